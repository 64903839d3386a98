/*
 * Keeps one list of events, which the registration overloads fill through the nine-argument
 * RegisterTimerEvent; each returned handler points at the listed event itself. Tick makes two
 * passes: the first runs the events that are due, the second calls finish callbacks and drops
 * finished events. Ending an event therefore only sets IsFinish, and the list shrinks later.
 * Independently of the timers, SyncServerTime stores a base from which CurentSeverTime
 * extrapolates.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Application-wide timers ticked every frame, for native components: delays, repeats, every-frame
/// and counted events. A failing callback is logged and ends only its own event.
/// </summary>
public sealed partial class TimerMgr : ComponentSingleton<TimerMgr>
{
    DateTime serverTime;
    float clientStartTime;
    readonly List<TimerEvent> EventLists = new();
    TimerEvent? tmpEvent;

    /// <summary>Events not yet removed (tests watch the list through this).</summary>
    internal IReadOnlyList<TimerEvent> Events => EventLists;

    public TimerHandler RegisterTimerEvent(float delay, int repeats, float interval, Action? callback, Action<object?>? paramCallback,
        object? param, Action? onFinish, Action<int>? countCallback, bool unscaled)
    {
        var e = new TimerEvent
        {
            DelayTime = delay, RepeatTimes = repeats, IntervalTime = interval, CallBackFunc = callback,
            CallBackFuncWithParam = paramCallback, Param = param, OnFinish = onFinish, CallBackFuncWithCount = countCallback,
            IsUnScale = unscaled,
        };
        // Clock chooses its time source by IsUnScale, so it is read after the initializer sets
        // that flag. Registered at clock 10 with delay 2, the event is first due at 12.
        e.StartTime = e.Clock;
        e.NextRunTime = e.StartTime + e.DelayTime;
        EventLists.Add(e);
        return new TimerHandler(e);
    }

    public TimerHandler RegisterTimerEventOnce(float delay, Action callback, bool unscaled = false) =>
        RegisterTimerEvent(delay, 0, 0, callback, null, null, null, null, unscaled);

    public TimerHandler RegisterTimerEventOnce(float delay, Action<object?> callback, object? param, bool unscaled = false) =>
        RegisterTimerEvent(delay, 0, 0, null, callback, param, null, null, unscaled);

    /// <summary>Every frame until removed.</summary>
    public TimerHandler RegisterTimerEventUpdate(Action callback, bool unscaled = false, Action? onFinish = null) =>
        RegisterTimerEvent(0, -1, 0, callback, null, null, onFinish, null, unscaled);

    /// <summary>Every frame for <paramref name="duration"/> seconds; then removed without its finish callback.</summary>
    public TimerHandler RegisterTimerEventUpdate(float duration, Action callback, bool unscaled = false, Action? onFinish = null)
    {
        var handler = RegisterTimerEventUpdate(callback, unscaled, onFinish);
        // This second event is listed after the first and Tick walks backwards, so on the frame
        // the duration expires the removal comes before another update run.
        RegisterTimerEventOnce(duration, handler.RemoveTimer, unscaled);
        return handler;
    }

    public TimerHandler RegisterTimerEventInterval(float interval, Action<int> callback, bool unscaled = false, Action? onFinish = null) =>
        RegisterTimerEvent(interval, -1, interval, null, null, null, onFinish, callback, unscaled);

    public TimerHandler RegisterTimerEventInterval(float interval, Action callback, bool unscaled = false, Action? onFinish = null) =>
        RegisterTimerEvent(interval, -1, interval, callback, null, null, onFinish, null, unscaled);

    /// <summary>Runs the callback <paramref name="count"/> times, every <paramref name="interval"/> seconds, with the run number.</summary>
    public TimerHandler RegisterTimerEventCount(float interval, int count, Action<int> callback, bool unscaled = false, Action? onFinish = null) =>
        RegisterTimerEvent(interval, count - 1, interval, null, null, null, onFinish, callback, unscaled);

    /// <summary>
    /// Drops pending events without their finish callbacks; handlers already given out then steer
    /// events that no longer run.
    /// </summary>
    public void OnInitialize() => EventLists.Clear();

    public void SyncServerTime(DateTime time)
    {
        serverTime = time;
        clientStartTime = Time.realtimeSinceStartup;
        Log.Warning(string.Format("[Sync Server Time] ServerTime = {0}", time));
    }

    /// <summary>
    /// Advances by real time, so game time scaling does not affect it: synced to 12:00:00 at 100 s,
    /// it reads 12:00:30 at 130 s.
    /// </summary>
    public DateTime CurentSeverTime => serverTime.AddSeconds(Time.realtimeSinceStartup - clientStartTime);

    public override void Tick()
    {
        // Walking backwards keeps events that a callback registers, which are appended, out of
        // this pass; they get their first check on the next Tick.
        for (int i = EventLists.Count - 1; i >= 0; i--)
        {
            tmpEvent = EventLists[i];
            if (tmpEvent.IsFinish) continue;
            try { tmpEvent.CountDown(); }
            catch (Exception e)
            {
                Log.Error("[TimerMgr] timer callback failed: " + e.Message);
                // The second pass still calls OnFinish for an event ended by a failure.
                tmpEvent.IsFinish = true;
            }
        }
        for (int i = EventLists.Count - 1; i >= 0; i--)
        {
            // A finish callback may have emptied the list through OnInitialize, leaving the index
            // past its end.
            if (i >= EventLists.Count) continue;
            tmpEvent = EventLists[i];
            if (!tmpEvent.IsFinish) continue;
            try { tmpEvent.OnFinish?.Invoke(); }
            catch (Exception e) { Log.Error("[TimerMgr] timer finish callback failed: " + e.Message); }
            EventLists.Remove(tmpEvent);
        }
        tmpEvent = null;
    }
}
