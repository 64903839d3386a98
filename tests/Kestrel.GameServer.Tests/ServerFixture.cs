/*
 * Runs a game server on a temporary folder for a test and hands out clients connected to it. Log
 * lines are queued as the server writes them, and disposal stops the server and removes the
 * folder. Clients belong to the test that asked for them.
 */
using System.Collections.Concurrent;
using Kestrel.GameServer.Net;
using Kestrel.GameServer.Protocol;

namespace Kestrel.GameServer.Tests;

/// <summary>A game server on a free loopback port with its own data folder, and its log lines.</summary>
public sealed class ServerFixture : IDisposable
{
    public readonly ConcurrentQueue<(ServerLogLevel Level, string Text)> Log = new();
    public readonly string DataDir = Directory.CreateTempSubdirectory("kestrel-gameserver-").FullName;
    public GameServer Server { get; }

    /// <summary>
    /// The callback gets options with DataDir and Log already filled in, and what it returns is
    /// used whole.
    /// </summary>
    public ServerFixture(Func<GameServerOptions, GameServerOptions>? configure = null)
    {
        var options = new GameServerOptions { DataDir = DataDir, Log = (level, text) => Log.Enqueue((level, text)) };
        Server = GameServer.Start(configure?.Invoke(options) ?? options);
    }

    public Task<GameClient> ConnectAsync() => GameClient.ConnectAsync("127.0.0.1", Server.Port);

    /// <summary>A client logged in as <paramref name="device"/>.</summary>
    public async Task<(GameClient Client, Profile Profile)> LoginAsync(string device)
    {
        var client = await ConnectAsync();
        var reply = await client.CallAsync<LoginReply>(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = device });
        return (client, reply.Profile!);
    }

    public void Dispose()
    {
        // The server stops first so that its files are closed before the folder is deleted.
        Server.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
