using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The game server connection: connects on a worker, frames outgoing messages with a 16-bit
/// little-endian length, splits the incoming stream into messages and turns everything that happens
/// into events for <see cref="NetworkManager"/>. One connection at a time; a connection that was
/// replaced or closed is forgotten, and whatever its workers still report is ignored.
/// </summary>
public sealed class SocketClient
{
    public const int ReceiveBufferSize = 8192;

    /// <summary>The largest payload a 16-bit length can announce.</summary>
    public const int MaxPayload = ushort.MaxValue;

    const int SocketTimeoutMs = 1000;

    /// <summary>How long a connection attempt (with its TLS handshake) may take. A setting, for tests too.</summary>
    public static int ConnectTimeoutMs { get; set; } = 4000;

    /// <summary>Whether connections use TLS; KESTREL_SOCKET_TLS ("auto", "on", "off") sets the default.</summary>
    public static SocketTlsMode TlsMode { get; set; } = TlsModeFromEnvironment();

    readonly object m_Lock = new();
    Connection? m_Current;

    /// <summary>One connection attempt and, once it succeeded, its stream and workers.</summary>
    sealed class Connection
    {
        public readonly CancellationTokenSource Cancel = new();
        // Frames waiting for the writing thread, and whether a write is under way (one at a time, in order).
        public readonly Queue<byte[]> Writes = new();
        public bool Writing;
        public readonly byte[] Receive = new byte[ReceiveBufferSize];
        public TcpClient? Client;
        public Stream? Stream;
        // Received bytes not yet taken out as frames.
        public readonly FrameSplitter Frames = new();
    }

    /// <summary>True while a connection is up and its stream is ready for messages.</summary>
    public bool IsConnected
    {
        get
        {
            lock (m_Lock) return m_Current is { Stream: not null, Client.Connected: true };
        }
    }

    /// <summary>Closes any connection and starts connecting to <paramref name="host"/>:<paramref name="port"/> on a worker.</summary>
    public void Connect(string host, int port)
    {
        Connection c;
        lock (m_Lock)
        {
            CloseLocked();
            c = m_Current = new Connection();
        }
        // Connecting, reading and writing each have a thread of their own and use the socket in blocking
        // mode: a blocking read or write is one system call that the kernel wakes directly, where the
        // asynchronous forms hop through the runtime's event thread and thread pool on every message.
        new Thread(() => Connect(c, host ?? "", port)) { IsBackground = true, Name = "game server connect" }.Start();
    }

