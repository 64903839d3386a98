namespace Kestrel.Lua.Generator;

/// <summary>One entry of the export list: a type by documentation id, its group and where it was listed.</summary>
internal sealed record ExportEntry(string DocId, string Group, string Path, int Position, DiagnosticModel? Place);
