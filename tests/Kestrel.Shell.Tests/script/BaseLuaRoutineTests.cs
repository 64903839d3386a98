/*
 * Exercises the delays, repeats and yield callbacks of BaseLuaRoutine, from C# delegates and from
 * Lua functions. The constructor puts the component on a host object; each test schedules work,
 * advances engine time with Frame or Run, and compares what was recorded and in which order. Tests
 * that register Lua functions start the VM with InitStart first and publish the component as the
 * global host.
 */
using System.Collections;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class BaseLuaRoutineTests : LuaTest
{
    readonly SceneObject m_Host;
    readonly BaseLuaRoutine m_Routine;
    readonly List<string> m_Calls = new();

    public BaseLuaRoutineTests()
    {
        m_Host = new SceneObject("host");
        m_Routine = m_Host.AddComponent<BaseLuaRoutine>();
    }

    void Run(float seconds, float step = 0.1f)
    {
        // The margin absorbs rounding error in the running sum, which could otherwise add a frame:
        // Run(0.3f) makes exactly three steps of 0.1.
        for (float t = 0; t < seconds - 1e-4f; t += step) Frame(step);
    }

    [Fact]
    public void Delays_run_later_once_or_at_once_and_can_be_cancelled()
    {
        // A zero delay runs the callback inside the call and returns 0 without using up an
        // identifier, which is why the next two delays get 1 and 2. Delays are in milliseconds, so
        // 300 fires at 0.3.
        Assert.Equal(0, m_Routine.DelayInvoke(0, () => m_Calls.Add("now")));
        Assert.Equal(new[] { "now" }, m_Calls);
        int later = m_Routine.DelayInvoke(300, () => m_Calls.Add($"later@{Time.time:0.0}"));
        int cancelled = m_Routine.DelayInvoke(500, () => m_Calls.Add("cancelled"));
        m_Routine.DelayPerFrame(() => m_Calls.Add($"frame {Time.frameCount}"));
        Assert.Equal(new[] { 1, 2 }, new[] { later, cancelled });
        m_Routine.StopDelayInvoke(cancelled);
        Run(1f);
        Assert.Equal(new[] { "now", "frame 1", "later@0.3" }, m_Calls);
    }

    [Fact]
    public void Identifiers_wrap_to_1_after_99999()
    {
        int last = 0;
        for (int i = 0; i < 99999; i++) last = m_Routine.GetRoutineID();
        Assert.Equal(99999, last);
        // The counter goes back to 1 and not to 0, the value an immediate DelayInvoke returns.
        Assert.Equal(1, m_Routine.GetRoutineID());
    }

    [Fact]
    public void A_per_frame_callback_returning_0_runs_once_a_frame_after_the_start_and_can_be_added_again()
    {
        int calls = 0;
        // Returning 0 ends the repeat, so the second Frame adds no call. It also frees the
        // delegate, so adding it again is not refused as a duplicate.
        ReturnIntAction f = () => { calls++; return 0; };
        m_Routine.InvokePerFrame(f);
        Assert.Equal(0, calls);
        Frame();
        Frame();
        Assert.Equal(1, calls);
        m_Routine.InvokePerFrame(f);
        Frame();
        Assert.Equal(2, calls);
        Assert.DoesNotContain("不能Repeating同一个方法", Errors);
    }

    [Fact]
    public void Repeating_waits_the_first_delay_then_the_interval_while_non_zero()
    {
        var times = new List<string>();
        int n = 0;
        // The first call comes after 1000 ms and the rest 200 ms apart. The callback returns 1 for
        // n = 1 to 3 and 0 for n = 4, so nothing follows 1.6 although Run goes on to 3 seconds.
        m_Routine.InvokeRepeating(() => { times.Add($"{Time.time:0.0}"); return ++n < 4 ? 1 : 0; }, 1000, 200);
        Run(3f);
        Assert.Equal(new[] { "1.0", "1.2", "1.4", "1.6" }, times);
    }

    [Fact]
    public void The_same_Lua_function_cannot_repeat_twice_on_one_component()
    {
        LuaMgr.InitStart();
        Vm["host"] = m_Routine;
        Vm.DoString("count = 0 function tick() count = count + 1 return 1 end host:InvokePerFrame(tick) host:InvokePerFrame(tick)");
        Assert.Contains("不能Repeating同一个方法", Errors);
        Frame();
        Frame();
        // Two frames give 2 and not 4: the second registration was refused and the first one kept
        // running.
        Assert.Equal(2.0, Eval("count"));
        Vm.DoString("host:StopAllRepeatInvoke()");
        Frame();
        Assert.Equal(2.0, Eval("count"));
    }

    [Fact]
    public void Failing_callbacks_are_logged_and_end_only_their_routine()
    {
        LuaMgr.InitStart();
        Vm["host"] = m_Routine;
        Vm.DoString(@"
            ok = 0
            host:InvokePerFrame(function() error('repeat broke') end)
            host:DelayInvoke(100, function() error('delay broke') end)
            host:InvokePerFrame(function() ok = ok + 1 return 1 end)", "@cb.lua");
        Run(0.3f);
        Assert.Equal(3.0, Eval("ok"));
        Assert.Contains(Errors, e => e.Contains("cb.lua:3: repeat broke") && e.Contains("stack traceback"));
        Assert.Contains(Errors, e => e.Contains("cb.lua:4: delay broke"));
    }

    static IEnumerator Nested(List<string> calls)
    {
        calls.Add("nested start");
        yield return null;
        yield return null;
        calls.Add("nested end");
    }

    [Fact]
    public void Yield_callbacks_wait_for_their_object_and_stop_by_sign()
    {
        m_Routine.YieldAndCallback(Nested(m_Calls), () => m_Calls.Add("after nested"));
        m_Routine.AddYieldCallback("a", new WaitForSeconds(0.5f), () => m_Calls.Add("a"));
        m_Routine.AddYieldCallback("b", new WaitForSeconds(0.5f), () => m_Calls.Add("b"));
        // A null yield waits a single frame, so this runs before Nested gets past its second
        // yield. Several callbacks can share one sign, and stopping "a" leaves both of the "b"
        // ones alone.
        m_Routine.AddYieldCallback("b", null, () => m_Calls.Add("b frame"));
        m_Routine.StopAllRoutines("a");
        Run(1f);
        Assert.Equal(new[] { "nested start", "b frame", "nested end", "after nested", "b" }, m_Calls);
    }

    [Fact]
    public void Destroying_the_host_stops_everything_without_callbacks()
    {
        m_Routine.DelayInvoke(200, () => m_Calls.Add("delay"));
        m_Routine.InvokeRepeating(() => { m_Calls.Add("repeat"); return 1; }, 300, 100);
        EngineObject.Destroy(m_Host);
        // One second is well past both the 200 ms and the 300 ms due times, so an empty list means
        // the callbacks were dropped and not merely late.
        Run(1f);
        Assert.Empty(m_Calls);
    }
}