    /// <summary>
    /// Frames a payload and sends it: at once on the calling thread when nothing else is being written and
    /// the socket has room (the kernel takes a small frame without waiting), otherwise through the writing
    /// thread, so that the caller never waits for a slow server. Writes go out one at a time, in order.
    /// </summary>
    public void Send(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload)
        {
            Log.Error($"a socket message of {payload.Length} bytes was not sent: a frame holds at most {MaxPayload} bytes; split it into smaller messages");
            return;
        }
        var frame = new byte[payload.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame.AsSpan(2));
        Connection c;
        lock (m_Lock)
        {
            if (m_Current is not { Stream: not null, Client.Connected: true } current)
            {
                Log.Error("client.connected----->>false");
                return;
            }
            c = current;
            if (c.Writing || c.Writes.Count > 0 || frame.Length > DirectWriteLimit || !c.Client!.Client.Poll(0, SelectMode.SelectWrite))
            {
                c.Writes.Enqueue(frame);
                Monitor.PulseAll(m_Lock);
                return;
            }
            c.Writing = true;
        }
        Write(c, c.Stream!, frame);
    }

    /// <summary>Frames up to this size are written by the sender itself when the socket has room.</summary>
    const int DirectWriteLimit = 4096;

    /// <summary>Writes one frame (the caller holds the writing turn) and gives the turn back.</summary>
    void Write(Connection c, Stream stream, byte[] frame)
    {
        try
        {
            stream.Write(frame);
        }
        catch (Exception e)
        {
            lock (m_Lock)
            {
                c.Writing = false;
                if (!IsCurrent(c)) return;
            }
            Log.Error("OnWrite--->>>" + e.Message);
            Broken(c, null);
            return;
        }
        lock (m_Lock)
        {
            c.Writing = false;
            if (c.Writes.Count > 0) Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>Closes the connection, if any; nothing it still reports reaches the scripts.</summary>
    public void Close()
    {
        lock (m_Lock) CloseLocked();
    }

    void CloseLocked()
    {
        if (m_Current is not { } c) return;
        m_Current = null;
        c.Cancel.Cancel();
        c.Writes.Clear();
        Monitor.PulseAll(m_Lock); // the writing thread sees that its connection is gone
        try { c.Stream?.Dispose(); } catch (Exception e) { Log.Warning($"closing the socket stream: {e.Message}"); }
        c.Client?.Dispose();
    }

    bool IsCurrent(Connection c) => ReferenceEquals(m_Current, c);


    void Connect(Connection c, string host, int port)
    {
        try
        {
            if (port is <= 0 or > 65535)
            {
                Fail(c, $"the game server port {port} is not a port number (1 to 65535); set AppConst.SocketPort");
                return;
            }
            var addresses = Resolve(host, c.Cancel.Token);
            if (addresses.Length == 0)
            {
                // No event would leave the scripts waiting for ever; they hear of it as a failed connection.
                Log.Error("host invalid");
                Queue(c, Protocal.ConnectError, TextBuffer("host invalid"));
                return;
            }
            var first = addresses[0];
            var client = new TcpClient(first.AddressFamily)
            {
                SendTimeout = SocketTimeoutMs,
                ReceiveTimeout = SocketTimeoutMs,
                NoDelay = true,
            };
            lock (m_Lock)
            {
                if (!IsCurrent(c)) { client.Dispose(); return; }
                c.Client = client;
            }
            var candidates = addresses.Where(a => a.AddressFamily == first.AddressFamily).ToArray();
            // A blocking connect has no time-out of its own: closing the socket at the deadline ends it.
            int timedOut = 0;
            using var deadline = new Timer(_ =>
            {
                Volatile.Write(ref timedOut, 1);
                client.Dispose();
            }, null, ConnectTimeoutMs, Timeout.Infinite);
            try
            {
                client.Connect(candidates, port);
            }
            catch (Exception) when (Volatile.Read(ref timedOut) != 0 && !c.Cancel.IsCancellationRequested)
            {
                Fail(c, "Socket Connected Timeout");
                return;
            }
            if (!client.Connected)
            {
                Fail(c, "Socket Connected UnServer");
                return;
            }

            var remote = (client.Client.RemoteEndPoint as IPEndPoint)?.Address ?? first;
            Stream stream = client.GetStream();
            if (UseTls(remote, host, port))
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                try
                {
                    tls.AuthenticateAsClient(new SslClientAuthenticationOptions
                    {
                        TargetHost = host,
                        RemoteCertificateValidationCallback = (_, cert, _, errors) => CertificatePins.Validate(host, port, cert, errors),
                    });
                }
                catch (Exception e) when (!c.Cancel.IsCancellationRequested)
                {
                    tls.Dispose();
                    Fail(c, Volatile.Read(ref timedOut) != 0 || e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut }
                        ? "Socket Connected Timeout"
                        : $"the secure connection to {host}:{port} failed: {e.Message}; check the server's certificate (or the KESTREL_SOCKET_TLS setting)");
                    return;
                }
                stream = tls;
            }
            deadline.Change(Timeout.Infinite, Timeout.Infinite);
            if (Volatile.Read(ref timedOut) != 0)
            {
                Fail(c, "Socket Connected Timeout");
                return;
            }
            // The time-outs bound the attempt; once connected, the reading thread waits for as long as the
            // server is quiet (a time-out there would break a TLS stream in the middle of a record).
            client.ReceiveTimeout = 0;
            lock (m_Lock)
            {
                if (!IsCurrent(c)) { stream.Dispose(); return; }
                c.Stream = stream;
                NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
            }
            new Thread(() => ReadLoop(c, stream)) { IsBackground = true, Name = "game server socket reader" }.Start();
            new Thread(() => WriteLoop(c, stream)) { IsBackground = true, Name = "game server socket writer" }.Start();
        }
        catch (Exception e) when (!c.Cancel.IsCancellationRequested)
        {
            Fail(c, e.Message);
        }
        catch (Exception)
        {
            // Closed or replaced while connecting: nobody is waiting for this attempt any more.
        }
    }

    static IPAddress[] Resolve(string host, CancellationToken cancel)
    {
        if (IPAddress.TryParse(host.Trim('[', ']'), out var ip)) return new[] { ip };
        if (string.IsNullOrWhiteSpace(host)) return Array.Empty<IPAddress>();
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(ConnectTimeoutMs);
            return Dns.GetHostAddressesAsync(host, timeout.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            return Array.Empty<IPAddress>();
        }
    }

    internal static bool UseTls(IPAddress remote, string host, int port)
    {
        bool loopback = IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);
        switch (TlsMode)
        {
            case SocketTlsMode.On: return true;
            case SocketTlsMode.Off:
                if (!loopback)
                    Log.Warning($"the game server connection to {host}:{port} is not encrypted: TLS is switched off (KESTREL_SOCKET_TLS=off); use this on a trusted network only");
                return false;
            default: return !loopback;
        }
    }

    static readonly Action<byte[]> s_QueueMessage = payload => NetworkManager.AddEvent(Protocal.Message, new ByteBuffer(payload));

    void ReadLoop(Connection c, Stream stream)
    {
        try
        {
            while (true)
            {
                int n = stream.Read(c.Receive);
                lock (m_Lock)
                {
                    if (!IsCurrent(c)) return;
                    if (n < 1)
                    {
                        CloseLocked();
                        NetworkManager.AddEvent(Protocal.Disconnect, CodeBuffer(Protocal.Disconnect));
                        return;
                    }
                    // One event per complete frame; a partial frame waits for more.
                    c.Frames.Take(c.Receive.AsSpan(0, n), s_QueueMessage);
                }
            }
        }
        catch (Exception e)
        {
            Broken(c, "reading from the game server failed: " + e.Message);
        }
    }

    void WriteLoop(Connection c, Stream stream)
    {
        while (true)
        {
            byte[] frame;
            lock (m_Lock)
            {
                while (IsCurrent(c) && (c.Writes.Count == 0 || c.Writing)) Monitor.Wait(m_Lock);
                if (!IsCurrent(c)) return;
                frame = c.Writes.Dequeue();
                c.Writing = true;
            }
            Write(c, stream, frame);
            lock (m_Lock) if (!IsCurrent(c)) return;
        }
    }

    /// <summary>The connection broke: closed, and event 102 once (later reports of the same connection are ignored).</summary>
    void Broken(Connection c, string? why)
    {
        lock (m_Lock)
        {
            if (!IsCurrent(c)) return;
            CloseLocked();
            NetworkManager.AddEvent(Protocal.Exception, CodeBuffer(Protocal.Exception));
        }
        if (why is not null) Log.Warning(why);
    }

    void Fail(Connection c, string text)
    {
        lock (m_Lock)
        {
            if (!IsCurrent(c)) return;
            CloseLocked();
        }
        Log.Error(text);
        NetworkManager.AddEvent(Protocal.ConnectError, TextBuffer(text));
    }

    void Queue(Connection c, int code, ByteBuffer buffer)
    {
        lock (m_Lock)
        {
            if (!IsCurrent(c)) return;
            CloseLocked();
            NetworkManager.AddEvent(code, buffer);
        }
    }

    static ByteBuffer CodeBuffer(int code)
    {
        var b = new ByteBuffer();
        b.WriteShort(code);
        return b;
    }

    static ByteBuffer TextBuffer(string text)
    {
        var b = new ByteBuffer();
        b.WriteString(text);
        return b;
    }

    static SocketTlsMode TlsModeFromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("KESTREL_SOCKET_TLS")?.Trim().ToLowerInvariant();
        switch (v)
        {
            case null or "" or "auto": return SocketTlsMode.Auto;
            case "on" or "1" or "true": return SocketTlsMode.On;
            case "off" or "0" or "false": return SocketTlsMode.Off;
            default:
                Log.Warning($"KESTREL_SOCKET_TLS='{v}' is not auto, on or off; using auto (TLS to every address that is not loopback)");
                return SocketTlsMode.Auto;
        }
    }
}
