namespace Kestrel.Lua.Generator;

/// <summary>A diagnostic with its place as plain values (locations of one compilation are not kept across runs).</summary>
internal sealed record DiagnosticModel(string Id, string Message, string Path, int Start, int Length, int StartLine, int StartColumn, int EndLine, int EndColumn);
