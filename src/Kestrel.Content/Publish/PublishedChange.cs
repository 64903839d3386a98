namespace Kestrel.Content;

/// <summary>
/// A module that goes out in a publish: its version before and after, whether it was never published
/// into that folder, and the files (manifest key, bytes) a client that has the last published version downloads.
/// </summary>
public sealed record PublishedChange(string module, string fromVersion, string toVersion, bool firstPublish, IReadOnlyList<(string file, long bytes)> downloads)
{
    public long downloadBytes => downloads.Sum(d => d.bytes);
}
