using System.Net;
using System.Net.Sockets;
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// Runs the App in this process against the content built by scripts/build-content.sh (the remote layout
/// in build/content and the App's built-in copy in its StreamingAssets), each test on a fresh data folder.
/// </summary>
public abstract class AppTest : EngineTest
{
    protected readonly string DataDir;

    protected AppTest()
    {
        DataDir = TempFolder("e2e");
        Application.dataPath = AppDir;
        Application.streamingAssetsPath = Path.Combine(AppDir, "StreamingAssets");
        Resources.folder = Path.Combine(Application.streamingAssetsPath, "Resources");
    }

    protected string[] Lines() => Logs.Texts;

    protected void ClearLog() => Logs.Clear();

    /// <summary>The App's output folder of the configuration these tests were built in.</summary>
    public static string AppDir => RepoPaths.AppOutput;

    public static string BuiltContent => RepoPaths.BuiltContent;

    protected AppOptions Options(string? webUrl = null) => new()
    {
        Headless = true,
        DataDir = DataDir,
        ContentDir = BuiltContent,
        WebUrl = webUrl,
        Width = 1920,
        Height = 1080,
    };

    protected static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
