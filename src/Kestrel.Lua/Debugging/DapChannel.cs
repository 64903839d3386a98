using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Kestrel.Lua;

/// <summary>
/// The Debug Adapter Protocol's transport on a loopback port: one editor at a time; messages framed by a
/// Content-Length header. Requests are read on a thread of their own and queued for the main thread;
/// responses and events may be sent from any thread.
/// </summary>
internal sealed class DapChannel : IDisposable
{
    const int MaxMessageBytes = 16 << 20;

    readonly TcpListener m_Listener;
    readonly Thread m_Accept;
    readonly BlockingCollection<JsonObject> m_Requests = new();
    readonly object m_WriteLock = new();
    NetworkStream? m_Stream;
    TcpClient? m_Client;
    int m_Seq;
    volatile bool m_Disposed;

    public DapChannel(int port)
    {
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Accept = new Thread(AcceptLoop) { IsBackground = true, Name = "script debugger" };
        m_Accept.Start();
    }

    public int Port { get; }

    /// <summary>Whether an editor is connected.</summary>
    public bool Connected => m_Stream is not null;

    /// <summary>Raised on the channel's thread when an editor connects or goes away.</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>The next request, waiting up to <paramref name="wait"/>; null when none came.</summary>
    public JsonObject? Take(TimeSpan wait) => m_Requests.TryTake(out var r, wait) ? r : null;

    void AcceptLoop()
    {
        while (!m_Disposed)
        {
            TcpClient client;
            try { client = m_Listener.AcceptTcpClient(); }
            catch (Exception) when (m_Disposed) { return; }
            catch (SocketException) { continue; }
            client.NoDelay = true;
            lock (m_WriteLock)
            {
                m_Client = client;
                m_Stream = client.GetStream();
            }
            ConnectionChanged?.Invoke(true);
            try { ReadLoop(client.GetStream()); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                if (!m_Disposed) Kestrel.Engine.Log.Warning($"script debugger: the editor's connection ended ({e.Message}); waiting for it to attach again on port {Port}");
            }
            lock (m_WriteLock)
            {
                m_Stream = null;
                m_Client = null;
            }
            client.Dispose();
            // A gone editor lets a paused game run on, as a disconnect request would.
            m_Requests.Add(new JsonObject { ["type"] = "request", ["command"] = "disconnect", ["seq"] = 0, ["internal"] = true });
            ConnectionChanged?.Invoke(false);
        }
    }

    void ReadLoop(Stream stream)
    {
        var header = new StringBuilder();
        while (!m_Disposed)
        {
            header.Clear();
            int length = -1;
            // Header lines up to an empty line; only Content-Length matters.
            while (true)
            {
                var line = ReadLine(stream);
                if (line is null) return;
                if (line.Length == 0) break;
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(line["Content-Length:".Length..].Trim(), out var n)) length = n;
            }
            if (length < 0 || length > MaxMessageBytes) throw new FormatException($"a message without a valid Content-Length ({length})");
            var body = new byte[length];
            stream.ReadExactly(body);
            if (JsonNode.Parse(body) is JsonObject message && (string?)message["type"] == "request") m_Requests.Add(message);
        }
    }

    static string? ReadLine(Stream stream)
    {
        var bytes = new List<byte>();
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) return null;
            if (b == '\n') break;
            if (b != '\r') bytes.Add((byte)b);
            if (bytes.Count > 1024) throw new FormatException("a header line longer than 1024 bytes");
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    public void Respond(JsonObject request, JsonNode? body = null, string? error = null) => Send(new JsonObject
    {
        ["type"] = "response",
        ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
        ["command"] = (string?)request["command"],
        ["success"] = error is null,
        ["message"] = error,
        ["body"] = body ?? new JsonObject(),
    });

    public void Event(string name, JsonNode? body = null) => Send(new JsonObject
    {
        ["type"] = "event",
        ["event"] = name,
        ["body"] = body ?? new JsonObject(),
    });

    void Send(JsonObject message)
    {
        lock (m_WriteLock)
        {
            if (m_Stream is null) return;
            message["seq"] = ++m_Seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                m_Stream.Write(header);
                m_Stream.Write(body);
            }
            // The reader sees the broken connection and reports it; nothing to do here.
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        }
    }

    public void Dispose()
    {
        m_Disposed = true;
        m_Listener.Stop();
        lock (m_WriteLock) m_Client?.Dispose();
        m_Accept.Join(TimeSpan.FromSeconds(2));
        m_Requests.Dispose();
    }
}
