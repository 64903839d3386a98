/*
 * Prepares the engine's static paths for running the App inside the test process and records its
 * log lines for the tests to inspect. The constructor sets the paths and subscribes to the log,
 * and Dispose unsubscribes, resets the frame loop and deletes the data folder. Tests build their
 * start-up options with Options, which ties each run to its own DataDir.
 */
using System.Net;
using System.Net.Sockets;
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// Runs the App in this process against the content built by scripts/build-content.sh (the remote layout
/// in build/content and the App's built-in copy in its StreamingAssets), each test on a fresh data folder.
/// </summary>
public abstract class AppTest : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "kestrel-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Log lines can arrive from other threads, so go through Lines and ClearLog, which take
    /// m_LogLock.
    /// </summary>
    protected readonly List<string> LogLines = new();
    readonly object m_LogLock = new();

    protected AppTest()
    {
        Application.dataPath = AppDir;
        Application.streamingAssetsPath = Path.Combine(AppDir, "StreamingAssets");
        Resources.folder = Path.Combine(Application.streamingAssetsPath, "Resources");
        Log.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string message)
    {
        lock (m_LogLock) LogLines.Add(message);
    }

    /// <summary>
    /// Returns a copy, so a caller can go through it while new lines arrive.
    /// </summary>
    protected string[] Lines()
    {
        lock (m_LogLock) return LogLines.ToArray();
    }

    protected void ClearLog()
    {
        lock (m_LogLock) LogLines.Clear();
    }

    /// <summary>
    /// Must stay above AppDir: static initialisers run in textual order, and AppDir is built from
    /// this value.
    /// </summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>The App's output folder of the configuration these tests were built in.</summary>
    public static string AppDir { get; } = Path.Combine(RepoRoot, "src", "Kestrel.App", "bin",
        AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug", "net10.0");

    public static string BuiltContent => Path.Combine(RepoRoot, "build", "content");

    /// <summary>
    /// Climbs from the test binaries towards the file system root until a folder holds
    /// Kestrel.slnx.
    /// </summary>
    static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrel.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Kestrel.slnx) was not found above " + AppContext.BaseDirectory);
    }

    protected AppOptions Options(string? webUrl = null) => new()
    {
        Headless = true,
        DataDir = DataDir,
        ContentDir = BuiltContent,
        WebUrl = webUrl,
        Width = 1920,
        Height = 1080,
    };

    /// <summary>
    /// Port 0 makes the system pick an unused port; the listener is stopped before returning so
    /// that the caller can bind it.
    /// </summary>
    protected static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public virtual void Dispose()
    {
        // The log event is static and would otherwise keep this instance alive and recording.
        Log.LineWritten -= OnLine;
        Kestrel.Engine.FrameLoop.Reset(new FakeClock());
        // A test that never created the folder is covered too, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
