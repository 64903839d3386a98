namespace Kestrel.Engine;

/// <summary>
/// Tweens, intervals and callbacks placed on one timeline and played as one tween. A tween put in a
/// sequence stops playing by itself; the sequence starts it when the timeline reaches it (so it reads
/// its start value then) and kills it with itself. Callbacks run when the timeline passes them going
/// forward. Loops, ease, delay and the other settings apply to the whole timeline; the ease is linear
/// unless set, and incremental loops restart.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Item(float start, Tween? tween, Action? callback, int order)
    {
        public float start = start;
        public readonly Tween? tween = tween;
        public readonly Action? callback = callback;
        public readonly int order = order;
    }

    readonly List<Item> m_Items = new();
    bool m_Sorted = true;
    int m_Order;
    /// <summary>End of the intervals and callbacks (the tweens' ends are added when measured).</summary>
    float m_MarkEnd;
    /// <summary>Place of the last thing added, for <see cref="Join"/>.</summary>
    float m_LastStart;
    float m_CachedDuration;
    bool m_DurationDirty;
    float m_Position;
    bool m_Fresh = true;

    internal Sequence() { }

    private protected override Ease DefaultEase => Ease.Linear;

    internal override float LoopDuration
    {
        get
        {
            if (!m_DurationDirty) return m_CachedDuration;
            float end = m_MarkEnd;
            foreach (var item in m_Items)
                if (item.tween is { } t) end = float.Max(end, item.start + t.m_Delay + t.TotalDuration);
            m_CachedDuration = end;
            m_DurationDirty = false;
            return end;
        }
    }

    internal void Invalidate()
    {
        m_DurationDirty = true;
        m_Parent?.Invalidate();
    }

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(LoopDuration, tween);

    /// <summary>Adds the tween at the place of the last thing added (so they play together).</summary>
    public Sequence Join(Tween tween) => Place(m_LastStart, tween);

    /// <summary>Adds the tween at a time (seconds from the sequence's start).</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(float.Max(0f, atSeconds), tween);

    /// <summary>Adds an empty span at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        float start = LoopDuration;
        m_LastStart = start;
        m_MarkEnd = float.Max(m_MarkEnd, start + float.Max(0f, seconds));
        Invalidate();
        return this;
    }

    /// <summary>Adds an empty span at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = float.Max(0f, seconds);
        foreach (var item in m_Items) item.start += seconds;
        m_MarkEnd += seconds;
        m_LastStart += seconds;
        Invalidate();
        return this;
    }

    /// <summary>Adds a call at the end of the timeline.</summary>
    public Sequence AppendCallback(Action? callback) => InsertCallback(LoopDuration, callback);

    /// <summary>Adds a call at a time (seconds from the sequence's start).</summary>
    public Sequence InsertCallback(float atSeconds, Action? callback)
    {
        if (callback is null) return this;
        atSeconds = float.Max(0f, atSeconds);
        m_Items.Add(new Item(atSeconds, null, callback, m_Order++));
        m_Sorted = false;
        m_LastStart = atSeconds;
        m_MarkEnd = float.Max(m_MarkEnd, atSeconds);
        Invalidate();
        return this;
    }

    /// <summary>A sequence cannot play from a value; the call is ignored.</summary>
    public override Tween From(bool relative = false)
    {
        Log.Warning($"{Describe()}: From is for single tweens; a sequence ignores it.");
        return this;
    }

    Sequence Place(float start, Tween? tween)
    {
        if (!CanHold(tween)) return this;
        // From now on the manager skips the tween (and drops it at its next tick).
        tween.m_Parent = this;
        if (tween.m_Loops < 0)
        {
            Log.Warning($"{tween.Describe()}: a tween inside a sequence cannot loop for ever; it plays once. Set the loops on the sequence instead.");
            tween.m_Loops = 1;
        }
        m_Items.Add(new Item(start, tween, null, m_Order++));
        m_Sorted = false;
        m_LastStart = start;
        Invalidate();
        return this;
    }

    bool CanHold([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Tween? tween)
    {
        string? problem = null;
        if (tween is null) problem = "no tween was given";
        else if (!m_Active) problem = "the sequence was killed";
        else if (!tween.m_Active) problem = "the tween was killed";
        else if (tween.m_Parent is not null) problem = "the tween is already inside a sequence";
        else
        {
            for (Tween? t = this; t is not null; t = t.m_Parent)
                if (ReferenceEquals(t, tween)) { problem = "a sequence cannot hold itself"; break; }
        }
        if (problem is null) return true;
        Log.Warning($"{Describe()}: cannot add the tween: {problem}.");
        return false;
    }

    private protected override void Startup() { }

    private protected override void Render(int loop, float eased, bool callbacks) => MoveChildren(LoopDuration * eased, callbacks);

    private protected override void StartLoop(int loop)
    {
        if (m_LoopType == LoopType.Yoyo) return;
        MoveChildren(-1f, false);
        m_Position = 0f;
        m_Fresh = true;
    }

    private protected override void RenderStart()
    {
        MoveChildren(-1f, false);
        m_Position = 0f;
        m_Fresh = true;
    }

    private protected override void OnKilled(bool silently)
    {
        foreach (var item in m_Items)
        {
            if (item.tween is null) continue;
            if (silently) item.tween.Discard(); else item.tween.KillNow();
        }
    }

    /// <summary>
    /// Moves the timeline to <paramref name="position"/>. Forward, in time order: callbacks passed run,
    /// tweens reached start and move. Backward, in reverse order: started tweens move back; a negative
    /// place takes every tween back to its start.
    /// </summary>
    void MoveChildren(float position, bool callbacks)
    {
        if (!m_Sorted)
        {
            m_Items.Sort((a, b) => a.start != b.start ? a.start.CompareTo(b.start) : a.order.CompareTo(b.order));
            m_Sorted = true;
        }
        var root = Root;
        int jumps = root.JumpCount;
        float prev = m_Position;
        bool fresh = m_Fresh;
        if (position > prev || (fresh && position >= 0f))
        {
            m_Fresh = false;
            m_Position = position;
            // Things added by a callback on the way wait for the next move.
            int count = m_Items.Count;
            for (int i = 0; i < count; i++)
            {
                var item = m_Items[i];
                if (item.callback is not null)
                {
                    bool passed = (fresh ? item.start >= prev : item.start > prev) && item.start <= position;
                    if (passed && callbacks && !Fire(item.callback, "sequence", root, jumps)) return;
                    continue;
                }
                var t = item.tween!;
                if (SkipChild(t)) continue;
                float own = position - item.start - t.m_Delay;
                if (own < 0f) continue;
                own = float.Min(own, t.TotalDuration);
                if (t.m_Started && own == t.m_Full && (t.LoopDuration > 0f || t.m_Complete)) continue;
                t.MoveTo(own, callbacks);
                if (!root.m_Active || root.JumpCount != jumps) return;
            }
        }
        else if (position < prev)
        {
            m_Position = float.Max(0f, position);
            for (int i = m_Items.Count - 1; i >= 0; i--)
            {
                var t = m_Items[i].tween;
                if (t is null || !t.m_Started || SkipChild(t)) continue;
                float own = position - m_Items[i].start - t.m_Delay;
                if (own < 0f) { if (t.m_Full > 0f || t.m_Complete) t.Rewound(); continue; }
                own = Math.Clamp(own, 0f, t.TotalDuration);
                if (own != t.m_Full) t.MoveTo(own, false);
            }
        }
    }

    /// <summary>A tween whose target was destroyed (or whose value failed) is left alone; the rest plays on.</summary>
    static bool SkipChild(Tween t) => t.m_Broken || !t.m_Active || t.target is EngineObject { IsDestroyed: true };
}
