namespace Kestrel.Lua;

/// <summary>A field or property that scripts may read but not write, even though managed code can.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaReadOnlyAttribute : Attribute { }
