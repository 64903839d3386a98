using System.Collections;
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A data request of the scripts: a HEAD probe that learns the body's length, then a GET with a
/// time-out, repeated up to <see cref="maxRetryCount"/> times when it fails, with a throughput text in
/// <see cref="downSpeed"/> about once a second. Begin, finish and fail handlers run once each; when the
/// request ends all three lists are emptied, so a handler never outlives the run it was added for.
/// The routine runs on the routine manager and waits in real time, so a stopped game clock (time scale
/// 0) does not stall it.
/// </summary>
public sealed class WebRequestDataTask
{
    const float StepSeconds = 0.05f;
    /// <summary>Steps of <see cref="StepSeconds"/> between two throughput reports: one second.</summary>
    const int StepsPerReport = 20;

    public string _url;
    /// <summary>The request of the current attempt: first the HEAD probe, then the GET.</summary>
    public WebRequest? _webRequest;
    public bool isDownLoading;
    public DataTaskEvent? _DownLoadBegin;
    public DataTaskEvent? _DownLoadFinish;
    public DataTaskEvent? _DownLoadFail;
    public int maxRetryCount;
    public int retryCount;
    /// <summary>The body length the HEAD probe announced; 0 when it announced none.</summary>
    public int totalLength;
    /// <summary>Seconds each request (probe and GET) may take; 0 or less waits without limit.</summary>
    public int timeout;
    public float lastDownloadLen;
    public string downSpeed = "";
    /// <summary>0 before the first start, then a <see cref="SubGameDownloadState"/>: Loading, LoadFail or Loaded.</summary>
    public int m_DownLoadState;

    double m_LastReportTime;

    public WebRequestDataTask(string url, int maxRetryCount, int timeout)
    {
        _url = url ?? "";
        this.maxRetryCount = maxRetryCount;
        this.timeout = timeout;
    }

    public void AddDownLoadBegin(DataTaskEvent handler) => _DownLoadBegin += handler;

    public void AddDownLoadFinish(DataTaskEvent handler) => _DownLoadFinish += handler;

    public void AddDownLoadFail(DataTaskEvent handler) => _DownLoadFail += handler;

    /// <summary>Starts the request unless one is under way. Each start has all its retries again.</summary>
    public void StartDownLoad()
    {
        if (isDownLoading) return;
        isDownLoading = true;
        retryCount = 0;
        m_DownLoadState = (int)SubGameDownloadState.Loading;
        Log.Info("下载开始:" + LogUrl);
        var begin = _DownLoadBegin;
        _DownLoadBegin = null;
        Raise(begin, _webRequest, "begin");

        var routines = AppFacade.Instance.GetManager<RoutineManager>(ManagerName.Routine);
        if (routines is null)
        {
            Fail("no RoutineManager is registered to run the request; register it at start-up before starting data requests");
            return;
        }
        routines.RoutineStart(Transfer());
    }

    IEnumerator Transfer()
    {
        // The probe only learns the length; whatever becomes of it, the GET goes ahead.
        var probe = WebRequest.Head(_url);
        probe.timeout = timeout;
        _webRequest?.Dispose();
        _webRequest = probe;
        yield return probe.SendWebRequest();
        if (probe.result == WebRequestResult.Success
            && int.TryParse(probe.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out int length))
            totalLength = length;
        probe.Dispose();

        while (true)
        {
            var request = WebRequest.Get(_url);
            request.timeout = timeout;
            _webRequest?.Dispose();
            _webRequest = request;
            lastDownloadLen = 0;
            m_LastReportTime = Time.realtimeSinceStartup;
            request.SendWebRequest();
            var step = new WaitForSecondsRealtime(StepSeconds);
            int steps = 0;
            while (!request.isDone)
            {
                yield return step;
                if (++steps >= StepsPerReport)
                {
                    steps = 0;
                    Report(request);
                }
            }
            Report(request);

            // Only a body that arrived and was kept is a success; a failure to keep it is retried too.
            if (request.result == WebRequestResult.Success)
            {
                Succeed(request);
                yield break;
            }
            string error = LogText(request.error ?? request.result.ToString());
            if (retryCount < maxRetryCount)
            {
                retryCount++;
                Log.Warning("重新下载:" + LogUrl + "  error:" + error + " retryCount:" + retryCount);
                continue;
            }
            Fail(error);
            yield break;
        }
    }

    void Succeed(WebRequest request)
    {
        isDownLoading = false;
        m_DownLoadState = (int)SubGameDownloadState.Loaded;
        Log.Info("下载成功:" + LogUrl + "  size:" + totalLength);
        var finish = TakeHandlers(ref _DownLoadFinish);
        Raise(finish, request, "finish");
    }

    void Fail(string error)
    {
        isDownLoading = false;
        m_DownLoadState = (int)SubGameDownloadState.LoadFail;
        Log.Error("下载失败:" + LogUrl + "  error:" + error);
        var fail = TakeHandlers(ref _DownLoadFail);
        Raise(fail, _webRequest, "fail");
    }

    /// <summary>
    /// The handlers to call, with every list emptied first: a handler that adds handlers or starts the
    /// request again does so for the next run only.
    /// </summary>
    DataTaskEvent? TakeHandlers(ref DataTaskEvent? list)
    {
        var taken = list;
        _DownLoadBegin = _DownLoadFinish = _DownLoadFail = null;
        list = null;
        return taken;
    }

    /// <summary>The kilobytes per second since the previous report, measured on the real-time clock.</summary>
    void Report(WebRequest request)
    {
        double now = Time.realtimeSinceStartup;
        double seconds = Math.Max(now - m_LastReportTime, 0.001);
        float received = request.downloadedBytes;
        double kbPerSecond = Math.Max(received - lastDownloadLen, 0) / 1024.0 / seconds;
        downSpeed = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", kbPerSecond.ToString("0.00", CultureInfo.InvariantCulture));
        lastDownloadLen = received;
        m_LastReportTime = now;
    }

    // Each handler runs on its own: one that throws must not keep the others (such as the queue's,
    // which frees its slot) from running.
    void Raise(DataTaskEvent? handlers, WebRequest? request, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((DataTaskEvent)d)(this, request); }
            catch (Exception e) { Log.Error($"{what} handler of the data request {LogUrl} failed: {e.Message}"); }
        }
    }

    /// <summary>The URL as the log shows it: without its query, which may carry tokens.</summary>
    string LogUrl => WithoutQuery(_url);

    /// <summary>An error text of the request with the URL's query cut out of it.</summary>
    string LogText(string error)
    {
        int q = _url.IndexOf('?');
        if (q < 0) return error;
        error = error.Replace(_url[q..], "", StringComparison.Ordinal);
        if (Uri.TryCreate(_url, UriKind.Absolute, out var uri) && uri.Query.Length > 0)
            error = error.Replace(uri.Query, "", StringComparison.Ordinal);
        return error;
    }

    internal static string WithoutQuery(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q];
    }
}
