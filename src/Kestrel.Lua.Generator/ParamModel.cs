using System;

namespace Kestrel.Lua.Generator;

/// <param name="RefKind">0 by value, 1 ref, 2 out, 3 in.</param>
/// <param name="CsDefault">The default as a C# expression, for calls that must pass every argument.</param>
internal sealed record ParamModel(string Name, TypeRef Type, int RefKind, bool HasDefault, string DefaultText, string CsDefault, bool IsParams, TypeRef? ParamsElement)
{
    public bool IsOut => RefKind == 2;
    public bool IsRef => RefKind == 1;

    /// <summary>Comes back to Lua as an extra result.</summary>
    public bool ComesBack => RefKind is 1 or 2;

    /// <summary>A Lua table given for this parameter receives the elements back after the call (methods that fill an array or list).</summary>
    public bool WritesBack => RefKind == 0 && !IsParams && (Type.Kind == ParamKind.Array || (Type.Kind == ParamKind.List && Type.Name.StartsWith("global::System.Collections.Generic.List<", StringComparison.Ordinal)));
}
