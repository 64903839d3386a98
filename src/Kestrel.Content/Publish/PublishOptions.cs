namespace Kestrel.Content;

/// <summary>What to publish and where.</summary>
public sealed record PublishOptions
{
    /// <summary>The content folder (holding content.json and modules/).</summary>
    public required string contentDir { get; init; }

    /// <summary>The published remote layout: the folder a content server serves.</summary>
    public required string outDir { get; init; }

    /// <summary>Where the application's built-in copy goes, or null for none.</summary>
    public string? builtinDir { get; init; }

    /// <summary>The content server's base URL written into the module configuration; null takes content.json's.</summary>
    public string? baseUrl { get; init; }

    /// <summary>Say what would be published without changing module.json or the output.</summary>
    public bool dryRun { get; init; }
}
