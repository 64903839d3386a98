using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Kestrel.Testing;

/// <summary>
/// An editor's side of the Debug Adapter Protocol for tests: sends requests, waits for their responses
/// and for events, each with a time limit; messages are read on a thread of its own.
/// </summary>
public sealed class DapClient : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    readonly TcpClient m_Client;
    readonly NetworkStream m_Stream;
    readonly BlockingCollection<JsonObject> m_Messages = new();
    readonly List<JsonObject> m_Seen = new();
    readonly Thread m_Reader;
    int m_Seq;

    public DapClient(int port)
    {
        m_Client = new TcpClient("127.0.0.1", port) { NoDelay = true };
        m_Stream = m_Client.GetStream();
        m_Reader = new Thread(Read) { IsBackground = true, Name = "dap test client" };
        m_Reader.Start();
    }

    void Read()
    {
        try
        {
            while (true)
            {
                int length = -1;
                while (true)
                {
                    var line = ReadLine();
                    if (line is null) return;
                    if (line.Length == 0) break;
                    if (line.StartsWith("Content-Length:", StringComparison.Ordinal)) length = int.Parse(line[15..].Trim());
                }
                var body = new byte[length];
                m_Stream.ReadExactly(body);
                m_Messages.Add((JsonObject)JsonNode.Parse(body)!);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally { m_Messages.CompleteAdding(); }
    }

    string? ReadLine()
    {
        var bytes = new List<byte>();
        while (true)
        {
            int b = m_Stream.ReadByte();
            if (b < 0) return null;
            if (b == '\n') return Encoding.ASCII.GetString(bytes.ToArray());
            if (b != '\r') bytes.Add((byte)b);
        }
    }

    /// <summary>Sends a request without waiting; returns its sequence number.</summary>
    public int Send(string command, JsonObject? arguments = null)
    {
        int seq = Interlocked.Increment(ref m_Seq);
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = arguments ?? new JsonObject() };
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        lock (m_Stream)
        {
            m_Stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            m_Stream.Write(body);
        }
        return seq;
    }

    /// <summary>Sends a request and returns its response (successful or not).</summary>
    public JsonObject Request(string command, JsonObject? arguments = null)
    {
        int seq = Send(command, arguments);
        return Next(m => (string?)m["type"] == "response" && m["request_seq"]?.GetValue<int>() == seq, $"the response to {command}");
    }

    /// <summary>The body of a successful response; fails with the debugger's message otherwise.</summary>
    public JsonObject Body(string command, JsonObject? arguments = null)
    {
        var response = Request(command, arguments);
        if (response["success"]?.GetValue<bool>() != true)
            throw new WaitFailedException($"{command} failed: {response["message"]}");
        return (JsonObject)response["body"]!;
    }

    /// <summary>The next event of that name (events seen earlier and not yet taken count too).</summary>
    public JsonObject Event(string name) =>
        (JsonObject)Next(m => (string?)m["type"] == "event" && (string?)m["event"] == name, $"the event {name}")["body"]!;

    /// <summary>Whether an event of that name carrying the text has arrived so far.</summary>
    public bool Saw(string name, string text)
    {
        while (m_Messages.TryTake(out var m)) lock (m_Seen) m_Seen.Add(m);
        lock (m_Seen) return m_Seen.Any(m => (string?)m["event"] == name && m.ToJsonString().Contains(text, StringComparison.Ordinal));
    }

    JsonObject Next(Func<JsonObject, bool> match, string what)
    {
        lock (m_Seen)
        {
            var earlier = m_Seen.FirstOrDefault(match);
            if (earlier is not null) { m_Seen.Remove(earlier); return earlier; }
        }
        var end = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < end)
        {
            if (!m_Messages.TryTake(out var m, end - DateTime.UtcNow)) break;
            if (match(m)) return m;
            lock (m_Seen) m_Seen.Add(m);
        }
        throw new WaitFailedException($"waited {Limit.TotalSeconds:0} s for {what}; it did not come");
    }

    public void Dispose()
    {
        m_Client.Dispose();
        m_Reader.Join(TimeSpan.FromSeconds(2));
    }
}
