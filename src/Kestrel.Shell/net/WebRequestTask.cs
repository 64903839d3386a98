using System.Collections;
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// One queued HTTP transfer (GET, form POST or multipart POST). <see cref="DownLoad"/> performs it as a
/// resumable routine, calling the begin handlers before sending, a throughput report about once a
/// second, and then either the finish or the error handlers, once.
/// </summary>
public sealed class WebRequestTask
{
    /// <summary>
    /// Seconds a transfer may go without receiving anything before it fails with a time-out. It is a limit
    /// on a stall, not on the whole transfer: a large file on a slow line still arrives.
    /// </summary>
    internal static int TimeoutSeconds = 120;

    /// <summary>Frames between two samples of the bytes received (a report needs a second to have passed too).</summary>
    const int SampleFrames = 10;

    public string m_Url;
    public DownLoadType m_DownLoadType;
    public WebForm? m_Form;
    public List<MultipartFormSection> m_FormSection = new();
    public WebRequestTaskEvent? m_DownLoadBegin;
    public WebRequestTaskEvent? m_DownLoadFinish;
    public WebRequestTaskEvent? m_DownLoadError;
    public WebRequestTaskProgress? m_DownLoadProgress;
    public DownLoadState m_DownLoadState = DownLoadState.None;
    public ulong m_DownULoing;
    public ulong lastDownULoing;

    public WebRequestTask(string url, DownLoadType type, WebRequestTaskEvent finish, WebRequestTaskEvent? begin = null, WebRequestTaskEvent? error = null)
    {
        m_Url = url;
        m_DownLoadType = type;
        AddWebRequestEvent(finish, begin, error);
    }

    public WebRequestTask(string url, DownLoadType type, WebForm? form, WebRequestTaskEvent finish, WebRequestTaskEvent? begin = null, WebRequestTaskEvent? error = null)
        : this(url, type, finish, begin, error)
    {
        m_Form = form;
    }

    public WebRequestTask(string url, DownLoadType type, List<MultipartFormSection>? formSections, WebRequestTaskEvent finish, WebRequestTaskEvent? begin = null, WebRequestTaskEvent? error = null)
        : this(url, type, finish, begin, error)
    {
        m_FormSection = formSections ?? new List<MultipartFormSection>();
    }

    /// <summary>Adds one more finish handler, and a begin and an error handler when given.</summary>
    public void AddWebRequestEvent(WebRequestTaskEvent finish, WebRequestTaskEvent? begin = null, WebRequestTaskEvent? error = null)
    {
        m_DownLoadFinish += finish;
        if (begin is not null) m_DownLoadBegin += begin;
        if (error is not null) m_DownLoadError += error;
    }

    public DownLoadState downLoadState
    {
        get => m_DownLoadState;
        set => m_DownLoadState = value;
    }

    /// <summary>Bytes received so far.</summary>
    public ulong downLoadLen => m_DownULoing;

    /// <summary>The transfer, as a resumable routine; normally started by the request manager.</summary>
    public IEnumerator DownLoad()
    {
        var request = CreateRequest();
        Raise(m_DownLoadBegin, request, "begin");

        m_DownLoadState = DownLoadState.Loading;
        Log.Info("开始下载" + m_Url);
        request.idleTimeout = TimeoutSeconds;
        request.SendWebRequest();
        double lastReport = NowMilliseconds();
        lastDownULoing = 0;
        int steps = 0;
        var endOfFrame = new WaitForEndOfFrame();

        while (true)
        {
            if (request.isDone)
            {
                m_DownULoing = request.downloadedBytes;
                ProgressChanged(request);
                lastDownULoing = 0;
                if (request.result != WebRequestResult.Success)
                {
                    Log.Info("下载失败" + m_Url);
                    Raise(m_DownLoadError, request, "error");
                    Log.Error("webRequest Error : " + request.error);
                    Log.Error("webRequest Error url : " + m_Url);
                    m_DownLoadState = DownLoadState.Fail;
                }
                else
                {
                    Log.Info("下载完成" + m_Url);
                    Raise(m_DownLoadFinish, request, "finish");
                    m_DownLoadState = DownLoadState.Loaded;
                }
                yield break;
            }

            m_DownULoing = request.downloadedBytes;
            if (++steps > SampleFrames)
            {
                steps = 0;
                double now = NowMilliseconds();
                if (now - lastReport >= 1000)
                {
                    lastReport = now;
                    ProgressChanged(request);
                }
            }
            yield return endOfFrame;
        }
    }

    WebRequest CreateRequest() => m_DownLoadType switch
    {
        DownLoadType.POSTMULTIPART => WebRequest.Post(m_Url, m_FormSection),
        DownLoadType.POST => WebRequest.Post(m_Url, m_Form ?? new WebForm()),
        DownLoadType.GET => WebRequest.Get(m_Url),
        // A task without a type has nothing to request: it fails like an unreachable host.
        _ => WebRequest.Get(""),
    };

    /// <summary>
    /// One throughput report: the kilobytes received since the previous report, as "{0} kb/s". The
    /// previous report is at least a second old, so the figure is a per-second amount at most.
    /// </summary>
    public void ProgressChanged(WebRequest request)
    {
        ulong now = request.downloadedBytes;
        double kb = (now - Math.Min(now, lastDownULoing)) / 1024.0;
        string speed = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", kb.ToString("0.00", CultureInfo.InvariantCulture));
        lastDownULoing = now;
        var handlers = m_DownLoadProgress;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((WebRequestTaskProgress)d)(request, speed); }
            catch (Exception e) { Log.Error($"progress handler of the transfer {m_Url} failed: {e}"); }
        }
    }

    // Each handler runs on its own: one that throws must not keep the others (such as the request
    // manager's, which frees the transfer slot) from running.
    void Raise(WebRequestTaskEvent? handlers, WebRequest request, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((WebRequestTaskEvent)d)(request, this); }
            catch (Exception e) { Log.Error($"{what} handler of the transfer {m_Url} failed: {e}"); }
        }
    }

    static double NowMilliseconds() => FrameLoop.Clock.Now * 1000.0;
}
