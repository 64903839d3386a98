namespace Kestrel.Engine;

/// <summary>
/// A tween or a sequence: something that runs over time, with a delay, loops, an ease, callbacks and
/// controls. A new one starts playing by itself at the tween system's next update (and captures its start
/// value then), unless it was put into a <see cref="Sequence"/>, which then drives it; the controls of a
/// nested tween are refused, control its sequence instead. Settings return the tween for chaining.
/// </summary>
public abstract class Tween
{
    internal int m_Loops = 1;
    internal LoopType m_LoopType = LoopType.Restart;
    internal float m_Delay;
    internal Ease m_Ease;
    internal AnimationCurve? m_Curve;
    internal float m_Overshoot = Easing.DefaultOvershoot;
    internal float m_Period;
    internal bool m_Unscaled;
    internal bool m_AutoKill = Tweens.defaultAutoKill;
    internal bool m_Relative;

    Action? m_OnStart, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill;

    internal bool m_Active = true;
    internal bool m_Playing = true;
    internal bool m_Started;
    bool m_StartCalled;
    internal bool m_Complete;
    internal bool m_Broken;
    internal float m_DelayElapsed;
    internal float m_Full;
    internal readonly long m_CreatedFrame;
    internal Sequence? m_Parent;
    /// <summary>Grows with every jump (complete, go to, rewind, restart, kill), so that a move in progress stops.</summary>
    int m_Jumps;

    internal int JumpCount => m_Jumps;

    private protected Tween()
    {
        m_CreatedFrame = Time.frameCount;
    }

    /// <summary>Anything that names the tween, for <see cref="Tweens.Kill"/> and friends.</summary>
    public object? id { get; private set; }

    /// <summary>The object the tween animates. A destroyed engine object as target kills the tween.</summary>
    public object? target { get; private set; }

    /// <summary>The ease used when none was set.</summary>
    private protected abstract Ease DefaultEase { get; }

    /// <summary>Length of one loop in seconds.</summary>
    internal abstract float LoopDuration { get; }

    /// <summary>All loops (infinite for endless loops), without the delay.</summary>
    internal float TotalDuration => Total(LoopDuration);

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    internal bool IsRelativeInChain
    {
        get
        {
            for (var t = this; t is not null; t = t.m_Parent)
                if (t.m_Relative) return true;
            return false;
        }
    }

    // ---- settings ----

    public Tween SetId(object? value) { id = value; return this; }

    public Tween SetTarget(object? value) { target = value; return this; }

