namespace Kestrel.Content;

/// <summary>What to build and where to put it.</summary>
public sealed record BuildOptions
{
    /// <summary>The content folder (holding content.json and modules/).</summary>
    public required string contentDir { get; init; }

    /// <summary>The remote layout's root: the folder served at the content server's base URL.</summary>
    public required string outDir { get; init; }

    /// <summary>Where the application's built-in copy goes (its StreamingAssets folder), or null for none.</summary>
    public string? builtinDir { get; init; }

    /// <summary>The content server's base URL written into the module configuration; null takes content.json's.</summary>
    public string? baseUrl { get; init; }

    /// <summary>Build even when the sources did not change since the last build.</summary>
    public bool force { get; init; }
}
