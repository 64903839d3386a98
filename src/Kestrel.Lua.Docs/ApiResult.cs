namespace Kestrel.Lua.Docs;

/// <summary>A result's C# and Lua types.</summary>
internal sealed record ApiResult(string Type, string Lua);
