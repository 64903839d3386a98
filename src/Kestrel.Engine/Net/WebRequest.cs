using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// One HTTP request (GET, HEAD, URL-encoded form POST, multipart POST) or one read of a file:// URL.
/// <see cref="SendWebRequest"/> starts it in the background; the returned operation completes on the
/// main thread, and only from then on are the result, response code, error, headers and body set.
/// <see cref="downloadedBytes"/> grows while the body arrives and can be read at any time.
/// The body is kept in memory, or streamed to <see cref="downloadPath"/> with its MD5 digest computed
/// on the way.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    readonly HttpContent? m_Content;
    readonly Dictionary<string, string> m_RequestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource m_Cancel = new();
    // Cancelled when nothing arrived for idleTimeout seconds; every arrival pushes it back.
    readonly CancellationTokenSource m_Idle = new();
    WebRequestAsyncOperation? m_Operation;
    volatile bool m_Sent;
    volatile bool m_EndedOffMain;
    volatile bool m_Aborted;
    long m_Downloaded;
    long m_Expected = -1;
    long m_Resumed;
    string m_Url;

    // Filled by the background transfer, published on the main thread when the operation completes.
    WebRequestResult m_Result;
    long m_ResponseCode;
    string? m_Error;
    byte[]? m_Data;
    string? m_BodyMd5;
    IReadOnlyDictionary<string, string> m_ResponseHeaders = new Dictionary<string, string>();

    WebRequest(string url, string method, HttpContent? content)
    {
        m_Url = url ?? "";
        this.method = method;
        m_Content = content;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    public static WebRequest Head(string url) => new(url, "HEAD", null);

    /// <summary>A POST of <paramref name="form"/> as "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST", new FormUrlEncodedContent(form.fields));

    /// <summary>A POST of <paramref name="sections"/> as "multipart/form-data".</summary>
    public static WebRequest Post(string url, IEnumerable<MultipartFormSection> sections)
    {
        var content = new MultipartFormDataContent();
        foreach (var s in sections)
        {
            var part = new ByteArrayContent(s.sectionData);
            part.Headers.TryAddWithoutValidation("Content-Type", s.contentType);
            if (s.fileName is null) content.Add(part, s.sectionName);
            else content.Add(part, s.sectionName, s.fileName);
        }
        return new WebRequest(url, "POST", content);
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new WebRequest(url, "POST", content);
    }

    public string url
    {
        get => m_Url;
        set
        {
            ThrowIfSent("url");
            m_Url = value ?? "";
        }
    }

    public string method { get; }

    /// <summary>Seconds the whole request may take, answer included; 0 waits without limit.</summary>
    public int timeout { get; set; }

    /// <summary>
    /// Seconds the request may go without receiving anything (the answer's head or any part of its body)
    /// before it fails with a time-out; 0 waits without limit. Unlike <see cref="timeout"/> this never
    /// cuts off a slow transfer that is still making progress.
    /// </summary>
    public int idleTimeout { get; set; }

    /// <summary>
    /// When set, the body is written to this file (replacing it) instead of being kept in memory, and
    /// <see cref="bodyMd5"/> is computed while it is written. A request that fails removes the file.
    /// </summary>
    public string? downloadPath { get; set; }

    /// <summary>
    /// With <see cref="downloadPath"/>: a file already there is the start of the body, left by a transfer
    /// that was cut short. Only the rest is asked for (a range request); when the server sends it, it is
    /// appended and <see cref="bodyMd5"/> covers the whole file. A server that answers with the whole body
    /// instead replaces the file, and one that refuses the range gets the request again without it.
    /// </summary>
    public bool resumeDownload { get; set; }

    /// <summary>The bytes of <see cref="downloadPath"/> that were kept from an earlier transfer (0 when none); set once the answer arrived.</summary>
    public long resumedBytes => Interlocked.Read(ref m_Resumed);

    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent("request headers");
        m_RequestHeaders[name] = value;
    }

    /// <summary>True once the request ended: its operation completed on the main thread, or the task of <see cref="SendAsync"/> completed.</summary>
    public bool isDone => m_EndedOffMain || m_Operation is { isDone: true };

    public WebRequestResult result => isDone ? m_Result : WebRequestResult.InProgress;

    /// <summary>The HTTP status; 200 for a file that was read; 0 when nothing answered.</summary>
    public long responseCode => isDone ? m_ResponseCode : 0;

    /// <summary>What went wrong, or null after success.</summary>
    public string? error => isDone ? m_Error : null;

    /// <summary>Body bytes received so far; safe to read from any thread at any time.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref m_Downloaded);

    /// <summary>The body length the answer announced, or -1 while it is unknown; safe from any thread.</summary>
    public long expectedBytes => Interlocked.Read(ref m_Expected);

    /// <summary>0..1 of the announced body length; 0 while the length is unknown, 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long expected = Interlocked.Read(ref m_Expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref m_Downloaded) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>The body; empty when it went to <see cref="downloadPath"/> or before completion.</summary>
    public byte[] data => isDone && m_Data is not null ? m_Data : Array.Empty<byte>();

    /// <summary>The body as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text
    {
        get
        {
            var d = data;
            int skip = d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(d, skip, d.Length - skip);
        }
    }

    /// <summary>MD5 of the body written to <see cref="downloadPath"/>, as 32 lower-case hexadecimal digits.</summary>
    public string? bodyMd5 => isDone ? m_BodyMd5 : null;

    /// <summary>A response header by name (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) => isDone && m_ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => isDone ? m_ResponseHeaders : new Dictionary<string, string>();

    /// <summary>
    /// Starts the request in the background. Call once, on the main thread. A URL that cannot be
    /// requested fails the same way as an unreachable host, through the returned operation.
    /// </summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        MainThread.Assert("WebRequest.SendWebRequest");
        MarkSent();
        var op = new WebRequestAsyncOperation(this);
        m_Operation = op;
        StartTimeouts();
        string url = m_Url;
        // RunAsync turns every failure into a result, so the completion is always posted.
        _ = Task.Run(async () =>
        {
            await RunAsync(url).ConfigureAwait(false);
            MainThreadDispatcher.Post(op.Finish);
        });
        return op;
    }

    /// <summary>
    /// Sends the request from any thread, for workers that hand results to the main thread themselves:
    /// nothing is posted to the main thread, and the result, response code, error, headers and body are
    /// readable once the returned task has completed. Like <see cref="SendWebRequest"/> it never throws
    /// for a failed transfer; the failure is the result.
    /// </summary>
    public async Task SendAsync()
    {
        MarkSent();
        StartTimeouts();
        await RunAsync(m_Url).ConfigureAwait(false);
        m_EndedOffMain = true;
    }

    void StartTimeouts()
    {
        if (timeout > 0) m_Cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        if (idleTimeout > 0) m_Idle.CancelAfter(TimeSpan.FromSeconds(idleTimeout));
    }

    void MarkSent()
    {
        lock (m_RequestHeaders)
        {
            if (m_Sent) throw new InvalidOperationException("a web request can be sent only once");
            m_Sent = true;
        }
    }

    /// <summary>Stops a running request; it completes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        m_Aborted = true;
        try { m_Cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts the request when it is still running; a request never sent lets go of its body.</summary>
    public void Dispose()
    {
        if (!m_Sent) Release();
        else if (!isDone) Abort();
    }

    void Release()
    {
        m_Content?.Dispose();
        m_Cancel.Dispose();
        m_Idle.Dispose();
    }

    async Task RunAsync(string url)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                Fail(WebRequestResult.ConnectionError, url.Length == 0 ? "Cannot resolve destination host: empty URL" : $"Cannot resolve destination host: '{url}' is not an absolute URL");
                return;
            }
            if (uri.IsFile) await ReadFileAsync(uri);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) await SendHttpAsync(uri);
            else Fail(WebRequestResult.ConnectionError, $"Unsupported protocol '{uri.Scheme}' in {url}");
        }
        catch (Exception e)
        {
            // Anything unexpected still ends the request; the main thread hears about it as an error.
            Fail(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {e.Message}");
        }
        if (m_Result != WebRequestResult.Success && downloadPath is not null) DeletePartial(downloadPath);
        Release();
    }

    void Fail(WebRequestResult result, string error)
    {
        m_Result = result;
        m_Error = error;
        m_Data = null;
        m_BodyMd5 = null;
    }

    static void DeletePartial(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { Log.Warning($"could not remove the unfinished download {path}: {e.Message}"); }
    }

    void ThrowIfSent(string what)
    {
        if (m_Sent) throw new InvalidOperationException($"{what} cannot change after the request was sent");
    }
}
