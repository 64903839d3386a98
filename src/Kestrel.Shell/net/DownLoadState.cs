namespace Kestrel;

/// <summary>Where a queued transfer is.</summary>
public enum DownLoadState
{
    None = 0,
    Waiting = 1,
    Loading = 2,
    Fail = 3,
    Loaded = 4,
}
