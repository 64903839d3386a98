using System.Diagnostics;
using Kestrel.Content.Serve;
using Kestrel.Engine;
using GameServerHost = Kestrel.GameServer.GameServer;

namespace Kestrel.App;

/// <summary>
/// One run of the App: sets up the log, the data folder, the content server, the backend and the first
/// scene; runs frames; shuts everything down. The program and the end-to-end tests both use it.
/// </summary>
public sealed class AppHost : IDisposable
{
    ContentServer? m_ContentServer;
    Task<(ContentServer Server, string WebUrl)?>? m_ContentStart;
    string? m_ContentUrl;
    Task<GameServerHost?>? m_GameStart;
    GameServerHost? m_GameServer;
    bool m_Disposed;
    ScenarioRunner? m_Scenarios;
    ScenarioClock? m_ScenarioClock;
    ScriptReloader? m_Reloader;
    ScriptDebugging? m_Debugging;

    AppHost(AppOptions options) { Options = options; }

    public AppOptions Options { get; }

    /// <summary>The scenario run of <c>--test</c>, when this run has one.</summary>
    public ScenarioRunner? Scenarios => m_Scenarios;

    /// <summary>Live reload of <c>--scripts DIR --watch</c>, when this run has it.</summary>
    public ScriptReloader? Reloader => m_Reloader;

    /// <summary>The exit code of the run: the scenarios' result with <c>--test</c>, else 0.</summary>
    public int ExitCode => m_Scenarios?.ExitCode ?? 0;

    /// <summary>The embedded content server, when this run started one (waits for it to be up).</summary>
    public ContentServer? ContentServer
    {
        get
        {
            WaitForContentServer();
            return m_ContentServer;
        }
    }

    /// <summary>The embedded game server, when this run started one.</summary>
    public GameServerHost? GameServer
    {
        get
        {
            WaitForGameServer();
            return m_GameServer;
        }
    }

    void GameServerAfterFirstFrame()
    {
        FrameLoop.FrameEnded -= GameServerAfterFirstFrame;
        WaitForGameServer();
    }

    /// <summary>Waits until the embedded game server is up (or failed) and points the socket settings at it.</summary>
    void WaitForGameServer()
    {
        if (m_GameStart is null) return;
        m_GameServer = m_GameStart.GetAwaiter().GetResult();
        m_GameStart = null;
        if (m_GameServer is null) return;
        AppConst.SocketAddress = m_GameServer.EndPoint.Address.ToString();
        AppConst.SocketPort = m_GameServer.Port;
    }

    /// <summary>Waits until the embedded content server is up (or failed); returns its content URL, null when it failed.</summary>
    string? WaitForContentServer()
    {
        if (m_ContentStart is not null)
        {
            var started = m_ContentStart.GetAwaiter().GetResult();
            m_ContentStart = null;
            m_ContentServer = started?.Server;
            m_ContentUrl = started?.WebUrl;
        }
        return m_ContentUrl;
    }

    /// <summary>Sets the App up; null (with the reason logged or printed) when it cannot start.</summary>
    /// <param name="output">Where a scenario run prints its results (default: standard output).</param>
    public static AppHost? Start(AppOptions options, IClock? clock = null, TextWriter? output = null)
    {
        // The first frame is timed from here: the process may have been started long before by a
        // launching script that built the tree first and then replaced itself with the App.
        long started = Stopwatch.GetTimestamp();
        try
        {
            if (options.LogFile is not null) Log.SetFile(options.LogFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrel: cannot write the log file {options.LogFile}: {e.Message}");
            return null;
        }

        try
        {
            var dataDir = Path.GetFullPath(options.DataDir ?? Application.DefaultDataPath());
            Directory.CreateDirectory(dataDir);
            Application.persistentDataPath = dataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"cannot use the data folder {options.DataDir}: {e.Message}; pass a writable folder with --data-dir");
            return null;
        }

        if (options.ScriptsDir is not null)
        {
            // File mode: scripts are read as loose files from the folder, not from the script bundles.
            AppConst.LuaBundleMode = false;
            LuaConst.luaDir = Path.GetFullPath(options.ScriptsDir).TrimEnd('/') + "/";
        }
        // Checked before anything starts: a missing display would otherwise only show once the window
        // opens, after the embedded server was started for nothing.
        if (!options.Headless && RaylibBackend.MissingDisplay() is { } missing)
        {
            WindowFailed(missing);
            return null;
        }
        var host = new AppHost(options);
        // The game server: the one named on the command line, or one of our own on loopback, started
        // beside the rest.
        if (options.GameServer is var (gameHost, gamePort))
        {
            AppConst.SocketAddress = gameHost;
            AppConst.SocketPort = gamePort;
        }
        else if (options.Scene == "start")
        {
            var dataDir = Application.persistentDataPath;
            host.m_GameStart = Task.Run(() => EmbeddedServers.StartGame(dataDir));
        }
        if (options.WebUrl is not null) AppConst.WebUrl = options.WebUrl;
        // The embedded server starts beside the engine, the first scene and the first managers; start-up
        // waits for it when it first reads the content server's address.
        else if (options.Scene == "start")
        {
            host.m_ContentStart = Task.Run(() => EmbeddedServers.StartContent(options.ContentDir));
            AppConst.SetWebUrlWhenKnown(host.WaitForContentServer);
        }
        // Start-up's first request is a secure one (the embedded server's always is): read the trusted
        // roots while the rest gets ready.
        if (options.Scene == "start" && (options.WebUrl ?? "https:").StartsWith("https:", StringComparison.OrdinalIgnoreCase)) TrustStore.PreloadInBackground();

        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(options.Width, options.Height, "Kestrel");
        }
        catch (Exception e)
        {
            WindowFailed(e.Message);
            host.Dispose();
            return null;
        }
        IReadOnlyList<string>? scenarioFiles = null;
        if (options.TestPath is not null)
        {
            scenarioFiles = ScenarioRunner.FindFiles(options.TestPath, out var testError);
            if (scenarioFiles is null)
            {
                Log.Error(testError + "; pass a scenario file or a folder of them");
                backend.Dispose();
                host.Dispose();
                return null;
            }
            if (clock is null) clock = host.m_ScenarioClock = new ScenarioClock();
        }
        FrameLoop.Reset(clock ?? new RealClock(), backend);
        AudioOutput.enabled = !options.Headless;
        if (options.Headless) Screen.SetSize(options.Width, options.Height);
        // The simulated cut-out is reported as a phone's native side would, and drawn over windowed runs.
        if (options.Notch is var (l, r, t, b))
        {
            DisplayCutout.Set(l, r, t, b);
            if (!options.Headless && DisplayCutout.present) CutoutOverlay.Create();
        }

