/*
 * Covers two ways the App gets a game server: a separate kestrel-server process named with
 * --game-server, and the one the host embeds when the options name none. Each test starts a host,
 * steps it until LoggedIn sees a profile in the Lua state, then checks the connection. Each ends
 * by looking for the server's players.db.
 */
using System.Diagnostics;
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The demo's scripts log in to the game server at start and receive the player's profile.</summary>
public class GameServerTests : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Puts "return" before the expression and takes the first result. Gives null while there is no
    /// Lua manager or state.
    /// </summary>
    static object? Lua(string expr) => LuaHelper.GetLuaManager()?.State?.DoString("return " + expr)[0];

    /// <summary>
    /// The flag is tested first because indexing Network while it is nil would raise a Lua error;
    /// "is true" turns a null result into false.
    /// </summary>
    static bool LoggedIn() => GameManager.initialize && Lua("Network.profile ~= nil") is true;

    [Fact]
    public void A_headless_app_pointed_at_kestrel_server_logs_in_and_its_scripts_receive_the_profile()
    {
        int port = FreePort();
        var serverData = TempFolder("kestrel-server");
        var tool = Path.Combine(RepoPaths.Root, "src", "Kestrel.GameServer.Tool", "bin", RepoPaths.Configuration, "net10.0", "kestrel-server.dll");
        using var server = Process.Start(new ProcessStartInfo("dotnet", $"\"{tool}\" --port {port} --data-dir \"{serverData}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            string? ready = null;
            // ReadLine blocks until the server prints a line, so it runs on a background thread
            // and Join caps the wait at 30 seconds.
            var reader = new Thread(() => ready = server.StandardOutput.ReadLine()) { IsBackground = true };
            reader.Start();
            Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "kestrel-server did not start");
            Assert.Contains($"127.0.0.1:{port}", ready);

            // Only GameServer is taken from the parsed command line; the rest of the host's
            // settings come from Options().
            var options = AppOptions.Parse(new[] { "--headless", "--game-server", $"127.0.0.1:{port}" }, out var error, out _);
            Assert.Null(error);
            using var host = AppHost.Start(Options() with { GameServer = options!.GameServer });
            Assert.NotNull(host);
            Assert.Null(host!.GameServer); // pointed elsewhere: no embedded one
            StepUntil(LoggedIn, "the scripts logged in", limit: Limit);
            Assert.Equal(1_250_000L, Convert.ToInt64(Lua("Network.profile.balance")));
            Assert.Equal("LuckyKestrel", Lua("Network.profile.name"));
            Assert.Contains(Lines(), l => l.Contains("[network] logged in as LuckyKestrel: level 1, balance 1250000"));
            Assert.True((bool)Lua("Kestrel.LuaHelper.GetNetManager():IsConnected()")!);
        }
        finally
        {
            // Disposing a Process does not end it, so it is killed here even when an assertion has
            // failed. The host, declared inside the try, is already disposed by then.
            server.Kill();
            server.WaitForExit(10_000);
        }
        Assert.True(File.Exists(Path.Combine(serverData, "players.db")));
    }

    [Fact]
    public void By_default_the_app_embeds_the_game_server_on_loopback_and_logs_in_to_it()
    {
        using var host = AppHost.Start(Options());
        Assert.NotNull(host);
        var server = host!.GameServer;
        Assert.NotNull(server);
        // The port is read from the running server, and the address the client uses must agree
        // with it.
        Assert.Equal(("127.0.0.1", server!.Port), (AppConst.SocketAddress, AppConst.SocketPort));
        StepUntil(LoggedIn, "the scripts logged in", limit: Limit);
        Assert.Equal(1, server.ClientCount);
        Assert.DoesNotContain(Lines(), l => l.Contains("not encrypted"));
        Assert.True(File.Exists(Path.Combine(DataDir, "game-server", "players.db")));
    }
}
