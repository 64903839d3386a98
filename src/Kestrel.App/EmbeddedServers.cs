using Kestrel.Content.Serve;
using Kestrel.Engine;
using Kestrel.GameServer;
using GameServerHost = Kestrel.GameServer.GameServer;

namespace Kestrel.App;

/// <summary>The servers the App runs for itself on loopback when none is given: the content server and the game server.</summary>
internal static class EmbeddedServers
{
    /// <summary>
    /// Serves the built content on loopback; returns the server and the URL the App takes as its content
    /// server (<see cref="AppConst.WebUrl"/>), or null (logged) when there is no built content to serve.
    /// </summary>
    public static (ContentServer Server, string WebUrl)? StartContent(string? contentDir)
    {
        var dir = contentDir ?? FindBuiltContent();
        if (dir is null || !Directory.Exists(dir))
        {
            Log.Error($"no built content to serve{(dir is null ? "" : " in " + dir)}: run scripts/build-content.sh, or pass --content-dir DIR or --web-url URL");
            return null;
        }
        try
        {
            var server = EmbeddedContentServer.Start(dir);
            var url = server.WebUrls().FirstOrDefault();
            if (url is null)
            {
                Log.Error($"{dir} holds no ModuleConfig.txt; rebuild the content with scripts/build-content.sh");
                server.Dispose();
                return null;
            }
            return (server, url.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log.Error($"the embedded content server could not start: {e.Message}; pass --web-url to use another server");
            return null;
        }
    }

    /// <summary>"build/content" of the source tree the App was built in, found upwards from the program's folder.</summary>
    static string? FindBuiltContent()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(shipped)) return shipped;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "build", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Runs the demo game server on a free loopback port (plain TCP: the connection never leaves the
    /// machine), keeping its players in "game-server" below the data folder; null (logged) when it cannot start.
    /// </summary>
    public static GameServerHost? StartGame(string dataDir)
    {
        try
        {
            return GameServerHost.Start(new GameServerOptions
            {
                DataDir = Path.Combine(dataDir, "game-server"),
                Log = (level, text) => Log.Write(level switch { ServerLogLevel.Error => LogLevel.Error, ServerLogLevel.Warning => LogLevel.Warning, _ => LogLevel.Info }, "game server: " + text),
            });
        }
        catch (Exception e)
        {
            Log.Error($"the embedded game server could not start: {e.Message}; pass --game-server HOST:PORT to use another server");
            return null;
        }
    }
}
