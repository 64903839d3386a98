using System.Net;
using System.Net.Sockets;

namespace Kestrel.Testing;

/// <summary>
/// A loopback TCP peer that the test drives byte by byte: it accepts one client and writes exactly the
/// chunks it is given, each in its own send, so that frame boundaries and read boundaries differ at will.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    Socket? m_Client;

    public ScriptedPeer() => m_Listener.Start();

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    /// <summary>Waits for the client to connect.</summary>
    public void Accept()
    {
        var accept = m_Listener.AcceptSocketAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the client did not connect");
        m_Client = accept.Result;
        m_Client.NoDelay = true;
    }

    /// <summary>Sends one chunk and waits a moment, so the client reads it on its own.</summary>
    public void Write(params byte[] chunk)
    {
        m_Client!.Send(chunk);
        Thread.Sleep(30);
    }

    /// <summary>Reads what the client sent within the time-out (at least <paramref name="atLeast"/> bytes).</summary>
    public byte[] Read(int atLeast, TimeSpan timeout)
    {
        var got = new List<byte>();
        var buffer = new byte[70_000];
        var end = DateTime.UtcNow + timeout;
        while (got.Count < atLeast && DateTime.UtcNow < end)
        {
            if (!m_Client!.Poll(20_000, SelectMode.SelectRead)) continue;
            int n = m_Client.Receive(buffer);
            if (n == 0) break;
            got.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        return got.ToArray();
    }

    /// <summary>Ends the connection politely (the client reads an end of stream).</summary>
    public void Close() => m_Client!.Shutdown(SocketShutdown.Both);

    /// <summary>Ends the connection with a reset (the client's read fails).</summary>
    public void Reset()
    {
        m_Client!.LingerState = new LingerOption(true, 0);
        m_Client.Close();
    }

    public void Dispose()
    {
        m_Client?.Dispose();
        m_Listener.Stop();
    }
}
