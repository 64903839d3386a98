namespace Kestrel.Lua.Generator;

/// <summary>
/// A managed type as the generated code and the API reference see it. Everything the emitters need is
/// text, so models compare by value and the generator's pipeline can cache them.
/// </summary>
/// <param name="Name">The fully qualified C# name (global::...).</param>
/// <param name="Display">The C# name for people ("float", "Kestrel.Engine.Slider").</param>
/// <param name="Element">Element type (arrays, lists) or value type (maps), fully qualified.</param>
/// <param name="Key">Key type of maps, fully qualified.</param>
/// <param name="Rank">Order of overload tests: specific types before general ones.</param>
/// <param name="IsClass">A class type: pushed as userdata without the general value switch.</param>
/// <param name="Lua">The Lua language server's name of the type ("number", "Kestrel.Engine.Slider[]").</param>
internal sealed record TypeRef(ParamKind Kind, string Name, string Display, string Element, string Key, int Rank, bool IsClass, string Lua)
{
    /// <summary>Whether reading or pushing needs the state object.</summary>
    public bool NeedsState => Kind is not (ParamKind.Integer or ParamKind.Float or ParamKind.Char or ParamKind.Enum or ParamKind.Bool or ParamKind.String or ParamKind.Void);
}
