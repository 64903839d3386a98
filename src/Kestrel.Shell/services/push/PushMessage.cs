namespace Kestrel;

/// <summary>A received push message: each field null when the message does not have it.</summary>
public sealed class PushMessage
{
    public string? Title { get; init; }
    public string? Body { get; init; }
    public string? ChannelId { get; init; }
    public string? From { get; init; }
    public string? Link { get; init; }

    /// <summary>The data pairs, key to value, all texts.</summary>
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}
