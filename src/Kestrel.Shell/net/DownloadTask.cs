namespace Kestrel;

/// <summary>
/// One file download of the download worker. The worker sets <see cref="processFunc"/> and
/// <see cref="completeFunc"/>; the caller's <see cref="outFunc"/> hears of it on the main thread.
/// </summary>
public sealed class DownloadTask
{
    public string url;
    public string fileName;
    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public long createTime;
    /// <summary>Milliseconds since 1970-01-01 UTC; 0 until it starts.</summary>
    public long downloadStartTime;
    public Action<DownloadTask>? processFunc;
    public Action<DownloadTask>? completeFunc;
    public Action<NotiData>? outFunc;
    public DownloadProgress? curEventArgs;
    public volatile bool isComplete;
    public volatile bool isError;
    public string errorMsg = "";
    /// <summary>The download manager's run it was queued in; a later run never delivers its notices.</summary>
    internal int m_Generation;

    public DownloadTask(string url, string fileName, Action<NotiData>? outFunc)
    {
        this.url = url ?? "";
        this.fileName = fileName ?? "";
        this.outFunc = outFunc;
        createTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }
}
