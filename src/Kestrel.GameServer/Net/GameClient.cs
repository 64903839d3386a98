using System.Buffers.Binary;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Threading.Channels;
using Kestrel.GameServer.Protocol;

namespace Kestrel.GameServer.Net;

/// <summary>
/// A plain C# client of the game protocol, for tests, load runs and tools: sends requests and receives
/// every message the server sends, in order. Replies are told from pushes (jackpot, chat) by id.
/// </summary>
public sealed class GameClient : IAsyncDisposable, IDisposable
{
    readonly TcpClient m_Tcp;
    readonly Stream m_Stream;
    readonly Channel<(MsgId Id, object? Message, byte[] Payload)> m_In = Channel.CreateUnbounded<(MsgId, object?, byte[])>();
    readonly SemaphoreSlim m_WriteLock = new(1, 1);
    readonly Task m_ReadLoop;

    GameClient(TcpClient tcp, Stream stream)
    {
        m_Tcp = tcp;
        m_Stream = stream;
        m_ReadLoop = Task.Run(ReadLoop);
    }

    /// <summary>Connects over plain TCP, or over TLS when <paramref name="tlsHost"/> is given (validated by <paramref name="validate"/>, or normally).</summary>
    public static async Task<GameClient> ConnectAsync(string host, int port, string? tlsHost = null,
        Func<X509Certificate?, SslPolicyErrors, bool>? validate = null, CancellationToken cancel = default)
    {
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            await tcp.ConnectAsync(host, port, cancel);
            Stream stream = tcp.GetStream();
            if (tlsHost is not null)
            {
                var tls = new SslStream(stream, false, (_, cert, _, errors) => validate?.Invoke(cert, errors) ?? errors == SslPolicyErrors.None);
                await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = tlsHost }, cancel);
                stream = tls;
            }
            return new GameClient(tcp, stream);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }

    /// <summary>True once the server closed the connection (or it broke).</summary>
    public bool Closed => m_ReadLoop.IsCompleted;

    public Task SendAsync(MsgId id, object message) => SendFrameAsync(Frames.Encode(id, message));

    /// <summary>Writes bytes as they are: for frames a well-behaved client would never send.</summary>
    public async Task SendFrameAsync(ReadOnlyMemory<byte> bytes)
    {
        await m_WriteLock.WaitAsync();
        try { await m_Stream.WriteAsync(bytes); }
        finally { m_WriteLock.Release(); }
    }

    /// <summary>The next message of any kind; null when the connection ended first. Throws on time-out.</summary>
    public async Task<(MsgId Id, object? Message)?> ReceiveAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            if (!await m_In.Reader.WaitToReadAsync(cts.Token)) return null;
            var m = await m_In.Reader.ReadAsync(cts.Token);
            return (m.Id, m.Message);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no message from the server within {timeout.TotalSeconds:0.#} s");
        }
    }

    /// <summary>Sends a request and returns the next message that is not a push: its reply, or an Error.</summary>
    public async Task<object> RequestAsync(MsgId id, object message, TimeSpan? timeout = null)
    {
        await SendAsync(id, message);
        while (true)
        {
            var m = await ReceiveAsync(timeout ?? TimeSpan.FromSeconds(10)) ?? throw new IOException("the server closed the connection");
            if (m.Id is MsgId.JACKPOT_UPDATE or MsgId.CHAT_MESSAGE) continue;
            return m.Message ?? throw new InvalidDataException($"the server's {m.Id} does not decode");
        }
    }

    /// <summary>Like <see cref="RequestAsync"/>, but an Error reply throws.</summary>
    public async Task<T> CallAsync<T>(MsgId id, object message, TimeSpan? timeout = null)
    {
        var reply = await RequestAsync(id, message, timeout);
        if (reply is ErrorMessage e) throw new InvalidOperationException($"{id} answered {e.Code}: {e.Message}");
        return (T)reply;
    }

    async Task ReadLoop()
    {
        var reader = new FrameReader(Frames.MaxPayload);
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await m_Stream.ReadAsync(buffer);
                if (n == 0) break;
                reader.Append(buffer.AsSpan(0, n));
                while (reader.TryTake(out var payload, out _))
                {
                    if (payload.Length < 2) continue;
                    var id = (MsgId)BinaryPrimitives.ReadUInt16LittleEndian(payload);
                    object? message = GameSchema.Messages.TryGetValue(id, out var type) ? Frames.DecodeBody(type, payload.AsMemory(2)) : null;
                    m_In.Writer.TryWrite((id, message, payload));
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        finally
        {
            m_In.Writer.TryComplete();
        }
    }

    public void Dispose()
    {
        m_Stream.Dispose();
        m_Tcp.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        Dispose();
        try { await m_ReadLoop; } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
