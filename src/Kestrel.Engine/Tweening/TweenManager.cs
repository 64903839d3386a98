namespace Kestrel.Engine;

/// <summary>
/// Owns the top-level tweens and moves them once a frame, on the engine's systems tick. A tween made
/// during a frame starts in that frame's tick without time passing (its start value is read then), and
/// moves from the next frame on. A tween whose target was destroyed is killed; one that fails is killed
/// and logged, and the others play on. Everything is dropped, without callbacks, when the engine resets.
/// </summary>
internal sealed class TweenManager
{
    readonly List<Tween> m_Tweens = new();
    static readonly Predicate<Tween> s_Gone = t => !t.m_Active || t.m_Parent is not null;

    public TweenManager()
    {
        FrameLoop.SystemsTick += Tick;
        FrameLoop.Resetting += Clear;
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in m_Tweens)
                if (!s_Gone(t)) n++;
            return n;
        }
    }

    public void Add(Tween tween)
    {
        MainThread.Assert("creating a tween");
        m_Tweens.Add(tween);
    }

    /// <summary>Live top-level tweens, oldest first (a copy: callers may kill while walking it).</summary>
    public List<Tween> Snapshot()
    {
        var list = new List<Tween>(m_Tweens.Count);
        foreach (var t in m_Tweens)
            if (!s_Gone(t)) list.Add(t);
        return list;
    }

    void Tick()
    {
        long frame = Time.frameCount;
        // Tweens made by callbacks during the walk are appended and start in this same tick.
        for (int i = 0; i < m_Tweens.Count; i++)
        {
            var t = m_Tweens[i];
            if (s_Gone(t)) continue;
            if (t.target is EngineObject { IsDestroyed: true })
            {
                t.KillNow();
                continue;
            }
            float dt = t.m_CreatedFrame == frame ? 0f : t.m_Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            try
            {
                t.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Error($"{t.Describe()} failed and was killed: {e}");
                t.KillNow();
            }
        }
        m_Tweens.RemoveAll(s_Gone);
    }

    void Clear()
    {
        foreach (var t in m_Tweens) t.Discard();
        m_Tweens.Clear();
        Tweens.ResetDefaults();
    }
}
