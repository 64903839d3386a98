/*
 * Steps TimerMgr through fake frames and records callbacks as text, often with the time they ran
 * at. The constructor creates the ManagerName.Game object before it reads TimerMgr.Instance, and
 * Run then moves time in steps of 0.1 s, so due times fall on frame borders.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class TimerMgrTests : ShellTest
{
    readonly TimerMgr m_Timers;
    readonly List<string> m_Calls = new();

    public TimerMgrTests()
    {
        new SceneObject(ManagerName.Game);
        m_Timers = TimerMgr.Instance!;
    }

    void Run(float seconds, float step = 0.1f)
    {
        // The small margin absorbs float rounding: Run(0.5f) gives five frames, where a sum
        // landing just under 0.5 would otherwise add a sixth.
        for (float t = 0; t < seconds - 1e-4f; t += step) Frame(step);
    }

    [Fact]
    public void Counted_event_runs_count_times_with_run_numbers_then_finishes_and_is_removed()
    {
        m_Timers.RegisterTimerEventCount(0.5f, 3, n => m_Calls.Add($"{n}@{Time.time:0.0}"), false, () => m_Calls.Add($"done@{Time.time:0.0}"));
        Run(2f);
        Assert.Equal(new[] { "1@0.5", "2@1.0", "3@1.5", "done@1.5" }, m_Calls);
        Assert.Empty(m_Timers.Events);
    }

    /// <summary>
    /// With no delay, -1 runs in each of the five frames, 2 means the first run plus two repeats,
    /// and 0 means a single run.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f, 5)]
    [InlineData(2, 0f, 3)]
    [InlineData(0, 0.3f, 1)]
    public void Repeats_and_intervals(int repeats, float interval, int expectedRuns)
    {
        int runs = 0;
        m_Timers.RegisterTimerEvent(0, repeats, interval, () => runs++, null, null, null, null, false);
        Run(0.5f);
        Assert.Equal(expectedRuns, runs);
    }

    [Fact]
    public void Value_callbacks_get_their_parameter_and_every_callback_runs_in_order()
    {
        m_Timers.RegisterTimerEvent(0.1f, 0, 0, () => m_Calls.Add("plain"), p => m_Calls.Add("param " + p), "P",
            () => m_Calls.Add("finish"), n => m_Calls.Add("count " + n), false);
        m_Timers.RegisterTimerEventOnce(0.1f, p => m_Calls.Add("once " + p), 7);
        Run(0.3f);
        // Both events fall due together, and the one registered last runs first.
        Assert.Equal(new[] { "once 7", "plain", "param P", "count 1", "finish" }, m_Calls);
    }

    [Fact]
    public void A_paused_event_keeps_its_remaining_time()
    {
        var h = m_Timers.RegisterTimerEventOnce(1f, () => m_Calls.Add($"ran@{Time.time:0.0}"));
        Run(0.5f);
        h.Pause();
        Run(2f);
        h.Replay();
        Run(1f);
        // Half a second passes before the pause and two during it, so the remaining half second
        // ends at 3.0.
        Assert.Equal(new[] { "ran@3.0" }, m_Calls);
    }

    [Fact]
    public void Timed_update_runs_every_frame_for_its_duration_without_the_finish_callback()
    {
        int frames = 0;
        m_Timers.RegisterTimerEventUpdate(2f, () => frames++, false, () => m_Calls.Add("finish"));
        Run(3f);
        Assert.InRange(frames, 19, 21);
        Assert.Empty(m_Calls);
        Assert.Empty(m_Timers.Events);
    }

    [Fact]
    public void Removed_handlers_do_nothing_more_and_a_failing_event_ends_alone()
    {
        var removed = m_Timers.RegisterTimerEventInterval(0.1f, () => m_Calls.Add("removed"), false, () => m_Calls.Add("removed finish"));
        removed.RemoveTimer();
        removed.Pause();
        removed.RemoveTimer();
        m_Timers.RegisterTimerEventInterval(0.1f, () => throw new InvalidOperationException("broken timer"), false, () => m_Calls.Add("broken finish"));
        m_Timers.RegisterTimerEventInterval(0.1f, n => m_Calls.Add("ok " + n));
        Run(0.3f);
        // An explicit removal skips the finish callback, while an event that throws still gets it
        // once and does not run again.
        Assert.Equal(new[] { "ok 1", "broken finish", "ok 2", "ok 3" }, m_Calls);
    }

    [Fact]
    public void Server_time_advances_with_real_time()
    {
        var t = new DateTime(2030, 1, 2, 3, 4, 5);
        m_Timers.SyncServerTime(t);
        // No frame runs here, so the server time follows the clock and not the frame time.
        Clock.Advance(10);
        Assert.Equal(t.AddSeconds(10), m_Timers.CurentSeverTime);
        m_Timers.RegisterTimerEventOnce(1, () => { });
        // Initialising again drops the event that is still pending.
        m_Timers.OnInitialize();
        Assert.Empty(m_Timers.Events);
    }
}
