using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Runs an action on a worker thread of a system timer after a delay, then again after each interval.
/// The action must not touch the script VM or the engine; work for the main thread must be handed over.
/// </summary>
public sealed class SchedulerManager : Singleton<SchedulerManager>
{
    // A game that restarts leaves none of its threading timers behind.
    static SchedulerManager() => GameSession.OnEnd(DestroyInstance);

    readonly HashSet<Timer> m_Timers = new();

    /// <summary>
    /// First run after <paramref name="firstDelay"/> ms, then every <paramref name="interval"/> ms;
    /// <paramref name="count"/> &gt; 0 runs that many times, otherwise until the timer is disposed.
    /// An action that throws ends the timer.
    /// </summary>
    public Timer StartThreadingTimer(Action? action, int firstDelay, int interval, int count)
    {
        var state = new TimerState(action, interval, count);
        var timer = new Timer(Fire, state, Timeout.Infinite, Timeout.Infinite);
        state.Timer = timer;
        lock (m_Timers) m_Timers.Add(timer);
        timer.Change(Math.Max(0, firstDelay), Timeout.Infinite);
        return timer;
    }

    sealed class TimerState(Action? action, int interval, int count)
    {
        public readonly Action? Action = action;
        public readonly int Interval = interval;
        public int Count = count;
        public Timer? Timer;
    }

    static void Fire(object? o)
    {
        var s = (TimerState)o!;
        try
        {
            s.Action?.Invoke();
            s.Count--;
        }
        catch (Exception e)
        {
            Log.Error("[SchedulerManager] threading timer action failed, the timer is released: " + e.Message);
            s.Timer?.Dispose();
            return;
        }
        if (s.Count != 0)
        {
            try { s.Timer?.Change(Math.Max(0, s.Interval), Timeout.Infinite); }
            catch (ObjectDisposedException) { /* released by its owner meanwhile */ }
        }
    }

    /// <summary>Stops every timer this scheduler started.</summary>
    public override void UnInit()
    {
        lock (m_Timers)
        {
            foreach (var t in m_Timers) t.Dispose();
            m_Timers.Clear();
        }
    }
}
