using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kestrel.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (over TLS when given a certificate) for transfer tests. Each
/// connection gets one answer. Without a handler it serves the files of <see cref="Root"/> (the query is
/// ignored, as by the real content server), answers 404 for a missing file and echoes POST bodies as
/// "POST {content type} {body}". A served file answers a range request ("bytes=N-") with the rest of it
/// (206), or 416 past its end, as the content server does; each is recorded in <see cref="Ranges"/>. Per
/// path it can inject a <see cref="Fault"/>: an error status, a delay, a truncated or corrupted body, an
/// answer held (whole or halfway) until the test releases it, a slow body, or no range support.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>How long a held answer waits for its release before it goes out anyway.</summary>
    static readonly TimeSpan s_HoldLimit = TimeSpan.FromSeconds(30);

    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    readonly Func<ServedRequest, ServedResponse>? m_Handler;
    readonly X509Certificate2? m_Certificate;
    readonly CancellationTokenSource m_Stop = new();
    readonly ConcurrentDictionary<string, (Fault kind, int status, TimeSpan delay)> m_Faults = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource> m_Holds = new();
    int m_InFlight;
    int m_MaxInFlight;

    /// <summary>The folder whose files are served when there is no handler; removed with the server.</summary>
    public readonly string Root = Directory.CreateTempSubdirectory("kestrel-served-").FullName;

    /// <summary>Every request's unescaped path and query, in the order they arrived.</summary>
    public readonly ConcurrentQueue<string> Requests = new();

    /// <summary>Every request's method and unescaped path, as "GET /a.txt", in the order they arrived.</summary>
    public readonly ConcurrentQueue<string> MethodsAndPaths = new();

    /// <summary>Every range request answered from a file: its path and the first byte it asked for.</summary>
    public readonly ConcurrentQueue<(string path, long from)> Ranges = new();

    /// <summary>Body bytes sent so far on each path, whole answers and parts alike.</summary>
    public readonly ConcurrentDictionary<string, long> BytesSent = new();

    /// <param name="handler">Answers each request; without one the server serves <see cref="Root"/>.</param>
    /// <param name="certificate">Serve over TLS with this certificate (see <see cref="MakeCertificate"/>).</param>
    public LoopbackServer(Func<ServedRequest, ServedResponse>? handler = null, X509Certificate2? certificate = null)
    {
        m_Handler = handler;
        m_Certificate = certificate;
        m_Listener.Start();
        BaseUrl = new Uri($"{(certificate is null ? "http" : "https")}://127.0.0.1:{Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    /// <summary>"http://127.0.0.1:port/" (or https).</summary>
    public Uri BaseUrl { get; }

    /// <summary>The URL of a path (with or without its leading "/") on this server.</summary>
    public string Url(string path) => BaseUrl.AbsoluteUri + path.TrimStart('/');

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MaxInFlight => Volatile.Read(ref m_MaxInFlight);

    /// <summary>How many requests so far had <paramref name="pathPart"/> in their path or query.</summary>
    public int CountRequests(string pathPart) => Requests.Count(r => r.Contains(pathPart, StringComparison.Ordinal));

    /// <summary>How many requests so far were "<paramref name="method"/> <paramref name="path"/>" exactly.</summary>
    public int Count(string method, string path) => MethodsAndPaths.Count(r => r == method + " /" + path.TrimStart('/'));

    /// <summary>Writes a file to be served at <paramref name="relativePath"/>.</summary>
    public void Put(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>From now on the answers on <paramref name="path"/> have this fault.</summary>
    public void SetFault(string path, Fault kind, int status = 500, TimeSpan delay = default) =>
        m_Faults[Key(path)] = (kind, status, delay);

    /// <summary>Mends every path and lets every held answer go.</summary>
    public void ClearFaults()
    {
        m_Faults.Clear();
        ReleaseAll();
    }

    /// <summary>Lets the answers held on <paramref name="path"/> go on; when none is held yet, the next one is not held.</summary>
    public void Release(string path) =>
        m_Holds.GetOrAdd(Key(path), _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    public void ReleaseAll()
    {
        foreach (var gate in m_Holds.Values) gate.TrySetResult();
    }

    static string Key(string path) => "/" + path.TrimStart('/');

    /// <summary>A loopback URL on a port that was free a moment ago: connecting to it is refused.</summary>
    public static string UnreachableUrl(string path)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/{path.TrimStart('/')}";
    }

    /// <summary>A self-signed certificate for 127.0.0.1, valid from yesterday to tomorrow.</summary>
    public static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        bool counted = false;
        try
        {
            Stream stream = client.GetStream();
            if (m_Certificate is not null)
            {
                var ssl = new SslStream(stream);
                await ssl.AuthenticateAsServerAsync(m_Certificate);
                stream = ssl;
            }
            var req = await ReadRequest(stream, m_Stop.Token);
            if (req is null) return;
            Requests.Enqueue(req.Path + req.Query);
            MethodsAndPaths.Enqueue(req.Method + " " + req.Path);
            counted = true;
            int now = Interlocked.Increment(ref m_InFlight);
            int seen;
            while (now > (seen = Volatile.Read(ref m_MaxInFlight)) && Interlocked.CompareExchange(ref m_MaxInFlight, now, seen) != seen) { }

            var resp = m_Handler is null ? ServeFile(req) : m_Handler(req);
            bool holdHalfway = false;
            bool faulted = m_Faults.TryGetValue(req.Path, out var fault);
            if (m_Handler is null && !(faulted && fault.kind == Fault.NoRanges)) resp = AnswerRange(req, resp);
            if (faulted)
            {
                switch (fault.kind)
                {
                    case Fault.Status: resp = new ServedResponse { Status = fault.status }; break;
                    case Fault.Delay: resp.Delay = fault.delay; break;
                    case Fault.Hold: await Hold(req.Path); break;
                    case Fault.HoldHalfway: holdHalfway = true; break;
                    case Fault.Slow: resp.PieceDelay = fault.delay; break;
                    case Fault.Truncate when resp.Status == 200:
                        resp.DeclaredLength = resp.Body.Length;
                        resp.Body = resp.Body[..(resp.Body.Length / 2)];
                        break;
                    case Fault.Corrupt when resp.Status == 200:
                        resp.Body = resp.Body.Select(b => (byte)(b ^ 0x5A)).ToArray();
                        break;
                }
            }
            if (resp.Delay > TimeSpan.Zero) await Task.Delay(resp.Delay, m_Stop.Token);
            await Write(stream, req, resp, holdHalfway);
        }
        catch
        {
            // a client that went away (time-out and abort tests), a refused handshake, or the server stopping
        }
        finally
        {
            if (counted) Interlocked.Decrement(ref m_InFlight);
        }
    }

    ServedResponse ServeFile(ServedRequest req)
    {
        if (req.Method == "POST")
            return ServedResponse.Text($"POST {req.Headers.GetValueOrDefault("Content-Type")?.Split(';')[0]} {req.BodyText}");
        var file = Path.GetFullPath(Path.Combine(Root, req.Path.TrimStart('/')));
        bool inside = file.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(file) ? new ServedResponse { Body = File.ReadAllBytes(file) } : new ServedResponse { Status = 404 };
    }

    /// <summary>The rest of a served file from the first byte a "bytes=N-" range asks for.</summary>
    ServedResponse AnswerRange(ServedRequest req, ServedResponse resp)
    {
        if (resp.Status != 200 || req.Method != "GET" || RangeStart(req.Headers.GetValueOrDefault("Range")) is not long from) return resp;
        Ranges.Enqueue((req.Path, from));
        long length = resp.Body.Length;
        if (from >= length) return new ServedResponse { Status = 416, Headers = { ["Content-Range"] = $"bytes */{length}" } };
        resp.Status = 206;
        resp.Headers["Content-Range"] = $"bytes {from}-{length - 1}/{length}";
        resp.Body = resp.Body[(int)from..];
        return resp;
    }

    static long? RangeStart(string? header)
    {
        if (header is null || !header.StartsWith("bytes=", StringComparison.Ordinal) || !header.EndsWith('-')) return null;
        return long.TryParse(header.AsSpan(6, header.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    async Task Hold(string path)
    {
        var gate = m_Holds.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        // The faults were cleared before this gate was made: nothing would release it any more.
        if (!m_Faults.ContainsKey(path)) gate.TrySetResult();
        try { await gate.Task.WaitAsync(s_HoldLimit, m_Stop.Token); }
        catch (TimeoutException) { }
        // Released: the next answer on this path is held again, by a gate of its own.
        m_Holds.TryRemove(KeyValuePair.Create(path, gate));
    }

    async Task Write(Stream stream, ServedRequest req, ServedResponse resp, bool holdHalfway)
    {
        var head = new StringBuilder($"HTTP/1.1 {resp.Status} {resp.Reason ?? ServedResponse.ReasonFor(resp.Status)}\r\n");
        if (!resp.NoLength) head.Append($"Content-Length: {resp.DeclaredLength ?? resp.Body.Length}\r\n");
        head.Append("Connection: close\r\n");
        foreach (var (k, v) in resp.Headers) head.Append($"{k}: {v}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), m_Stop.Token);
        if (req.Method == "HEAD") return;
        if (holdHalfway)
        {
            int half = resp.Body.Length / 2;
            await Send(stream, req.Path, resp.Body.AsMemory(0, half));
            await Hold(req.Path);
            await Send(stream, req.Path, resp.Body.AsMemory(half));
        }
        else if (resp.PieceDelay > TimeSpan.Zero)
        {
            int piece = Math.Max(1, resp.Body.Length / 8);
            for (int at = 0; at < resp.Body.Length; at += piece)
            {
                await Send(stream, req.Path, resp.Body.AsMemory(at, Math.Min(piece, resp.Body.Length - at)));
                await Task.Delay(resp.PieceDelay, m_Stop.Token);
            }
        }
        else await Send(stream, req.Path, resp.Body);
    }

    async Task Send(Stream stream, string path, ReadOnlyMemory<byte> bytes)
    {
        await stream.WriteAsync(bytes, m_Stop.Token);
        await stream.FlushAsync(m_Stop.Token);
        BytesSent.AddOrUpdate(path, bytes.Length, (_, n) => n + bytes.Length);
    }

    static async Task<ServedRequest?> ReadRequest(Stream s, CancellationToken stop)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await s.ReadAsync(one, stop) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var target = parts[1];
        int q = target.IndexOf('?');
        var req = new ServedRequest
        {
            Method = parts[0],
            Target = target,
            Path = Uri.UnescapeDataString(q < 0 ? target : target[..q]),
            Query = q < 0 ? "" : target[q..],
        };
        foreach (var line in lines.Skip(1))
        {
            int c = line.IndexOf(':');
            if (c > 0) req.Headers[line[..c].Trim()] = line[(c + 1)..].Trim();
        }
        if (req.Headers.TryGetValue("Content-Length", out var lenText) && int.TryParse(lenText, out var len) && len > 0)
        {
            req.Body = new byte[len];
            await s.ReadExactlyAsync(req.Body, stop);
        }
        return req;
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        ReleaseAll();
        TempFolders.Remove(Root);
    }
}
