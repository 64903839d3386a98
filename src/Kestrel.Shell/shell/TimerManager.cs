using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The framework's interval timer: every <see cref="AppConst.TimerInterval"/> seconds it calls each
/// registered callback, in registration order, until the callback is removed.
/// </summary>
public sealed class TimerManager : Manager
{
    readonly List<(string name, Action tick)> m_Timers = new();
    float m_Elapsed;

    public float interval { get; set; } = AppConst.TimerInterval;

    public int Count => m_Timers.Count;

    public void AddTimerEvent(string name, Action tick)
    {
        if (m_Timers.Exists(t => t.name == name)) return;
        m_Timers.Add((name, tick));
    }

    public void RemoveTimerEvent(string name) => m_Timers.RemoveAll(t => t.name == name);

    protected override void Update()
    {
        m_Elapsed += Time.deltaTime;
        if (m_Elapsed < interval) return;
        m_Elapsed -= interval;
        foreach (var (name, tick) in m_Timers.ToArray())
        {
            try { tick(); }
            catch (Exception e) { Log.Error($"timer '{name}' failed: {e}"); }
        }
    }
}
