using System.Buffers.Binary;
using System.Net;
using System.Threading.Channels;
using Kestrel.GameServer.Protocol;

namespace Kestrel.GameServer.Net;

/// <summary>
/// One client connection: reads frames and hands each request to the game, in order, and writes what
/// is queued for the client. Replies and pushes wait in a bounded queue, so a client that stops reading
/// is dropped instead of holding anyone else up; a client that sends nothing for the idle time-out is
/// dropped too.
/// </summary>
public sealed class ClientSession
{
    static long s_NextId;

    readonly Stream m_Stream;
    readonly GameServerOptions m_Options;
    readonly Channel<byte[]> m_Out;
    readonly CancellationTokenSource m_Stop;
    int m_Closed;

    internal ClientSession(Stream stream, EndPoint? remote, GameServerOptions options, CancellationToken serverStop)
    {
        m_Stream = stream;
        m_Options = options;
        Remote = remote?.ToString() ?? "?";
        m_Out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedReplies) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        m_Stop = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
    }

    public long Id { get; } = Interlocked.Increment(ref s_NextId);

    public string Remote { get; }

    /// <summary>The logged-in player, 0 before login.</summary>
    public long PlayerId { get; internal set; }

    public string PlayerName { get; internal set; } = "";

    public bool IsClosed => Volatile.Read(ref m_Closed) != 0;

    /// <summary>Queues a message for the client without waiting; a full queue drops the client as too slow.</summary>
    public void Send(MsgId id, object message) => SendFrame(Frames.Encode(id, message));

    internal void SendFrame(byte[] frame)
    {
        if (IsClosed) return;
        if (!m_Out.Writer.TryWrite(frame))
            Close($"it reads too slowly ({m_Options.MaxQueuedReplies} messages wait for it)", ServerLogLevel.Warning);
    }

    internal void SendError(ErrorCode code, string text, MsgId request) =>
        Send(MsgId.ERROR, new ErrorMessage { Code = code, Message = text, Request = (uint)request });

    /// <summary>Reads and serves requests until the client goes, breaks a rule, or the server stops.</summary>
    internal async Task RunAsync(Func<ClientSession, MsgId, ReadOnlyMemory<byte>, Task> handle)
    {
        var writer = Task.Run(WriteLoop);
        var reader = new FrameReader(m_Options.MaxRequestBytes);
        var buffer = new byte[8192];
        try
        {
            while (!IsClosed)
            {
                int n;
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token))
                {
                    idle.CancelAfter(m_Options.IdleTimeout);
                    try
                    {
                        n = await m_Stream.ReadAsync(buffer, idle.Token);
                    }
                    catch (OperationCanceledException) when (!m_Stop.IsCancellationRequested)
                    {
                        Close($"it sent nothing for {m_Options.IdleTimeout.TotalSeconds:0.#} s", ServerLogLevel.Info);
                        break;
                    }
                }
                if (n == 0) { Close("it closed the connection", ServerLogLevel.Info); break; }
                reader.Append(buffer.AsSpan(0, n));
                while (reader.TryTake(out var payload, out int oversize))
                {
                    if (payload.Length < 2)
                    {
                        Log(ServerLogLevel.Warning, $"a frame of {payload.Length} bytes has no message id; answered with an error");
                        SendError(ErrorCode.MALFORMED, "a message starts with its 16-bit id", MsgId.MSG_NONE);
                        continue;
                    }
                    var id = (MsgId)BinaryPrimitives.ReadUInt16LittleEndian(payload);
                    await handle(this, id, payload.AsMemory(2));
                    if (IsClosed) break;
                }
                if (reader.TryTake(out _, out int over) == false && over > 0)
                {
                    Close($"it announced a message of {over} bytes (at most {m_Options.MaxRequestBytes})", ServerLogLevel.Warning);
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or System.Security.Authentication.AuthenticationException)
        {
            Close(m_Stop.IsCancellationRequested ? "the server stops" : "the connection broke: " + e.Message, ServerLogLevel.Info);
        }
        catch (Exception e)
        {
            Close("serving it failed: " + e, ServerLogLevel.Error);
        }
        await writer;
    }

    async Task WriteLoop()
    {
        try
        {
            await foreach (var frame in m_Out.Reader.ReadAllAsync(m_Stop.Token))
            {
                // A client that reads nothing lets the socket's buffer fill and the write wait; give up on it
                // after the idle time-out rather than keep its queue for ever.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
                timeout.CancelAfter(m_Options.IdleTimeout);
                await m_Stream.WriteAsync(frame, timeout.Token);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            if (!IsClosed) Close("writing to it failed: " + e.Message, ServerLogLevel.Info);
        }
    }

    /// <summary>Ends the connection once, with a log line that says why.</summary>
    public void Close(string why, ServerLogLevel level = ServerLogLevel.Info)
    {
        if (Interlocked.Exchange(ref m_Closed, 1) != 0) return;
        Log(level, "disconnected: " + why);
        m_Out.Writer.TryComplete();
        m_Stop.Cancel();
        try { m_Stream.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    internal void Log(ServerLogLevel level, string text) =>
        m_Options.Log(level, $"client {Id} ({Remote}{(PlayerId != 0 ? ", player " + PlayerId : "")}): {text}");
}
