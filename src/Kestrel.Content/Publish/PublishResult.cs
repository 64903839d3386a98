namespace Kestrel.Content;

/// <summary>What a publish did (or, in a dry run, would do): the modules that go out, and those unchanged.</summary>
public sealed record PublishResult(bool dryRun, IReadOnlyList<PublishedChange> changed, IReadOnlyList<string> unchanged);
