/*
 * Runs SchedulerManager's threading timer against the real clock, so the checks wait on events and
 * accept wide time ranges. The actions run on other threads than the test, which is why the list
 * is locked and the counters go through Interlocked and Volatile. One test covers a limited run
 * count, the other an unlimited timer ended by Dispose or by its own exception.
 */
namespace Kestrel.Shell.Tests;

public class SchedulerManagerTests
{
    [Fact]
    public void Threading_timer_runs_count_times_after_the_first_delay_then_each_interval()
    {
        var times = new List<long>();
        var done = new ManualResetEventSlim();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var timer = SchedulerManager.instance.StartThreadingTimer(() =>
        {
            lock (times) { times.Add(sw.ElapsedMilliseconds); if (times.Count == 3) done.Set(); }
        }, 100, 50, 3);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        // The fourth run would come one interval after the third.
        Wait.Never(() => { lock (times) return times.Count > 3; }, TimeSpan.FromMilliseconds(300), "a fourth run");
        lock (times)
        {
            Assert.Equal(3, times.Count);
            // The first run is due at 100 ms and the third two intervals of 50 ms later; 90 allows
            // for timer granularity, 2000 for a busy machine.
            Assert.InRange(times[0], 90, 2000);
            Assert.InRange(times[2] - times[0], 90, 2000);
        }
    }

    [Fact]
    public void Count_zero_repeats_until_released_and_a_failing_action_releases_the_timer()
    {
        int runs = 0;
        var many = new ManualResetEventSlim();
        var timer = SchedulerManager.instance.StartThreadingTimer(() => { if (Interlocked.Increment(ref runs) == 5) many.Set(); }, 0, 10, 0);
        Assert.True(many.Wait(TimeSpan.FromSeconds(10)));
        timer.Dispose();

        int failures = 0;
        using var failing = SchedulerManager.instance.StartThreadingTimer(() => { Interlocked.Increment(ref failures); throw new InvalidOperationException("boom"); }, 0, 10, 0);
        // Released by its failure: a timer that is released can no longer be set.
        Wait.Until(() => Volatile.Read(ref failures) == 1 && IsReleased(failing), "the failing timer released itself");
        Assert.Equal(1, Volatile.Read(ref failures));
    }

    /// <summary>
    /// On a live timer this Change succeeds and stops it, so the caller asks only once the failure
    /// has been counted.
    /// </summary>
    static bool IsReleased(Timer timer)
    {
        try { return !timer.Change(Timeout.Infinite, Timeout.Infinite); }
        catch (ObjectDisposedException) { return true; }
    }
}
