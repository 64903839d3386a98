namespace Kestrel.Content;

/// <summary>What a build did: nothing (its sources had not changed), or which files it wrote, kept and removed.</summary>
public sealed record BuildResult(bool upToDate, int written, int unchanged, int removed, IReadOnlyList<string> outputs);