    /// <summary>Number of loops (−1: for ever) and how each next loop starts.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops < 0) loops = -1;
        if (loops == 0) loops = 1;
        if (loops < 0 && m_Parent is not null)
        {
            Log.Warning($"{Describe()}: a tween inside a sequence cannot loop for ever; it plays once. Set the loops on the sequence instead.");
            loops = 1;
        }
        m_Loops = loops;
        m_LoopType = loopType;
        m_Parent?.Invalidate();
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        m_Ease = ease;
        m_Curve = null;
        return this;
    }

    /// <summary>An ease with its overshoot (back), amplitude (elastic) or number of half-flashes (flash).</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude)
    {
        SetEase(ease);
        m_Overshoot = overshootOrAmplitude;
        return this;
    }

    /// <summary>An ease with its amplitude and period (elastic) or number of half-flashes and damping (flash).</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period)
    {
        SetEase(ease, overshootOrAmplitude);
        m_Period = period;
        return this;
    }

    /// <summary>A curve as the ease; a curve without keys leaves the ease linear.</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        if (curve is null) return SetEase(Ease.Unset);
        m_Curve = curve;
        return this;
    }

    /// <summary>Seconds to wait before the first loop (inside a sequence: added before the tween's place).</summary>
    public Tween SetDelay(float seconds)
    {
        m_Delay = float.Max(0f, seconds);
        m_Parent?.Invalidate();
        return this;
    }

    /// <summary>True: runs on unscaled time, ignoring <see cref="Time.timeScale"/>.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        m_Unscaled = unscaledTime;
        return this;
    }

    /// <summary>End values count from the start values (for a sequence: of every tween in it). Read when the tween starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        m_Relative = relative;
        return this;
    }

    /// <summary>Whether the tween is killed when it completes (default true). A kept one can be restarted.</summary>
    public Tween SetAutoKill(bool autoKill = true)
    {
        m_AutoKill = autoKill;
        return this;
    }

    /// <summary>Plays from the given value to the current one (see the tween kinds).</summary>
    public abstract Tween From(bool relative = false);

    // ---- callbacks (each replaces an earlier one; null removes it) ----

    /// <summary>Once, when the tween first starts (after its delay).</summary>
    public Tween OnStart(Action? action) { m_OnStart = action; return this; }

    /// <summary>After every update of its value.</summary>
    public Tween OnUpdate(Action? action) { m_OnUpdate = action; return this; }

    /// <summary>Each time a loop ends.</summary>
    public Tween OnStepComplete(Action? action) { m_OnStepComplete = action; return this; }

    /// <summary>When the last loop ends.</summary>
    public Tween OnComplete(Action? action) { m_OnComplete = action; return this; }

    /// <summary>When the tween is killed (also by auto-kill after completing).</summary>
    public Tween OnKill(Action? action) { m_OnKill = action; return this; }

    // ---- controls ----

    public void Play()
    {
        if (!CanControl("Play")) return;
        if (!m_Complete) m_Playing = true;
    }

    public void Pause()
    {
        if (!CanControl("Pause")) return;
        m_Playing = false;
    }

    public void TogglePause()
    {
        if (m_Playing) Pause(); else Play();
    }

    /// <summary>Back to the start and playing, with the delay again unless <paramref name="includeDelay"/> is false.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl("Restart")) return;
        m_Jumps++;
        if (m_Started) Rewound();
        m_DelayElapsed = includeDelay ? 0f : m_Delay;
        m_Playing = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CanControl("Rewind")) return;
        m_Jumps++;
        if (m_Started) Rewound();
        m_DelayElapsed = includeDelay ? 0f : m_Delay;
        m_Playing = false;
    }

    /// <summary>
    /// Jumps to the end. With <paramref name="withCallbacks"/> the callbacks of the way there run
    /// (the callbacks inside a sequence, step completes and the completion). An endlessly looping tween
    /// has no end: nothing happens.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!CanControl("Complete") || m_Loops < 0) return;
        m_Jumps++;
        m_DelayElapsed = m_Delay;
        MoveTo(TotalDuration, withCallbacks);
        FinishIfComplete();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first completes, with callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!CanControl("Kill")) return;
        if (complete) Complete(true);
        KillNow();
    }

    /// <summary>Jumps to a time (seconds from the start, loops included, delay excluded) without callbacks.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!CanControl("Goto")) return;
        m_Jumps++;
        m_DelayElapsed = m_Delay;
        MoveTo(float.Max(0f, seconds), false);
        m_Playing = andPlay && !m_Complete;
    }

    // ---- state ----

    /// <summary>Not killed.</summary>
    public bool IsActive() => m_Active;

    /// <summary>Active, not paused and not complete (a nested tween answers for its sequence).</summary>
    public bool IsPlaying()
    {
        var root = Root;
        return root.m_Active && root.m_Playing && !root.m_Complete;
    }

    public bool IsComplete() => m_Complete;

    /// <summary>Seconds played (without the delay), of all loops or of the current one.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops) return m_Full;
        float d = LoopDuration;
        if (d <= 0f) return 0f;
        if (m_Complete) return d;
        return m_Full - d * float.Floor(m_Full / d);
    }

    /// <summary>Seconds of all loops (infinity for endless loops) or of one loop, without the delay.</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? TotalDuration : LoopDuration;

    public float ElapsedPercentage(bool includeLoops = true)
    {
        float d = Duration(includeLoops);
        if (float.IsInfinity(d)) return 0f;
        return d <= 0f ? (m_Complete ? 1f : 0f) : Elapsed(includeLoops) / d;
    }

    public int CompletedLoops()
    {
        float d = LoopDuration;
        return LoopsDone(m_Full, d, Total(d));
    }

    public int Loops() => m_Loops;

    public float Delay() => m_Delay;

    // ---- running ----

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!m_Active || !m_Playing || m_Parent is not null) return;
        if (m_DelayElapsed < m_Delay)
        {
            m_DelayElapsed += dt;
            if (m_DelayElapsed < m_Delay) return;
            dt = m_DelayElapsed - m_Delay;
            m_DelayElapsed = m_Delay;
        }
        MoveTo(m_Full + dt, true);
        FinishIfComplete();
    }

    void FinishIfComplete()
    {
        if (!m_Active || !m_Complete || m_Parent is not null) return;
        m_Playing = false;
        if (m_AutoKill) KillNow();
    }

    internal void KillNow()
    {
        if (!m_Active) return;
        m_Active = false;
        m_Playing = false;
        m_Jumps++;
        OnKilled(false);
        Fire(m_OnKill, "OnKill");
    }

    /// <summary>Ends the tween without any callback (the engine is resetting).</summary>
    internal void Discard()
    {
        if (!m_Active) return;
        m_Active = false;
        m_Playing = false;
        m_Jumps++;
        OnKilled(true);
    }

    /// <summary>Sequences end what they hold.</summary>
    private protected virtual void OnKilled(bool silently) { }

    /// <summary>
    /// Moves the tween's own time (delay excluded) to <paramref name="target"/>, applying values, running
    /// loop changes and, with <paramref name="callbacks"/>, the callbacks on the way.
    /// </summary>
    internal void MoveTo(float target, bool callbacks)
    {
        if (!m_Active || m_Broken) return;
        var root = Root;
        int jumps = root.m_Jumps;
        if (!m_Started)
        {
            m_Started = true;
            if (!SafeStartup()) return;
        }
        if (callbacks && !m_StartCalled)
        {
            m_StartCalled = true;
            if (!Fire(m_OnStart, "OnStart", root, jumps)) return;
        }

        float d = LoopDuration;
        float total = Total(d);
        target = Math.Clamp(target, 0f, total);
        if (m_Complete && m_Loops >= 0 && target >= total) return;

        if (d <= 0f)
        {
            if (!SafeRender(0, 0f, 0f, callbacks) || Stopped(root, jumps)) return;
            m_Full = 0f;
            bool wasComplete = m_Complete;
            m_Complete = true;
            if (callbacks && !wasComplete)
            {
                if (!Fire(m_OnStepComplete, "OnStepComplete", root, jumps)) return;
                if (!Fire(m_OnUpdate, "OnUpdate", root, jumps)) return;
                Fire(m_OnComplete, "OnComplete", root, jumps);
            }
            return;
        }

        float prev = m_Full;
        int done = LoopsDone(prev, d, total), newDone = LoopsDone(target, d, total);
        if (target < prev)
        {
            m_Complete = false;
            int loop = LoopIndex(target, d, total);
            if (loop == LoopIndex(prev, d, total))
            {
                m_Full = target;
                if (!SafeRender(loop, target - d * loop, d, false)) return;
                if (callbacks) Fire(m_OnUpdate, "OnUpdate", root, jumps);
                return;
            }
            Rewound();
            prev = 0f;
            done = 0;
        }

        bool finishesAll = m_Loops >= 0 && newDone >= m_Loops;
        for (int k = done; k < newDone; k++)
        {
            // Without callbacks only the last loop change matters: values depend on the place alone.
            if (!callbacks && k != newDone - 1) continue;
            m_Full = (k + 1) * d;
            if (!SafeRender(k, d, d, callbacks) || Stopped(root, jumps)) return;
            if (callbacks && !Fire(m_OnStepComplete, "OnStepComplete", root, jumps)) return;
            bool last = m_Loops >= 0 && k + 1 >= m_Loops;
            if (!last)
            {
                StartLoop(k + 1);
                if (Stopped(root, jumps)) return;
            }
        }

        m_Full = target;
        if (!finishesAll && (target != prev || newDone == done))
        {
            int loop = LoopIndex(target, d, total);
            if (!SafeRender(loop, target - d * loop, d, callbacks) || Stopped(root, jumps)) return;
        }
        m_Complete = finishesAll;
        if (callbacks)
        {
            if (!Fire(m_OnUpdate, "OnUpdate", root, jumps)) return;
            if (finishesAll) Fire(m_OnComplete, "OnComplete", root, jumps);
        }
    }

    float Total(float d) => d <= 0f ? 0f : m_Loops < 0 ? float.PositiveInfinity : d * m_Loops;

    /// <summary>Loops finished at a place (all of them at the end).</summary>
    int LoopsDone(float position, float d, float total)
    {
        if (d <= 0f) return m_Complete ? Math.Max(1, m_Loops) : 0;
        if (m_Loops >= 0 && position >= total) return m_Loops;
        double k = Math.Floor(position / (double)d);
        return k >= int.MaxValue ? int.MaxValue : (int)k;
    }

    /// <summary>The loop a place lies in (the last one at the end).</summary>
    int LoopIndex(float position, float d, float total) =>
        m_Loops >= 0 && position >= total ? m_Loops - 1 : LoopsDone(position, d, total);

    /// <summary>The fraction of a loop eased, with back-and-forth loops mirrored on their way back.</summary>
    float EasedFraction(int loop, float timeInLoop, float d)
    {
        float f = d <= 0f ? 1f : Math.Clamp(timeInLoop / d, 0f, 1f);
        if (m_LoopType == LoopType.Yoyo && (loop & 1) == 1 && d > 0f) f = 1f - f;
        return EaseValue(f);
    }

    internal float EaseValue(float f)
    {
        if (m_Curve is { length: > 0 } curve) return curve.EvaluateNormalized(f);
        var ease = m_Ease == Ease.Unset ? DefaultEase : m_Ease;
        return Easing.Evaluate(ease, f, m_Overshoot, m_Period);
    }

    /// <summary>Captures the start state. Runs once, the first time the tween moves.</summary>
    private protected abstract void Startup();

    /// <summary>Shows loop <paramref name="loop"/> at the eased fraction <paramref name="eased"/> of it.</summary>
    private protected abstract void Render(int loop, float eased, bool callbacks);

    /// <summary>A new loop begins (sequences rewind what they hold for a restart).</summary>
    private protected virtual void StartLoop(int loop) { }

    /// <summary>Back to the start state at time 0, without callbacks.</summary>
    internal void Rewound()
    {
        m_Full = 0f;
        m_Complete = false;
        if (m_Started && !m_Broken) SafeCall(RenderStart, "going back to the start");
    }

    private protected abstract void RenderStart();

    bool SafeStartup()
    {
        try
        {
            Startup();
            return true;
        }
        catch (Exception e)
        {
            Fail("reading its start value", e);
            return false;
        }
    }

    bool SafeRender(int loop, float timeInLoop, float d, bool callbacks)
    {
        try
        {
            Render(loop, EasedFraction(loop, timeInLoop, d), callbacks);
            return true;
        }
        catch (Exception e)
        {
            Fail("setting its value", e);
            return false;
        }
    }

    void SafeCall(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Fail(what, e); }
    }

    /// <summary>A value that cannot be read or set ends the tween (inside a sequence: this tween only).</summary>
    void Fail(string what, Exception e)
    {
        Log.Error($"{Describe()} stopped: {what} failed: {e.GetType().Name}: {e.Message}. Kill the tween before its target goes away.");
        m_Broken = true;
        if (m_Parent is null) KillNow();
    }

    static bool Stopped(Tween root, int jumps) => !root.m_Active || root.m_Jumps != jumps;

    /// <summary>Runs a callback, logging its failure; false when the callback killed or moved the tween.</summary>
    private protected bool Fire(Action? action, string name, Tween root, int jumps)
    {
        Fire(action, name);
        return !Stopped(root, jumps) && m_Active;
    }

    private protected void Fire(Action? action, string name)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"{Describe()}: the {name} callback failed: {e}"); }
    }

    bool CanControl(string what)
    {
        if (m_Parent is null) return m_Active;
        Log.Warning($"{Describe()}: {what} ignored, the tween is inside a sequence; control the sequence instead.");
        return false;
    }

    internal string Describe()
    {
        string kind = GetType().Name;
        int tick = kind.IndexOf('`');
        if (tick >= 0) kind = kind[..tick];
        if (id is not null) return $"{kind.ToLowerInvariant()} '{id}'";
        return target switch
        {
            EngineObject o when !o.IsDestroyed => $"{kind.ToLowerInvariant()} of '{o.name}'",
            EngineObject => $"{kind.ToLowerInvariant()} of a destroyed object",
            null => kind.ToLowerInvariant(),
            _ => $"{kind.ToLowerInvariant()} of {target}",
        };
    }

    public override string ToString() => Describe();
}
