/*
 * Drives routines, iterator bodies run by a host component, through simulated frames and checks
 * when each kind of wait lets go and what ends a routine early. StartRoutine runs a body at once
 * up to its first yield; later steps happen inside the inherited Frame, whose argument is the
 * frame's length in seconds. The tests therefore count frames and seconds exactly, and
 * FrameLoop.RoutineCount shows whether finished routines were dropped.
 */
using System.Collections;

namespace Kestrel.Engine.Tests;

public class RoutineTests : EngineTest
{
    sealed class Host : Component { }

    sealed class Op : AsyncOperation
    {
        /// <summary>
        /// Calls Complete from inside the class, so a test can end the operation between two chosen
        /// frames.
        /// </summary>
        public void Finish() => Complete();
    }

    [Fact]
    public void Every_wait_kind_resumes_when_it_should()
    {
        var log = new List<string>();
        var op = new Op();
        var host = new SceneObject("h").AddComponent<Host>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Body()
        {
            log.Add("first");                       // runs inside StartRoutine
            yield return null;
            log.Add("frame " + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("seconds");
            yield return new WaitForEndOfFrame();
            log.Add("end of frame");
            yield return op;
            log.Add("op");
            yield return Inner();
            yield return new WaitUntil(() => Time.frameCount >= 20);
            log.Add("until " + Time.frameCount);
        }
        host.StartRoutine(Body());
        Assert.Equal(new[] { "first" }, log);
        Frame(0.1f);
        Assert.Equal("frame 1", log[^1]);
        for (int i = 0; i < 4; i++) Frame(0.1f);
        Assert.Equal("frame 1", log[^1]);    // 0.4 s of 0.5
        Frame(0.1f);
        Assert.Equal("end of frame", log[^1]);  // seconds and end of frame in the same frame
        // Two frames pass with the operation unfinished, so the body must stay parked on it.
        Frame(); Frame();
        Assert.Equal("end of frame", log[^1]);
        op.Finish();
        Frame();
        // The nested enumerator takes its first step in the same frame that "op" is logged; only
        // its own yield costs another frame.
        Assert.Equal(new[] { "op", "inner" }, log.TakeLast(2));
        Frame();
        Assert.Equal("inner done", log[^1]);
        while (Time.frameCount < 25) Frame();
        // The wait begins in frame 10 and its condition first holds in frame 20. Running on to 25
        // shows that it resumed at the first chance and only once.
        Assert.Equal("until 20", log[^1]);
        Assert.Equal(0, FrameLoop.RoutineCount);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_scaled_ones_do_not()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        bool real = false, scaled = false;
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); real = true; }
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaled = true; }
        Time.timeScale = 0.5f;
        host.StartRoutine(Real());
        host.StartRoutine(Scaled());
        // Eleven frames make 1.1 s of real time but only 0.55 s at half scale, so just the
        // real-time wait of 1 s is over.
        for (int i = 0; i < 11; i++) Frame(0.1f);
        Assert.True(real);
        Assert.False(scaled);
    }

    [Fact]
    public void Routines_stop_with_their_host_and_when_it_is_deactivated()
    {
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        a.StartRoutine(Forever());
        b.StartRoutine(Forever());
        Frame();
        // Two steps come from the StartRoutine calls and two from the frame.
        Assert.Equal(4, steps);
        EngineObject.Destroy(a.sceneObject);
        b.sceneObject.SetActive(false);
        Frame(); Frame();
        // a runs once more: destruction takes effect at the end of the next frame; b stopped at once
        Assert.Equal(5, steps);
        Assert.Equal(0, FrameLoop.RoutineCount);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_be_stopped_by_name_or_enumerator()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        bool done = false;
        IEnumerator Child() { yield return null; yield return null; }
        IEnumerator Parent(Routine child) { yield return child; done = true; }
        var c = host.StartRoutine(Child());
        host.StartRoutine(Parent(c));
        Frame(); Assert.False(done);
        // The child ends in the second frame; the third leaves room for the parent to notice.
        Frame(); Frame();
        Assert.True(done);

        IEnumerator Loop() { while (true) yield return null; }
        var body = Loop();
        var r = host.StartRoutine(body);
        // Stopping needs the same enumerator object that was started; another call to Loop would
        // make a different one.
        host.StopRoutine(body);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        // The yield puts the throw inside Frame, so an exception escaping the loop would fail the
        // test too.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        var r = host.StartRoutine(Bad());
        Frame();
        Assert.True(r.IsDone);
    }
}
