namespace Kestrel.Engine;

/// <summary>
/// An event of a UI control (a click, a changed value). Listeners added with <see cref="AddListener"/>
/// are the run-time ones that <see cref="RemoveAllListeners"/> removes; those added with
/// <see cref="AddPersistentListener"/> belong to the control's setup and stay. A listener that throws is
/// logged and the others still run.
/// </summary>
public class UIEvent
{
    readonly List<Action> m_Persistent = new();
    readonly List<Action> m_Runtime = new();

    public int listenerCount => m_Persistent.Count + m_Runtime.Count;

    public void AddListener(Action call) { if (call is not null) m_Runtime.Add(call); }
    public void RemoveListener(Action call) => m_Runtime.Remove(call);
    public void RemoveAllListeners() => m_Runtime.Clear();
    public void AddPersistentListener(Action call) { if (call is not null) m_Persistent.Add(call); }

    public void Invoke()
    {
        foreach (var a in m_Persistent.ToArray()) Run(a);
        foreach (var a in m_Runtime.ToArray()) Run(a);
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
    readonly List<Action<T>> m_Runtime = new();

    public int listenerCount => m_Persistent.Count + m_Runtime.Count;

    public void AddListener(Action<T> call) { if (call is not null) m_Runtime.Add(call); }
    public void RemoveListener(Action<T> call) => m_Runtime.Remove(call);
    public void RemoveAllListeners() => m_Runtime.Clear();
    public void AddPersistentListener(Action<T> call) { if (call is not null) m_Persistent.Add(call); }

    public void Invoke(T value)
    {
        foreach (var a in m_Persistent.ToArray()) Run(a, value);
        foreach (var a in m_Runtime.ToArray()) Run(a, value);
    }

    static void Run(Action<T> a, T value)
    {
        try { a(value); }
        catch (Exception e) { Log.Error($"a UI event listener failed: {e}"); }
    }
}
