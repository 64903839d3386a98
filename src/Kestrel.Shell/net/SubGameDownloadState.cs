namespace Kestrel;

/// <summary>Where a download of content is; data requests use Loading, LoadFail and Loaded (and 0 before they start).</summary>
public enum SubGameDownloadState
{
    None = 1,
    Waiting = 2,
    Loading = 3,
    LoadFail = 4,
    LoadStop = 5,
    Loaded = 6,
    Initializing = 7,
}
