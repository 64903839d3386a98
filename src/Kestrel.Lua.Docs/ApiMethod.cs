namespace Kestrel.Lua.Docs;

/// <summary>A method name and its overloads.</summary>
internal sealed record ApiMethod(string Name, bool Static, ApiOverload[] Overloads);
