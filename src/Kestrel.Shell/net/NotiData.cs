namespace Kestrel;

/// <summary>
/// An event of a worker download, handed to the download's receiver on the main thread:
/// "DOWNLOAD_PROCESS" with the throughput text, or "DOWNLOAD_FINISH" with the destination path.
/// </summary>
public sealed class NotiData
{
    public string evName;
    public object? evParam;
    public DownloadTask task;

    public NotiData(string evName, object? evParam, DownloadTask task)
    {
        this.evName = evName;
        this.evParam = evParam;
        this.task = task;
    }
}
