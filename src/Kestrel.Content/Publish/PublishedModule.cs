namespace Kestrel.Content;

/// <summary>One module as it was published.</summary>
internal sealed class PublishedModule
{
    public string version { get; set; } = "";
    public string sources { get; set; } = "";
    /// <summary>Manifest key ("hall/lobby.abx") → MD5 text.</summary>
    public SortedDictionary<string, string> files { get; set; } = new(StringComparer.Ordinal);
}
