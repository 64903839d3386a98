using System.Runtime.CompilerServices;
using Kestrel.Engine;

namespace Kestrel.Testing;

/// <summary>
/// Starts every test on a fresh engine: a fake clock that moves only when a frame is stepped, the headless
/// backend, the settings as the process started with them and a capture of the log. At the end the engine
/// is started afresh again (destroying what the test left), the settings are put back and the temporary
/// folders the test asked for are removed.
/// </summary>
public abstract class EngineTest : IDisposable
{
    readonly SettingsSnapshot m_Settings = SettingsSnapshot.Take();
    readonly List<string> m_TempFolders = new();

    protected EngineTest()
    {
        Clock = ResetEngine();
        Logs = new LogCapture();
    }

    /// <summary>The fake clock of the engine the test runs on.</summary>
    protected FakeClock Clock { get; private set; }

    /// <summary>The log lines written since the test started.</summary>
    protected LogCapture Logs { get; }

    /// <summary>Starts the engine afresh, as a new start of the application: everything that exists is destroyed.</summary>
    protected FakeClock RestartEngine() => Clock = ResetEngine();

    static FakeClock ResetEngine()
    {
        var clock = new FakeClock();
        FrameLoop.Reset(clock, new HeadlessBackend());
        return clock;
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> on the fake clock.</summary>
    protected static void Frame(float seconds = FrameSteps.FrameSeconds) => FrameLoop.Step(seconds);

    /// <summary>
    /// <see cref="FrameSteps.Until"/>: steps frames until the condition holds. A failure also shows the
    /// last lines the test logged, which usually tell why the condition never came.
    /// </summary>
    protected int StepUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "",
        float frame = FrameSteps.FrameSeconds, TimeSpan? limit = null)
    {
        try { return FrameSteps.Until(condition, what, frame, limit); }
        catch (WaitFailedException e) { throw WithLogTail(e); }
    }

    /// <inheritdoc cref="FrameSteps.UntilIdle"/>
    protected void StepUntilIdle()
    {
        try { FrameSteps.UntilIdle(); }
        catch (WaitFailedException e) { throw WithLogTail(e); }
    }

    WaitFailedException WithLogTail(WaitFailedException e) =>
        new(e.Message + "\nthe last lines logged:\n" + string.Join("\n", Logs.Texts.TakeLast(30)));

    /// <summary>
    /// A new folder path below the system's temporary folder, not yet created; it is removed with
    /// everything in it when the test ends.
    /// </summary>
    protected string TempFolder(string prefix)
    {
        var path = Path.Combine(Path.GetTempPath(), $"kestrel-{prefix}-{Guid.NewGuid():N}");
        m_TempFolders.Add(path);
        return path;
    }

    public virtual void Dispose()
    {
        // The engine goes first: destroying the test's scene may still write to its folders or read its settings.
        ResetEngine();
        Logs.Dispose();
        m_Settings.Restore();
        foreach (var folder in m_TempFolders) TempFolders.Remove(folder);
        GC.SuppressFinalize(this);
    }
}
