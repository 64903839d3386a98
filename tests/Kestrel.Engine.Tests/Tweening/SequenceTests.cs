/*
 * Exercises sequences, which place tweens, intervals and callbacks on one timeline and drive them
 * as a single active tween. The tests animate two plain float fields with linear tweens and
 * advance the engine in quarter-second frames, so an expected value follows directly from the
 * elapsed time. They cover placement, loops, nesting, jumps, killing and refused additions. Since
 * a tween reads its start value only when the timeline reaches it, the order of tweens on the same
 * field decides the results.
 */
namespace Kestrel.Engine.Tests;

public class SequenceTests : EngineTest
{
    /// <summary>
    /// The tweens read and write these fields through lambdas. xUnit makes a new instance for each
    /// test, but a test that runs several scenarios has to reset them itself.
    /// </summary>
    float x, y;

    /// <summary>
    /// The linear ease replaces the default one, so that progress equals the elapsed share of the
    /// duration.
    /// </summary>
    Tween X(float end, float duration = 1f) => Tweens.To(() => x, v => x = v, end, duration).SetEase(Ease.Linear);
    Tween Y(float end, float duration = 1f) => Tweens.To(() => y, v => y = v, end, duration).SetEase(Ease.Linear);

    static void Frames(int n, float dt = 0.25f)
    {
        // With the default step, four frames make one second.
        for (int i = 0; i < n; i++) FrameLoop.Step(dt);
    }

    [Fact]
    public void Appended_tweens_play_in_turn_and_read_their_start_when_reached()
    {
        x = 0f;
        var log = new List<string>();
        var s = Tweens.Sequence()
            .Append(X(10f))
            .AppendCallback(() => log.Add($"middle x={x}"))
            .Append(X(20f))
            .AppendCallback(() => log.Add($"end x={x}"));
        Assert.Equal(1, Tweens.ActiveCount); // the sequence drives the tweens
        Frames(2);
        Assert.Equal(5f, x, 4);
        // Now at 1.5 s, halfway through the second tween. It gives 15 only because its start was
        // read as 10 on arrival; a start of 0 taken at creation would give 10.
        Frames(4);
        Assert.Equal(15f, x, 4);
        Assert.Equal(["middle x=10"], log);
        Frames(2);
        Assert.Equal(20f, x);
        Assert.Equal(["middle x=10", "end x=20"], log);
        // Finishing kills the sequence automatically, yet its duration can still be read.
        Assert.False(s.IsActive());
        Assert.Equal(2f, s.Duration());
    }

    [Fact]
    public void Join_insert_and_intervals_place_the_tweens()
    {
        var starts = new List<(string name, float at)>();
        Sequence s = null!;
        // The callback reads the variable s when the tween starts, not when it is made, so s has
        // to be assigned before the first frame runs.
        Tween Named(string name, float duration) =>
            Tweens.To(() => 0f, _ => { }, 1f, duration).OnStart(() => starts.Add((name, s.Elapsed())));
        s = Tweens.Sequence();
        s.Append(Named("a", 1f))
            .Join(Named("b", 0.5f))
            .AppendInterval(0.5f)
            .Append(Named("c", 1f))
            .Insert(0.25f, Named("d", 0.5f))
            .PrependInterval(0.5f);
        // Before the prepend, a runs from 0 to 1, b from 0 to 0.5, c from 1.5 to 2.5 and d from
        // 0.25 to 0.75. The prepended interval then shifts them all by 0.5, which makes 3 seconds
        // in total.
        Assert.Equal(3f, s.Duration());
        Frames(12);
        Assert.Equal([("a", 0.5f), ("b", 0.5f), ("d", 0.75f), ("c", 2f)], starts);
        Assert.True(s.IsComplete());
    }

    [Fact]
    public void Callbacks_run_once_each_in_time_order_including_at_zero()
    {
        var log = new List<int>();
        // The callbacks are added in the order 2, 1, 3, so the log shows that time decides and not
        // the order of the calls.
        Tweens.Sequence()
            .InsertCallback(0.5f, () => log.Add(2))
            .InsertCallback(0f, () => log.Add(1))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add(3));
        Frames(1);
        Assert.Equal([1], log);
        Frames(4);
        Assert.Equal([1, 2, 3], log);

