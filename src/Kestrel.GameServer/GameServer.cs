/*
 * Owns the listener, the player store and the live sessions, and ties their lifetimes together.
 * Start acquires the resources, and the constructor then launches two background loops. AcceptLoop
 * gives each connection its own Serve task, which does the TLS handshake if needed and runs a
 * ClientSession whose requests go to the shared GameService. JackpotLoop pushes changed amounts on
 * a timer, using Broadcast as the game service does. Everything hangs on m_Stop: Dispose cancels
 * it, waits for the loops and sessions, and closes the store last.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Kestrel.GameServer.Game;
using Kestrel.GameServer.Net;
using Kestrel.GameServer.Protocol;
using Kestrel.GameServer.Slots;
using Kestrel.GameServer.Store;

namespace Kestrel.GameServer;

/// <summary>
/// The demo game server: accepts any number of clients over TCP (TLS when it has a certificate), serves
/// each on its own, keeps the players in SQLite and pushes jackpot changes and chat to every player.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const string DatabaseFile = "players.db";

    readonly GameServerOptions m_Options;
    readonly TcpListener m_Listener;
    readonly PlayerStore m_Store;
    readonly GameService m_Service;
    readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Each value is a task that completes once that client's clean-up in Serve is done; Dispose
    /// waits on these.
    /// </summary>
    readonly ConcurrentDictionary<ClientSession, Task> m_Sessions = new();
    readonly ConcurrentDictionary<string, long> m_Jackpots = new();
    readonly Task m_AcceptLoop;
    readonly Task m_JackpotLoop;
    /// <summary>
    /// 1 when an amount in m_Jackpots has changed since the last push, otherwise 0.
    /// </summary>
    int m_JackpotDirty;
    int m_Disposed;

    GameServer(GameServerOptions options, PlayerStore store, IReadOnlyDictionary<string, SlotMachine> machines, TcpListener listener)
    {
        m_Options = options;
        m_Store = store;
        m_Listener = listener;
        Machines = machines;
        m_Service = new GameService(options, store, machines, Broadcast, (machine, amount) =>
        {
            // The amount is stored before the flag is raised. The other way round, JackpotLoop
            // could clear the flag, send the old amount and miss this one until the next change.
            m_Jackpots[machine] = amount;
            Volatile.Write(ref m_JackpotDirty, 1);
        });
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        // The loops start last because clients accepted by them use m_Service at once.
        m_AcceptLoop = Task.Run(AcceptLoop);
        m_JackpotLoop = Task.Run(JackpotLoop);
    }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    public bool Tls => m_Options.Certificate is not null;

    public IReadOnlyDictionary<string, SlotMachine> Machines { get; }

    /// <summary>The clients connected now.</summary>
    public int ClientCount => m_Sessions.Count;

    /// <summary>
    /// Checks the message schema, opens the database and starts listening. Throws with what is wrong
    /// (schema, database, address in use) when the server cannot start.
    /// </summary>
    public static GameServer Start(GameServerOptions options)
    {
        // Checked before anything is opened, so a mismatch leaves nothing to clean up.
        var problems = GameSchema.Verify(GameSchema.ProtoText());
        if (problems.Count > 0)
            throw new InvalidDataException("the server's messages do not match game.proto: " + string.Join("; ", problems) + "; rebuild the server from the same sources");
        var machines = SlotMachine.LoadBuiltIn();
        Directory.CreateDirectory(options.DataDir);
        var store = new PlayerStore(Path.Combine(options.DataDir, DatabaseFile), options.StartBalance);
        TcpListener listener;
        try
        {
            listener = new TcpListener(options.Address, options.Port);
            listener.Start(512);
        }
        catch
        {
            // No server object exists yet to own the store, so a failed listen, such as a port in
            // use, must release the database here.
            store.Dispose();
            throw;
        }
        var server = new GameServer(options, store, machines, listener);
        options.Log(ServerLogLevel.Info, $"game server listening on {server.EndPoint} ({(server.Tls ? "TLS" : "plain TCP")}), data in {options.DataDir}, machines: {string.Join(", ", machines.Keys)}");
        return server;
    }

    async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                // A failed accept costs only that client. During shutdown the loop still ends,
                // because Dispose cancels m_Stop before it stops the listener.
                m_Options.Log(ServerLogLevel.Warning, $"accepting a client failed: {e.Message}");
                continue;
            }
            // Sends small frames right away instead of letting TCP hold them back to merge them.
            client.NoDelay = true;
            client.SendBufferSize = m_Options.SocketSendBuffer;
            // Not awaited, so a slow handshake or a long session does not keep others from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        var remote = client.Client.RemoteEndPoint;
        Stream stream = client.GetStream();
        if (m_Options.Certificate is { } certificate)
        {
            var tls = new SslStream(stream, leaveInnerStreamOpen: false);
            try
            {
                // The handshake is given up at its time limit or when the server stops, whichever
                // comes first.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
                timeout.CancelAfter(m_Options.HandshakeTimeout);
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, timeout.Token);
            }
            catch (Exception e)
            {
                m_Options.Log(ServerLogLevel.Warning, $"client {remote}: the TLS handshake failed: {e.Message}");
                tls.Dispose();
                client.Dispose();
                return;
            }
            stream = tls;
        }
        var session = new ClientSession(stream, remote, m_Options, m_Stop.Token);
        var done = new TaskCompletionSource();
        // A client is registered only after its handshake, so ClientCount leaves out those still
        // negotiating TLS.
        m_Sessions[session] = done.Task;
        session.Log(ServerLogLevel.Info, "connected");
        try
        {
            await session.RunAsync(m_Service.HandleAsync);
        }
        finally
        {
            // Close acts only once, so if RunAsync has already closed the session with its own
            // reason, that reason stands.
            session.Close("the server stops");
            m_Sessions.TryRemove(session, out _);
            client.Dispose();
            done.TrySetResult();
        }
    }

    /// <summary>Queues a message to every logged-in client; a client that cannot take it is dropped, nobody waits.</summary>
    public void Broadcast(MsgId id, object message)
    {
        // The message is encoded once and the same array sits in many queues, so it must not be
        // changed afterwards.
        var frame = Frames.Encode(id, message);
        foreach (var s in m_Sessions.Keys)
            if (s.PlayerId != 0) s.SendFrame(frame);
    }

    async Task JackpotLoop()
    {
        using var timer = new PeriodicTimer(m_Options.JackpotPushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(m_Stop.Token))
            {
                // Reading and clearing the flag in one step, before the amounts are read, means a
                // change made during the push raises it again for the next tick. Forty spins
                // within one interval thus cost one push per machine, not forty.
                if (Interlocked.Exchange(ref m_JackpotDirty, 0) == 0) continue;
                foreach (var (_, amount) in m_Jackpots) Broadcast(MsgId.JACKPOT_UPDATE, new JackpotUpdate { Amount = amount });
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        // Only the first call does the work; later ones return at once.
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0) return;
        m_Stop.Cancel();
        m_Listener.Stop();
        foreach (var s in m_Sessions.Keys) s.Close("the server stops");
        try
        {
            // Waits at most five seconds, so a stuck client cannot block shutdown. Sessions may
            // still be in a store call, which is why the store is disposed after this wait.
            Task.WaitAll(m_Sessions.Values.Append(m_AcceptLoop).Append(m_JackpotLoop).ToArray(), TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { }
        m_Store.Dispose();
        m_Options.Log(ServerLogLevel.Info, "game server stopped");
    }
}
