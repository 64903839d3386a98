namespace Kestrel.Lua.Docs;

/// <summary>A property, field or event.</summary>
internal sealed record ApiMember(string Name, string Kind, bool Static, string Type, string Lua, bool Get, bool Set, string Doc);
