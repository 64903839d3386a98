/*
 * Carries out the HTTP side of a request and holds the body reader that file URLs share.
 * SendHttpAsync sends the request, asks for only the missing rest when a download is resumed,
 * records status and headers, then lets ReceiveAsync drain the body into memory or a file. Each
 * arrival calls StillArriving to push back the idle limit. Expected failures end up in m_Result
 * and m_Error, which RunAsync inspects after the transfer, so success is set only once the body is
 * complete.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;

namespace Kestrel.Engine;

public sealed partial class WebRequest
{
    const int BufferSize = 128 * 1024;

    async Task SendHttpAsync(Uri uri)
    {
        // Zero stands for an ordinary request: no range is sent and an existing target is
        // replaced.
        long keep = resumeDownload && downloadPath is not null ? ExistingLength(downloadPath) : 0;
        // Either source stops the transfer, yet both stay separate so the handler below can tell
        // which one fired.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_Cancel.Token, m_Idle.Token);
        var token = linked.Token;
        try
        {
            // Runs at most twice: a repeat has keep at 0, which rules out another repeat. A
            // message cannot be sent twice, so each pass builds its own.
            while (true)
            {
                using var message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = m_Content };
                foreach (var (name, value) in m_RequestHeaders)
                {
                    // Headers that describe the body, such as Content-Type, are refused here and
                    // go to the content instead; without a body they are dropped.
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                        m_Content?.Headers.TryAddWithoutValidation(name, value);
                }
                // With 1000 bytes kept this sends "Range: bytes=1000-", everything from the 1001st
                // byte on.
                if (keep > 0) message.Headers.Range = new RangeHeaderValue(keep, null);
                // Returns once the headers are in. Waiting for the whole body would buffer it in
                // memory and hide its progress from the idle limit.
                using var response = await HttpClientShared.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                StillArriving();
                if (keep > 0 && !ContinuesAt(response, keep))
                {
                    // The kept start does not fit what the server has (it refused the range, or sent another
                    // one): ask again for the whole body. A server that ignores ranges sends it whole at once,
                    // and an error answer is an error either way.
                    bool again = response.StatusCode is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent;
                    keep = 0;
                    if (again) continue;
                }
                Interlocked.Exchange(ref m_Resumed, keep);
                m_ResponseCode = (long)response.StatusCode;
                m_ResponseHeaders = CollectHeaders(response);
                // For a partial answer this is the length of the rest: with 1000 of 5000 bytes
                // kept it is 4000, matching m_Downloaded, which leaves out the kept bytes too.
                if (response.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref m_Expected, len);

                bool httpError = (int)response.StatusCode >= 400;
                // An error page is read into memory (callers may show it), never into the target file.
                string? target = httpError ? null : downloadPath;
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (!await ReceiveAsync(body, target, token, keep).ConfigureAwait(false)) return;

                if (httpError)
                {
                    // Fail is not used here because it would clear m_Data, and with it the error
                    // page.
                    m_Result = WebRequestResult.ProtocolError;
                    m_Error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                    m_BodyMd5 = null;
                }
                else m_Result = WebRequestResult.Success;
                return;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Abort and the overall time-out both cancel m_Cancel, so m_Aborted is what separates
            // them and is tested first.
            Fail(WebRequestResult.ConnectionError, m_Aborted ? "Request aborted"
                : m_Idle.IsCancellationRequested ? $"Request timeout (nothing received for {idleTimeout} s) for {uri}"
                : $"Request timeout ({timeout} s) for {uri}");
        }
        catch (HttpRequestException e)
        {
            Fail(WebRequestResult.ConnectionError, Describe(e, uri));
        }
    }

    /// <summary>Whether the answer is the rest of the body from byte <paramref name="keep"/> on.</summary>
    static bool ContinuesAt(HttpResponseMessage response, long keep) =>
        response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: long from } && from == keep;

    /// <summary>
    /// A length that cannot be read counts as nothing kept, so the download starts over instead of
    /// failing.
    /// </summary>
    static long ExistingLength(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Something arrived: the idle time-out starts again.</summary>
    void StillArriving()
    {
        if (idleTimeout <= 0) return;
        // CancelAfter replaces the earlier deadline; it does not add to it.
        try { m_Idle.CancelAfter(TimeSpan.FromSeconds(idleTimeout)); } catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Reads the body to its end into memory or into <paramref name="target"/>, after the first
    /// <paramref name="keep"/> bytes of the file when those are kept. Returns false (with the failure
    /// recorded) when the body could not be kept; transport errors propagate.
    /// </summary>
    async Task<bool> ReceiveAsync(Stream body, string? target, CancellationToken token, long keep = 0)
    {
        var buffer = new byte[BufferSize];
        if (target is null)
        {
            long expected = Interlocked.Read(ref m_Expected);
            // The length is only a starting capacity, so a longer body still fits. Unknown (-1),
            // zero or too large for an array starts empty and grows.
            using var memory = expected is > 0 and < int.MaxValue ? new MemoryStream((int)expected) : new MemoryStream();
            int n;
            while ((n = await ReadAsync(body, buffer, token).ConfigureAwait(false)) > 0)
            {
                memory.Write(buffer, 0, n);
                Interlocked.Add(ref m_Downloaded, n);
                StillArriving();
            }
            m_Data = memory.ToArray();
            return true;
        }

        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        FileStream file;
        try
        {
            // The full path gives a bare file name a directory too; missing directories are
            // created.
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (keep > 0)
            {
                // The digest covers the whole file: the kept start first, read back from the file.
                file = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, FileOptions.Asynchronous);
                // Cuts off anything beyond the start that was asked for. The position is still 0,
                // so the loop below hashes those bytes and stops at keep, exactly where the new
                // ones must be written.
                file.SetLength(keep);
                int r;
                while ((r = await file.ReadAsync(buffer, token).ConfigureAwait(false)) > 0) md5.AppendData(buffer, 0, r);
            }
            else file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.DataProcessingError, $"cannot write the download to {target}: {e.Message}");
            return false;
        }
        await using (file.ConfigureAwait(false))
        {
            int n;
            while ((n = await ReadAsync(body, buffer, token).ConfigureAwait(false)) > 0)
            {
                md5.AppendData(buffer, 0, n);
                // Only write errors are caught here, as a problem with the target. Read errors
                // arrive as HttpRequestException and pass to the caller as connection errors.
                try { await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
                catch (IOException e)
                {
                    Fail(WebRequestResult.DataProcessingError, $"cannot write the download to {target}: {e.Message}");
                    return false;
                }
                Interlocked.Add(ref m_Downloaded, n);
                StillArriving();
            }
        }
        // Reached only after the body ended normally, so a digest never describes a partial file.
        m_BodyMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        m_Data = null;
        return true;
    }

    // A connection that breaks while the body arrives surfaces as IOException; report it like any
    // other transport failure.
    static async Task<int> ReadAsync(Stream body, byte[] buffer, CancellationToken token)
    {
        try { return await body.ReadAsync(buffer, token).ConfigureAwait(false); }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw new HttpRequestException($"the connection broke while the body arrived: {e.Message}", e);
        }
    }

    /// <summary>
    /// HttpClient keeps body headers such as Content-Length apart from the others; both sets are
    /// merged for lookup without regard to case. Repeated values are joined with a comma.
    /// </summary>
    static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeaders h)
        {
            foreach (var (name, values) in h) headers[name] = string.Join(", ", values);
        }
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;
    }

    /// <summary>
    /// Picks the message by the inner exception: certificate or handshake trouble, then name
    /// lookup, then other socket errors. Anything else, including a connection broken during the
    /// body, keeps its own message.
    /// </summary>
    static string Describe(HttpRequestException e, Uri uri)
    {
        if (e.InnerException is AuthenticationException)
            return $"Unable to complete SSL connection to {uri.Host}:{uri.Port}: the server's certificate is not trusted ({e.InnerException.Message})";
        if (e.InnerException is SocketException se)
            return se.SocketErrorCode == SocketError.HostNotFound || se.SocketErrorCode == SocketError.NoData
                ? $"Cannot resolve destination host {uri.Host}"
                : $"Cannot connect to destination host {uri.Host}:{uri.Port} ({se.SocketErrorCode})";
        return e.Message;
    }
}
