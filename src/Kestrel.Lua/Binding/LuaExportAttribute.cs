namespace Kestrel.Lua;

/// <summary>
/// Puts types on the export list: their public members are bound to Lua by generated code.
/// On an assembly it lists the types (<c>[assembly: LuaExport(typeof(A), typeof(B))]</c>); on a type it exports that type.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, AllowMultiple = true)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute(params Type[] types) => Types = types;

    public Type[] Types { get; }

    /// <summary>The part of the shell the types belong to; the API reference lists them under it.</summary>
    public string? Group { get; set; }
}
