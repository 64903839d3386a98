namespace Kestrel.Content;

/// <summary>One source file and the asset it becomes.</summary>
internal sealed record FileItem(SourceKind kind, string file, string assetPath, string name);
