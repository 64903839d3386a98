namespace Kestrel.Lua.Generator;

/// <param name="Target">What the call is made on: the containing type (static), "self" (instance) or the constructed type.</param>
/// <param name="TypeArgument">A generic method reached with a leading type argument (typeof(X) or a class table).</param>
/// <param name="GenericResult">The result as written in C# ("T", "T[]") for a generic method; empty otherwise.</param>
/// <param name="DelegateType">For generic methods: the delegate type each closed method is made into.</param>
internal sealed record MethodModel(string Name, bool IsStatic, bool IsConstructor, string Target, EquatableArray<ParamModel> Params,
    TypeRef? Return, bool TypeArgument, string GenericResult, string DelegateType, string DocId)
{
    public int Inputs
    {
        get
        {
            int n = 0;
            foreach (var p in Params) if (!p.IsOut) n++;
            return n;
        }
    }

    public bool HasParamsArray
    {
        get
        {
            foreach (var p in Params) if (p.IsParams) return true;
            return false;
        }
    }
}
