namespace Kestrel.Engine;

/// <summary>
/// An event of a UI control (a click, a changed value). Listeners added with <see cref="AddListener(Action)"/>
/// are the run-time ones that <see cref="RemoveAllListeners"/> removes; those added with
/// <see cref="AddPersistentListener"/> belong to the control's setup and stay. A run-time listener may
/// come with a release step, run once when the listener is removed (or its control destroyed), so that
/// whatever the listener holds (a script function) is let go. A listener that throws is logged and the
/// others still run.
/// </summary>
public class UIEvent
{
    readonly List<Action> m_Persistent = new();
    readonly List<(Action call, Action? released)> m_Runtime = new();

    public int listenerCount => m_Persistent.Count + m_Runtime.Count;

    public void AddListener(Action call) => AddListener(call, null);

    /// <summary>Adds a run-time listener whose <paramref name="released"/> step runs when it is removed.</summary>
    public void AddListener(Action call, Action? released)
    {
        if (call is not null) m_Runtime.Add((call, released));
    }

    public void RemoveListener(Action call)
    {
        int i = m_Runtime.FindIndex(l => l.call == call);
        if (i < 0) return;
        var released = m_Runtime[i].released;
        m_Runtime.RemoveAt(i);
        UIEventRelease.Run(released);
    }

    public void RemoveAllListeners()
    {
        if (m_Runtime.Count == 0) return;
        var removed = m_Runtime.ToArray();
        m_Runtime.Clear();
        foreach (var (_, released) in removed) UIEventRelease.Run(released);
    }

    public void AddPersistentListener(Action call) { if (call is not null) m_Persistent.Add(call); }

    public void Invoke()
    {
        foreach (var a in m_Persistent.ToArray()) Run(a);
        foreach (var (a, _) in m_Runtime.ToArray()) Run(a);
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"a UI event listener failed: {e}"); }
    }
}

/// <summary>A UI event with a value (the new state of a toggle, slider, scroll view or input field).</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> m_Persistent = new();
    readonly List<(Action<T> call, Action? released)> m_Runtime = new();

    public int listenerCount => m_Persistent.Count + m_Runtime.Count;

    public void AddListener(Action<T> call) => AddListener(call, null);

    /// <summary>Adds a run-time listener whose <paramref name="released"/> step runs when it is removed.</summary>
    public void AddListener(Action<T> call, Action? released)
    {
        if (call is not null) m_Runtime.Add((call, released));
    }

    public void RemoveListener(Action<T> call)
    {
        int i = m_Runtime.FindIndex(l => l.call == call);
        if (i < 0) return;
        var released = m_Runtime[i].released;
        m_Runtime.RemoveAt(i);
        UIEventRelease.Run(released);
    }

    public void RemoveAllListeners()
    {
        if (m_Runtime.Count == 0) return;
        var removed = m_Runtime.ToArray();
        m_Runtime.Clear();
        foreach (var (_, released) in removed) UIEventRelease.Run(released);
    }

    public void AddPersistentListener(Action<T> call) { if (call is not null) m_Persistent.Add(call); }

    public void Invoke(T value)
    {
        foreach (var a in m_Persistent.ToArray()) Run(a, value);
        foreach (var (a, _) in m_Runtime.ToArray()) Run(a, value);
    }

    static void Run(Action<T> a, T value)
    {
        try { a(value); }
        catch (Exception e) { Log.Error($"a UI event listener failed: {e}"); }
    }
}
