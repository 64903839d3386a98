namespace Kestrel.Lua.Docs;

/// <summary>A constant of an enumeration.</summary>
internal sealed record ApiConstant(string Name, string Value, string Doc);
