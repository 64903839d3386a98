/*
 * Serves canned HTTP answers on the loopback address for client tests. AcceptLoop takes
 * connections in the background and starts a Serve task for each. Serve optionally wraps the
 * stream in TLS, parses one request with ReadRequest, records it, asks the handler for a
 * TestResponse and writes that out with its delays or false length. The connection then closes.
 * The handler runs on pool threads, possibly several at once, so state it shares with the test
 * needs synchronisation.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kestrel.Engine.Tests.Net;

sealed class TestRequest
{
    public string Method = "";
    public string Path = "";
    /// <summary>
    /// Header names are case-insensitive in HTTP, so lookups work whatever casing the client sends.
    /// </summary>
    public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body = Array.Empty<byte>();
    public string BodyText => Encoding.UTF8.GetString(Body);
}

sealed class TestResponse
{
    public int Status = 200;
    public string Reason = "OK";
    public byte[] Body = Array.Empty<byte>();
    public Dictionary<string, string> Headers = new();
    /// <summary>Announce this length but send only <see cref="Body"/>, then close: a truncated body.</summary>
    public long? DeclaredLength;
    /// <summary>Wait before sending anything.</summary>
    public TimeSpan Delay;
    /// <summary>Send the first half of the body, wait this long, then the rest.</summary>
    public TimeSpan MidBodyPause;

    public static TestResponse Text(string s, int status = 200, string reason = "OK") =>
        new() { Body = Encoding.UTF8.GetBytes(s), Status = status, Reason = reason };
}

/// <summary>A small HTTP/1.1 server on 127.0.0.1 that answers each connection once, optionally over TLS.</summary>
sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; the Port property
    /// reads the chosen one.
    /// </summary>
    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    readonly Func<TestRequest, TestResponse> m_Handler;
    readonly X509Certificate2? m_Certificate;
    readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Serve adds to this under a lock on the list itself, so take the same lock when reading while
    /// requests may still arrive.
    /// </summary>
    public readonly List<TestRequest> Requests = new();

    public LoopbackHttpServer(Func<TestRequest, TestResponse> handler, X509Certificate2? certificate = null)
    {
        m_Handler = handler;
        m_Certificate = certificate;
        m_Listener.Start();
        // The listener is already started here, so a client can connect as soon as the constructor
        // returns, even before the loop runs.
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public string Url(string path) => $"{(m_Certificate is null ? "http" : "https")}://127.0.0.1:{Port}{path}";

    public static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // Clients match an IP host against the subject alternative names, so the address must be
        // listed here as well as in the subject.
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and reloading gives the caller a certificate with its own private key,
        // independent of the key and cert objects disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop.
            try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
            catch { return; }
            // Not awaited, so a delayed answer on one connection does not hold up the others.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (m_Certificate is not null)
            {
                var ssl = new SslStream(stream);
                await ssl.AuthenticateAsServerAsync(m_Certificate);
                stream = ssl;
            }
            var req = await ReadRequest(stream);
            // The client closed before finishing its request head, so there is nothing to answer.
            if (req is null) return;
            lock (Requests) Requests.Add(req);
            var resp = m_Handler(req);
            if (resp.Delay > TimeSpan.Zero) await Task.Delay(resp.Delay, m_Stop.Token);
            var head = new StringBuilder($"HTTP/1.1 {resp.Status} {resp.Reason}\r\n");
            // A DeclaredLength above the real body length makes the client wait for bytes that
            // never come before the connection closes.
            head.Append($"Content-Length: {resp.DeclaredLength ?? resp.Body.Length}\r\nConnection: close\r\n");
            foreach (var (k, v) in resp.Headers) head.Append($"{k}: {v}\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            // A HEAD answer carries the length of the body but not the body itself.
            if (req.Method == "HEAD") return;
            if (resp.MidBodyPause > TimeSpan.Zero)
            {
                // Integer division puts the odd byte in the second half: 5 bytes go out as 2 and
                // then 3. The flush sends the first part before the pause.
                int half = resp.Body.Length / 2;
                await stream.WriteAsync(resp.Body.AsMemory(0, half));
                await stream.FlushAsync();
                await Task.Delay(resp.MidBodyPause, m_Stop.Token);
                await stream.WriteAsync(resp.Body.AsMemory(half));
            }
            else await stream.WriteAsync(resp.Body);
            await stream.FlushAsync();
        }
        catch
        {
            // a client that went away (time-out tests) or a refused handshake
        }
    }

    static async Task<TestRequest?> ReadRequest(Stream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reading one byte at a time stops exactly after the blank line, so no body bytes are
            // consumed with the head.
            if (await s.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var req = new TestRequest { Method = parts[0], Path = parts[1] };
        foreach (var line in lines.Skip(1))
        {
            int c = line.IndexOf(':');
            if (c > 0) req.Headers[line[..c].Trim()] = line[(c + 1)..].Trim();
        }
        if (req.Headers.TryGetValue("Content-Length", out var lenText) && int.TryParse(lenText, out var len) && len > 0)
        {
            req.Body = new byte[len];
            // Throws if the client closes before sending the announced length; Serve catches that
            // and drops the connection.
            await s.ReadExactlyAsync(req.Body);
        }
        return req;
    }

    public void Dispose()
    {
        // Cancelling first also wakes answers that are waiting in a delay.
        m_Stop.Cancel();
        m_Listener.Stop();
    }
}
