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
    readonly UIEventListeners<Action> m_Listeners = new();

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action call) => AddListener(call, null);

    /// <summary>Adds a run-time listener whose <paramref name="released"/> step runs when it is removed.</summary>
    public void AddListener(Action call, Action? released) => m_Listeners.Add(call, released);

    public void RemoveListener(Action call) => m_Listeners.Remove(call);

    public void RemoveAllListeners() => m_Listeners.RemoveAll();

    public void AddPersistentListener(Action call) => m_Listeners.AddPersistent(call);

    public void Invoke() => m_Listeners.Invoke(static a => a());
}

/// <summary>A UI event with a value (the new state of a toggle, slider, scroll view or input field).</summary>
public class UIEvent<T>
{
    readonly UIEventListeners<Action<T>> m_Listeners = new();

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action<T> call) => AddListener(call, null);

    /// <summary>Adds a run-time listener whose <paramref name="released"/> step runs when it is removed.</summary>
    public void AddListener(Action<T> call, Action? released) => m_Listeners.Add(call, released);

    public void RemoveListener(Action<T> call) => m_Listeners.Remove(call);

    public void RemoveAllListeners() => m_Listeners.RemoveAll();

    public void AddPersistentListener(Action<T> call) => m_Listeners.AddPersistent(call);

    public void Invoke(T value) => m_Listeners.Invoke(a => a(value));
}
