namespace Kestrel.Lua.Docs;

/// <summary>A parameter: its C# and Lua types; Ref is "", "ref", "out" or "in".</summary>
internal sealed record ApiParam(string Name, string Type, string Lua, string Ref, bool Optional, string Default, bool Params, bool WritesBack);
