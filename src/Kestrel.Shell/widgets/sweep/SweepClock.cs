using Kestrel.Engine;

namespace Kestrel;

/// <summary>The clocks the light sweeps run on, and the per-instance material copies they draw with.</summary>
internal static class SweepClock
{
    /// <summary>Real seconds since start-up, or game seconds.</summary>
    public static float Now(bool realtime) => realtime ? Time.realtimeSinceStartup : Time.time;

    /// <summary>A copy of a template material for one component, named as a copy, never the shared asset.</summary>
    public static Material Copy(Material template) => new(template) { name = template.name + "(Copy)" };

    public static TimerMgr.TimerHandler? Once(float seconds, Action callback, bool unscaled, string owner)
    {
        var timers = TimerMgr.Instance;
        if (timers is null)
        {
            Log.Warning($"{owner}: there is no timer manager for its start delay; the sweep starts at once");
            callback();
            return null;
        }
        return timers.RegisterTimerEventOnce(seconds, callback, unscaled);
    }
}
