using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.App;

/// <summary>
/// Runs Lua scenario files inside the running game once <c>Game.OnInitOK</c> was called: each file is a
/// resumable routine resumed once a frame by the scenario library; each ends as passed or failed (with
/// its message and traceback). At the end it prints <c>scenarios: N passed, M failed</c> and quits.
/// </summary>
public sealed class ScenarioRunner : IDisposable
{
    /// <summary>Real seconds the game may take to reach Game.OnInitOK before the run gives up.</summary>
    public const double StartLimitSeconds = 120;

    readonly IReadOnlyList<(string name, string source)> m_Files;
    readonly ScenarioClock? m_Clock;
    readonly TextWriter m_Out;
    readonly ScenarioLog m_Log = new();
    readonly DateTime m_Started = DateTime.UtcNow;
    LuaState? m_State;
    LuaFunction? m_Step;
    bool m_Done;

    ScenarioRunner(IReadOnlyList<(string, string)> files, ScenarioClock? clock, TextWriter output)
    {
        m_Files = files;
        m_Clock = clock;
        m_Out = output;
        ScenarioInput.CurrentLog = m_Log;
    }

    public int Passed { get; private set; }
    public int Failed { get; private set; }

    /// <summary>Whether every scenario has run (or the run could not start them).</summary>
    public bool Done => m_Done;

    /// <summary>0 when every scenario passed, 1 otherwise.</summary>
    public int ExitCode => m_Done && Failed == 0 && Passed > 0 ? 0 : 1;

    /// <summary>
    /// The scenario files of a file or a folder (its *.lua files below it, in name order); null with the
    /// reason when there is none to run.
    /// </summary>
    public static IReadOnlyList<string>? FindFiles(string path, out string? error)
    {
        error = null;
        if (File.Exists(path)) return [Path.GetFullPath(path)];
        if (Directory.Exists(path))
        {
            var files = Directory.EnumerateFiles(path, "*.lua", SearchOption.AllDirectories)
                .Select(Path.GetFullPath).Order(StringComparer.Ordinal).ToList();
            if (files.Count > 0) return files;
            error = $"--test '{path}' holds no scenario files (*.lua)";
            return null;
        }
        error = $"--test '{path}' is neither a scenario file nor a folder";
        return null;
    }

    /// <summary>Reads the files and waits, frame by frame, for the game to start; null (logged) when a file cannot be read.</summary>
    public static ScenarioRunner? Create(IReadOnlyList<string> files, ScenarioClock? clock, TextWriter output)
    {
        var read = new List<(string, string)>();
        foreach (var f in files)
        {
            try { read.Add((DisplayName(f), File.ReadAllText(f))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the scenario file {f} cannot be read: {e.Message}");
                return null;
            }
        }
        var runner = new ScenarioRunner(read, clock, output);
        FrameLoop.FrameEnded += runner.OnFrameEnded;
        return runner;
    }

    static string DisplayName(string file)
    {
        var rel = Path.GetRelativePath(Environment.CurrentDirectory, file);
        return rel.StartsWith("..", StringComparison.Ordinal) ? file : rel;
    }

    void OnFrameEnded()
    {
        if (m_Done) return;
        m_Clock?.Advance();
        try
        {
            if (m_Step is null) WaitForGame();
            else Step();
        }
        catch (LuaException e)
        {
            // The library itself failed (or the VM went away): nothing more can run.
            Stop($"the scenario runner failed: {e.Message}");
        }
    }

    void WaitForGame()
    {
        if (!GameManager.initialize)
        {
            if ((DateTime.UtcNow - m_Started).TotalSeconds > StartLimitSeconds)
                Stop($"the game did not reach Game.OnInitOK within {StartLimitSeconds:F0} s; see the errors above");
            return;
        }
        var state = LuaHelper.GetLuaManager()?.State;
        if (state is null)
        {
            Stop("the script VM is not running; see the errors above");
            return;
        }
        m_State = state;
        Kestrel.Lua.Generated.LuaBinder.Bind(state);
        state.DoString(ReadLibrary(), "=scenarios");
        using (var add = state.GetFunction("Scenarios.add"))
            foreach (var (name, source) in m_Files) add!.Call(name, source);
        m_Step = state.GetFunction("Scenarios.step");
        m_Clock?.StartStepping();
        Log.Info($"running {m_Files.Count} scenario(s)");
    }

    void Step()
    {
        if (!ReferenceEquals(LuaHelper.GetLuaManager()?.State, m_State))
        {
            Stop("the scripts were restarted while a scenario ran; scenarios need the game's first VM");
            return;
        }
        var r = m_Step!.Call();
        if (r.Length > 0 && r[0] is true)
        {
            Finish();
            return;
        }
        if (r.Length < 5 || r[1] is not string name) return;
        bool passed = r[2] is true;
        var message = r[3] as string ?? "";
        var trace = r[4] as string ?? "";
        if (passed)
        {
            Passed++;
            Write($"PASS {name}");
            Log.Info($"scenario passed: {name}");
        }
        else
        {
            Failed++;
            Write($"FAIL {name}: {message}" + (trace.Length > 0 ? "\n" + Indent(trace) : ""));
            Log.Error($"scenario failed: {name}: {message}");
        }
    }

    static string Indent(string text) => string.Join('\n', text.Split('\n').Select(l => "    " + l));

    void Stop(string reason)
    {
        Log.Error(reason);
        Failed += Math.Max(1, m_Files.Count - Passed - Failed);
        Write($"FAIL {reason}");
        Finish();
    }

    void Finish()
    {
        m_Done = true;
        FrameLoop.FrameEnded -= OnFrameEnded;
        m_Step?.Dispose();
        m_Step = null;
        var summary = string.Create(CultureInfo.InvariantCulture, $"scenarios: {Passed} passed, {Failed} failed");
        Write(summary);
        Log.Info(summary);
        Application.Quit();
    }

    void Write(string line)
    {
        m_Out.WriteLine(line);
        m_Out.Flush();
    }

    static string ReadLibrary()
    {
        using var s = typeof(ScenarioRunner).Assembly.GetManifestResourceStream("Kestrel.App.Testing.scenarios.lua")
            ?? throw new InvalidOperationException("the scenario library is missing from the App's resources");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public void Dispose()
    {
        FrameLoop.FrameEnded -= OnFrameEnded;
        m_Step?.Dispose();
        m_Log.Dispose();
        if (ReferenceEquals(ScenarioInput.CurrentLog, m_Log)) ScenarioInput.CurrentLog = null;
    }
}