        SceneManager.Register("start", StartScene.Build);
        int gallery = SceneManager.Register("gallery", () => GalleryScene.Build(options.Page));
        int blank = SceneManager.Register("blank", () => new SceneObject("Camera").AddComponent<Camera>());
        string gameServer = host.m_GameStart is not null ? "the embedded one, starting" : AppConst.SocketPort == 0 ? "none" : AppConst.SocketAddress + ":" + AppConst.SocketPort;
        Log.Info($"Kestrel starting: scene {options.Scene}, data folder {Application.persistentDataPath}, content server {(AppConst.WebUrlPending ? "the embedded one, starting" : AppConst.WebUrl)}, game server {gameServer}");
        SceneManager.LoadImmediate(options.Scene switch { "gallery" => gallery, "blank" => blank, _ => 0 });
        void LogFirstFrame()
        {
            FrameLoop.FrameEnded -= LogFirstFrame;
            Log.Info($"first frame done, {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms after the App started");
        }
        FrameLoop.FrameEnded += LogFirstFrame;
        // The scripts connect once the modules are current, frames after the first: the embedded game
        // server starts beside the first frame and is waited for (and the socket settings set) at its end.
        if (host.m_GameStart is not null) FrameLoop.FrameEnded += host.GameServerAfterFirstFrame;
        if (options.Watch && options.ScriptsDir is not null) host.m_Reloader = ScriptReloader.Start(options.ScriptsDir);
        if (options.DebugPort > 0)
        {
            host.m_Debugging = ScriptDebugging.Start(options.DebugPort);
            if (host.m_Debugging is null)
            {
                host.Dispose();
                return null;
            }
        }
        if (scenarioFiles is not null)
        {
            host.m_Scenarios = ScenarioRunner.Create(scenarioFiles, host.m_ScenarioClock, output ?? Console.Out);
            if (host.m_Scenarios is null)
            {
                host.Dispose();
                return null;
            }
        }
        return host;
    }

    static void WindowFailed(string reason) =>
        Log.Error($"the window could not be opened: {reason}. Run under a display (or Xvfb), or pass --headless");

    /// <summary>Runs frames in real time until quit or the frame and time limits of the options.</summary>
    public void Run()
    {
        if (m_Scenarios is null) FrameLoop.Run(Options.Frames, Options.Seconds);
        else RunScenarios();
    }

    /// <summary>
    /// Frames for a scenario run: paced in real time while the game starts, then as fast as they run, since
    /// the scenarios' time is the stepped engine clock. --frames and --seconds (real) still stop the run.
    /// </summary>
    void RunScenarios()
    {
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (!FrameLoop.QuitRequested)
        {
            FrameLoop.Step();
            frames++;
            if (Options.Frames > 0 && frames >= Options.Frames) break;
            if (Options.Seconds > 0 && watch.Elapsed.TotalSeconds >= Options.Seconds) break;
            if (m_ScenarioClock is { Stepping: false }) Thread.Sleep(1);
        }
    }

    /// <summary>Writes the screenshot the options ask for.</summary>
    public void SaveScreenshot()
    {
        if (Options.Screenshot is not null && !FrameLoop.Backend.SaveScreenshot(Options.Screenshot))
            Log.Error($"no screenshot was written to {Options.Screenshot}");
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        try
        {
            m_Scenarios?.Dispose();
            m_Reloader?.Dispose();
            m_Debugging?.Dispose();
            FrameLoop.Shutdown();
            AudioOutput.Shutdown();
        }
        finally
        {
            WaitForContentServer();
            m_ContentServer?.Dispose();
            WaitForGameServer();
            m_GameServer?.Dispose();
            Log.Info("Kestrel stopped");
            Log.Flush();
        }
    }
}
