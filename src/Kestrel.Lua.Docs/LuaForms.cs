namespace Kestrel.Lua.Docs;

/// <summary>How a bound member is written in Lua: call forms, inputs and results.</summary>
internal static class LuaForms
{
    /// <summary>The parameters a script passes, in order: a generic method's type first, out parameters left out.</summary>
    public static IEnumerable<(string Name, string Lua, ApiParam? Param)> Inputs(ApiOverload o)
    {
        if (o.TypeArgument) yield return ("type", "System.Type|table", null);
        foreach (var p in o.Params)
            if (p.Ref != "out") yield return (p.Name, p.Lua, p);
    }

    /// <summary>What a call gives back, in order: the result, then every ref or out parameter's new value.</summary>
    public static IEnumerable<(string? Name, string Lua)> Results(ApiOverload o, string? constructed = null)
    {
        if (constructed != null) yield return (null, constructed);
        else if (o.Returns is { } r) yield return (null, o.Generic.Length > 0 ? GenericLua(o.Generic) : r.Lua);
        foreach (var p in o.Params)
            if (p.Ref is "ref" or "out") yield return (p.Name, p.Lua);
    }

    /// <summary>"T" or "T[]" of a generic method: an object (or a table of objects) of the type given first.</summary>
    public static string GenericLua(string generic) => generic.EndsWith("[]", StringComparison.Ordinal) ? "T[]" : "T";

    public static string Call(ApiType t, ApiMethod m, ApiOverload o) =>
        (m.Static ? t.Name + "." : "obj:") + m.Name + "(" + string.Join(", ", Inputs(o).Select(Argument)) + ")";

    public static string Constructor(ApiType t, ApiOverload o) => t.Name + ".New(" + string.Join(", ", Inputs(o).Select(Argument)) + ")";

    static string Argument((string Name, string Lua, ApiParam? Param) i) =>
        i.Param is { Params: true } ? i.Name + "..." : i.Param is { Optional: true } ? i.Name + "?" : i.Name;

    public static string Access(ApiType t, ApiMember m) => (m.Static ? t.Name : "obj") + "." + m.Name;

    static readonly HashSet<string> s_keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not",
        "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>A name usable as a Lua identifier (a keyword gets a trailing underscore).</summary>
    public static string Identifier(string name) => s_keywords.Contains(name) ? name + "_" : name;

    public static bool IsKeyword(string name) => s_keywords.Contains(name);
}
