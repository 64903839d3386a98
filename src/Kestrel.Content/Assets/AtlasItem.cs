namespace Kestrel.Content;

/// <summary>One atlas: a folder of images packed into pages, named after the folder.</summary>
internal sealed record AtlasItem(string folder, string name, string assetPath, string pagePrefix, List<FileItem> sprites);
