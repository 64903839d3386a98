using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>
/// The frame loop. One frame, in order: input → fixed steps → per-frame → routines → late per-frame →
/// layout → render → end-of-frame waits → destroy queue. Tests step frames by hand on a
/// <see cref="FakeClock"/>; the App runs them in real time.
/// </summary>
public static class FrameLoop
{
    static double s_lastFrameTime;
    static float s_fixedAccumulator;

    internal static World World { get; private set; } = new();

    public static IClock Clock { get; private set; } = new RealClock();

    internal static double StartTime { get; private set; }

    public static IBackend Backend { get; private set; } = new HeadlessBackend();

    /// <summary>Set by <see cref="Application.Quit"/> or a closed window; the run loop stops after the frame.</summary>
    public static bool QuitRequested { get; internal set; }

    public static bool IsPaused { get; private set; }

    /// <summary>Whether the window has the keyboard focus (always true without a window).</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Layout systems (UI) run here, after the late per-frame calls.</summary>
    public static event Action? LayoutPass;

    /// <summary>Renderers draw here; the backend raises it between its begin and end of drawing.</summary>
    public static event Action? RenderPass;

    /// <summary>Runs after the destroy queue, last in the frame.</summary>
    public static event Action? FrameEnded;

    /// <summary>
    /// Engine-wide systems (tweens, timers) tick here every frame, right after the per-frame calls.
    /// Subscriptions survive <see cref="Reset"/>; systems clear their own state on <see cref="Resetting"/>.
    /// </summary>
    public static event Action? SystemsTick;

    /// <summary>Raised by <see cref="Reset"/> after the old scene was destroyed.</summary>
    public static event Action? Resetting;

    /// <summary>Live routines (for tests and diagnostics).</summary>
    public static int RoutineCount => World.Routines.Count;

    /// <summary>The root scene objects in order.</summary>
    public static IReadOnlyList<SceneObject> RootObjects => World.Roots;

    /// <summary>
    /// Starts the engine afresh: everything that exists is destroyed (with its destroy steps), time and
    /// input are reset, and the calling thread becomes the main thread.
    /// </summary>
    public static void Reset(IClock? clock = null, IBackend? backend = null)
    {
        MainThread.Capture();
        try { World.UnloadScene(includePersistent: true); }
        catch (Exception e) { Log.Error($"engine reset: destroying the old scene failed: {e}"); }
        World = new World();
        Backend.Dispose();
        Backend = backend ?? new HeadlessBackend();
        Clock = clock ?? new RealClock();
        StartTime = Clock.Now;
        s_lastFrameTime = StartTime;
        s_fixedAccumulator = 0;
        QuitRequested = false;
        IsPaused = false;
        LayoutPass = null;
        RenderPass = null;
        FrameEnded = null;
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Handheld.Reset();
        Reachability.Fix(null);
        IsFocused = true;
        Camera.ResetAll();
        Physics.ResetAll();
        MainThreadDispatcher.Reset();
        SceneManager.Reset();
        StoredPreferences.Reset();
        Raise(Resetting, "reset");
    }

    /// <summary>Advances the fake clock by <paramref name="seconds"/> and runs one frame.</summary>
    public static void Step(float seconds)
    {
        if (Clock is not FakeClock fake) throw new InvalidOperationException("Step(seconds) needs the engine reset with a FakeClock");
        fake.Advance(seconds);
        Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each on the fake clock.</summary>
    public static void StepFrames(int frames, float seconds = 1f / 45f)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs one frame with the time that passed on the clock since the last one.</summary>
    public static void Step()
    {
        MainThread.Assert("FrameLoop.Step");
        double now = Clock.Now;
        float raw = (float)(now - s_lastFrameTime);
        s_lastFrameTime = now;
        Time.unscaledDeltaTime = float.Min(float.Max(raw, 0f), Time.maximumDeltaTime);
        Time.deltaTime = Time.unscaledDeltaTime * Time.timeScale;
        Time.unscaledTime += Time.unscaledDeltaTime;
        Time.time += Time.deltaTime;
        Time.frameCount++;

        Input.BeginFrame();
        Backend.PollInput();
        Input.EndPoll();
        if (Backend.CloseRequested) QuitRequested = true;

        MainThreadDispatcher.Drain();
        World.RunStarts();

        s_fixedAccumulator += Time.deltaTime;
        int steps = 0;
        while (s_fixedAccumulator >= Time.fixedDeltaTime && Time.fixedDeltaTime > 0 && steps < 8)
        {
            s_fixedAccumulator -= Time.fixedDeltaTime;
            Time.fixedTime += Time.fixedDeltaTime;
            World.RunFixedUpdate();
            steps++;
        }
        if (steps == 8) s_fixedAccumulator = 0;

        World.RunUpdate();
        Raise(SystemsTick, "systems");
        World.Routines.RunFrame();
        World.RunLateUpdate();
        Raise(LayoutPass, "layout");
        try { Backend.Render(); }
        catch (Exception e) { Log.Error($"drawing the frame failed: {e}"); }
        World.Routines.RunEndOfFrame();
        World.RunDestroyQueue();
        SceneManager.RunPending();
        StoredPreferences.SaveIfChanged();
        Raise(FrameEnded, "end of frame");
    }

    /// <summary>Called by backends inside their drawing.</summary>
    public static void RaiseRender() => Raise(RenderPass, "render");

    static void Raise(Action? handlers, string what)
    {
        if (handlers is null) return;
        // A single handler (the usual case) is called without building the invocation list.
        if (!handlers.HasSingleTarget)
        {
            foreach (var d in handlers.GetInvocationList()) Call((Action)d, what);
            return;
        }
        Call(handlers, what);
    }

    static void Call(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} pass failed: {e}"); }
    }

    /// <summary>
    /// Runs frames in real time at <see cref="Application.targetFrameRate"/> until quit, or until the
    /// given number of frames or seconds (0: no limit) have passed.
    /// </summary>
    public static void Run(int maxFrames = 0, double maxSeconds = 0)
    {
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (!QuitRequested)
        {
            double frameStart = watch.Elapsed.TotalSeconds;
            Step();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
            if (maxSeconds > 0 && watch.Elapsed.TotalSeconds >= maxSeconds) break;
            int fps = Application.targetFrameRate;
            if (fps > 0)
            {
                double wait = 1.0 / fps - (watch.Elapsed.TotalSeconds - frameStart);
                if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    /// <summary>Tells every component that the application paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        World.Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every component that the application gained or lost the focus.</summary>
    public static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        World.Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Quit: every component hears it, then everything is destroyed and the backend closed.</summary>
    public static void Shutdown()
    {
        MainThread.Assert("FrameLoop.Shutdown");
        World.Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        World.UnloadScene(includePersistent: true);
        StoredPreferences.Save();
        Backend.Dispose();
        Backend = new HeadlessBackend();
        Log.Flush();
    }
}
