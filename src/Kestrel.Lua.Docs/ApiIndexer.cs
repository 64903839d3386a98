namespace Kestrel.Lua.Docs;

/// <summary>Number-keyed access (1-based).</summary>
internal sealed record ApiIndexer(string Type, string Lua, bool Get, bool Set, string Doc);
