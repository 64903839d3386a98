namespace Kestrel.Engine;

/// <summary>
/// A tween of one value, read and written through a getter and a setter. The start value is read when
/// the tween starts (after its delay); the end value is absolute unless the tween is relative.
/// </summary>
internal sealed class Tweener<T> : Tween
{
    readonly Func<T> m_Getter;
    readonly Action<T> m_Setter;
    readonly TweenPlugin<T> m_Plugin;
    readonly float m_Duration;
    T m_EndGiven;
    T m_Start = default!;
    T m_End = default!;
    T m_Change = default!;
    bool m_From;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin)
    {
        m_Getter = getter;
        m_Setter = setter;
        m_EndGiven = endValue;
        m_Duration = float.IsFinite(duration) ? float.Max(0f, duration) : 0f;
        m_Plugin = plugin;
    }

    /// <summary>Rounds every value set (whole units).</summary>
    internal bool snapping { get; set; }

    /// <summary>Runs right before the start value is read (shortcuts capture their own start state here).</summary>
    internal Action? beforeStartup { get; set; }

    /// <summary>When set, the end value is computed at the start instead of given up front.</summary>
    internal Func<T>? endAtStartup { get; set; }

    private protected override Ease DefaultEase => Tweens.defaultEase;

    internal override float LoopDuration => m_Duration;

    /// <summary>
    /// Swaps the ends: the tween goes from the given value (relative: the current value plus it) to the
    /// current value. The target jumps to the from value at once.
    /// </summary>
    public override Tween From(bool relative = false)
    {
        if (m_Started)
        {
            Log.Warning($"{Describe()}: From ignored, the tween has already started.");
            return this;
        }
        try
        {
            beforeStartup?.Invoke();
            var current = m_Getter();
            m_End = current;
            m_Start = relative ? m_Plugin.Add(current, m_EndGiven) : m_EndGiven;
            m_From = true;
            Set(m_Start);
        }
        catch (Exception e)
        {
            Log.Error($"{Describe()}: From failed: {e.GetType().Name}: {e.Message}");
        }
        return this;
    }

    private protected override void Startup()
    {
        if (!m_From)
        {
            beforeStartup?.Invoke();
            if (endAtStartup is not null) m_EndGiven = endAtStartup();
            m_Start = m_Getter();
            m_End = IsRelativeInChain ? m_Plugin.Add(m_Start, m_EndGiven) : m_EndGiven;
        }
        m_Change = m_Plugin.Change(m_Start, m_End);
    }

    private protected override void Render(int loop, float eased, bool callbacks)
    {
        int increments = m_LoopType == LoopType.Incremental ? loop : 0;
        Set(m_Plugin.Evaluate(m_Start, m_End, m_Change, eased, increments));
    }

    private protected override void RenderStart() => Set(m_Plugin.Evaluate(m_Start, m_End, m_Change, EaseValue(0f), 0));

    void Set(T value) => m_Setter(snapping ? m_Plugin.Snap(value) : value);
}
