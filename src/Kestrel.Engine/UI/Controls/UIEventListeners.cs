namespace Kestrel.Engine;

/// <summary>
/// The listeners of one UI event, with or without a value: the persistent ones of the control's setup,
/// and the run-time ones, each with the release step that runs once when it is removed.
/// </summary>
internal sealed class UIEventListeners<TCall> where TCall : Delegate
{
    readonly List<TCall> m_Persistent = new();
    readonly List<(TCall call, Action? released)> m_Runtime = new();

    public int Count => m_Persistent.Count + m_Runtime.Count;

    public void Add(TCall call, Action? released)
    {
        if (call is not null) m_Runtime.Add((call, released));
    }

    public void AddPersistent(TCall call)
    {
        if (call is not null) m_Persistent.Add(call);
    }

    public void Remove(TCall call)
    {
        int i = m_Runtime.FindIndex(l => Equals(l.call, call));
        if (i < 0) return;
        var released = m_Runtime[i].released;
        m_Runtime.RemoveAt(i);
        UIEventRelease.Run(released);
    }

    public void RemoveAll()
    {
        if (m_Runtime.Count == 0) return;
        var removed = m_Runtime.ToArray();
        m_Runtime.Clear();
        foreach (var (_, released) in removed) UIEventRelease.Run(released);
    }

    /// <summary>Calls every listener, persistent ones first, over copies of the lists (a listener may change them).</summary>
    public void Invoke(Action<TCall> call)
    {
        foreach (var a in m_Persistent.ToArray()) Run(call, a);
        foreach (var (a, _) in m_Runtime.ToArray()) Run(call, a);
    }

    static void Run(Action<TCall> call, TCall listener)
    {
        try { call(listener); }
        catch (Exception e) { Log.Error($"a UI event listener failed: {e}"); }
    }
}