        var instant = new List<int>();
        // A sequence holding just a callback has no length, but it still needs one frame to run it
        // and then ends.
        var empty = Tweens.Sequence().AppendCallback(() => instant.Add(1));
        Frames(1);
        Assert.Equal([1], instant);
        Assert.False(empty.IsActive());
    }

    [Fact]
    public void Restart_loops_rewind_the_tweens_and_rerun_the_callbacks()
    {
        x = 0f;
        int calls = 0, steps = 0, completes = 0;
        Tweens.Sequence().Append(X(10f)).AppendCallback(() => calls++).Append(X(20f))
            .SetLoops(2).OnStepComplete(() => steps++).OnComplete(() => completes++);
        // At 2.5 s the first tween is halfway from 0 to 10 again. Without the rewind it would
        // start from the 20 left by the first loop and show 15.
        Frames(10); // half a second into the second loop
        Assert.Equal(5f, x, 4);
        Assert.Equal((1, 1, 0), (calls, steps, completes));
        Frames(6);
        Assert.Equal(20f, x);
        Assert.Equal((2, 2, 1), (calls, steps, completes));
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_back_without_rerunning_callbacks()
    {
        x = 0f;
        int calls = 0;
        Tweens.Sequence().Append(X(10f)).AppendCallback(() => calls++).Append(X(20f)).SetLoops(2, LoopType.Yoyo);
        // The timeline position is now 1.5 s, moving backwards. The callback at 1 s is crossed
        // again on the way to 0, and the count must stay at 1.
        Frames(10); // 0.5 s back from the end
        Assert.Equal(15f, x, 4);
        Frames(4);
        Assert.Equal(5f, x, 4);
        Frames(2);
        Assert.Equal(0f, x);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Nested_sequences_and_looping_tweens_inside()
    {
        x = 0f;
        y = 0f;
        var inner = Tweens.Sequence().Append(X(10f).SetLoops(2, LoopType.Yoyo));
        var outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner).Join(Y(4f, 2f));
        // The inner tween counts with both of its loops, 2 seconds, and the outer interval adds
        // 0.5. The joined y tween starts together with the inner sequence.
        Assert.Equal(2.5f, outer.Duration());
        Frames(4); // 0.5 s into the inner sequence
        Assert.Equal(5f, x, 4);
        Assert.Equal(1f, y, 4);
        Frames(4); // 0.5 s into the tween's way back
        Assert.Equal(5f, x, 4);
        Frames(2);
        Assert.Equal(0f, x);
        Assert.Equal(4f, y);
        Assert.False(outer.IsActive());
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void The_sequence_ease_delay_and_relative_flag_apply_to_the_whole()
    {
        x = 0f;
        // The ease bends the time of the whole timeline: after 1 of 2 seconds, in-quad turns 0.5
        // into 0.25, which is 0.5 s on the timeline.
        Tweens.Sequence().Append(X(10f)).Append(X(20f)).SetEase(Ease.InQuad);
        Frames(4); // a quarter of the timeline: half a second into the first tween
        Assert.Equal(5f, x, 4);
        // Only the sequence is counted, not the two tweens inside it.
        Assert.Equal(1, Tweens.KillAll());

        x = 1f;
        y = 1f;
        // The relative flag reaches the nested tweens, so the ends become 1 + 2 = 3 and 1 + 3 = 4.
        Tweens.Sequence().Append(X(2f)).Join(Y(3f)).SetRelative().SetDelay(0.5f);
        Frames(2);
        Assert.Equal(1f, x);
        Frames(4);
        Assert.Equal(3f, x);
        Assert.Equal(4f, y);
    }

    [Fact]
    public void Killing_and_completing_a_sequence()
    {
        x = 0f;
        int kills = 0, calls = 0;
        var a = X(10f).OnKill(() => kills++);
        var s = Tweens.Sequence().Append(a).AppendCallback(() => calls++).Append(X(20f));
        Frames(1);
        // Killing the sequence also kills its nested tweens and runs their kill callbacks, while x
        // stays where the frame left it.
        s.Kill();
        Assert.False(a.IsActive());
        Assert.Equal(1, kills);
        Assert.Equal(2.5f, x, 4);

        x = 0f;
        var quiet = Tweens.Sequence().Append(X(10f)).AppendCallback(() => calls++).Append(X(20f));
        // Completing by hand jumps to the end without running the callbacks on the way.
        quiet.Complete();
        Assert.Equal(20f, x);
        Assert.Equal(0, calls);

        x = 0f;
        int completes = 0;
        var loud = Tweens.Sequence().Append(X(10f)).AppendCallback(() => calls++).Append(X(20f)).OnComplete(() => completes++);
        Frames(1);
        // Unlike the plain completion above, this one runs the callback still ahead on the
        // timeline as well as the completion callback.
        loud.Kill(complete: true);
        Assert.Equal(20f, x);
        Assert.Equal((1, 1), (calls, completes));
    }

    [Fact]
    public void Rewind_and_goto_across_tweens_and_loops()
    {
        x = 0f;
        y = 0f;
        // One loop lasts 3 seconds, 9 in total. Auto-kill is off because the sequence is still
        // moved around after it has completed.
        var s = Tweens.Sequence().Append(X(10f)).Append(Y(5f)).Append(X(20f)).SetLoops(3).SetAutoKill(false);
        Frames(6);
        Assert.Equal((10f, 2.5f), (x, y));
        s.Goto(3f + 2.5f); // second loop, halfway through the last tween
        Assert.Equal((15f, 5f), (x, y));
        // Jumping back must also rewind the tweens that lie after the new position, so y returns
        // to 0.
        s.Goto(0.5f);
        Assert.Equal((5f, 0f), (x, y));
        // A time past the end is clamped to the end of the last loop.
        s.Goto(100f);
        Assert.Equal((20f, 5f), (x, y));
        Assert.True(s.IsComplete());
        s.Rewind();
        Assert.Equal((0f, 0f), (x, y));
        Assert.Equal(0, s.CompletedLoops());
    }

    [Fact]
    public void Nested_tweens_refuse_controls_and_bad_additions_are_refused()
    {
        x = 0f;
        var a = X(10f);
        var s = Tweens.Sequence().Append(a);
        // A nested tween belongs to its sequence, so the kill is refused with a warning and the
        // tween stays alive.
        a.Kill();
        Assert.True(a.IsActive());
        Assert.True(a.IsPlaying()); // answers for its sequence
        Assert.Contains(Logs.Warnings, w => w.Contains("inside a sequence"));

        // Taken after the first refusal, so that the check below counts the three bad additions
        // alone.
        int count = Logs.Warnings.Length;
        // The tween already has a place in the sequence, and a sequence can't contain itself. Both
        // additions are refused, as is the killed tween below, and the duration stays at 1.
        s.Append(a).Append(s);
        var killed = X(1f);
        killed.Kill();
        s.Append(killed);
        Assert.Equal(count + 3, Logs.Warnings.Length);
        Assert.Equal(1f, s.Duration());

        var endless = X(3f).SetLoops(-1);
        Tweens.Sequence().Append(endless);
        // An endless tween would leave the sequence without an end, so adding it cuts its loops to
        // one.
        Assert.Equal(1, endless.Loops());
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_skipped_and_the_sequence_plays_on()
    {
        var go = new SceneObject("gone");
        x = 0f;
        int calls = 0;
        var s = Tweens.Sequence().Append(go.transform.DOMoveX(5f, 1f)).Append(X(10f)).AppendCallback(() => calls++);
        Frames(1);
        // Destroyed a quarter of a second into its tween; the later tween and the callback must
        // still run.
        EngineObject.DestroyImmediate(go);
        Frames(8);
        Assert.Equal(10f, x);
        Assert.Equal(1, calls);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Tweens_added_after_the_start_play_when_reached()
    {
        x = 0f;
        var s = Tweens.Sequence().Append(X(10f));
        Frames(2);
        // Added at 0.5 s, while the sequence is still running. After the first second it would
        // have completed and been killed.
        s.Append(X(0f));
        Frames(4);
        Assert.Equal(5f, x, 4);
        Frames(2);
        Assert.Equal(0f, x);
        Assert.False(s.IsActive());
    }
}
