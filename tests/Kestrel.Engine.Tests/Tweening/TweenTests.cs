/*
 * Covers the life of a single tween, from creation through delay, start, updates, loops and
 * completion to its kill. Most tests animate a float through a getter and a setter, step the frame
 * loop by quarter seconds and compare the value and the callback counts. The start value is read
 * at the first update after any delay, not at creation, and several tests change the field in
 * between to prove it. Completed tweens are killed unless auto-kill is switched off. The rest
 * covers lookup by target or id, failing callbacks and the engine reset.
 */
namespace Kestrel.Engine.Tests;

public class TweenTests : EngineTest
{
    /// <summary>
    /// Shared by the helper's getter and setter. Tests with several scenarios set it again before
    /// each one.
    /// </summary>
    float x;

    /// <summary>
    /// By default it moves to 10 in one second, so each quarter-second frame adds 2.5 when starting
    /// from 0.
    /// </summary>
    Tween Linear(float end = 10f, float duration = 1f) =>
        Tweens.To(() => x, v => x = v, end, duration).SetEase(Ease.Linear);

    static void Frames(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) FrameLoop.Step(dt);
    }

    /// <summary>
    /// Creates its tween from inside a frame update, which a test body running between frames can't
    /// do.
    /// </summary>
    sealed class Spawner : Component
    {
        public float value;
        public Tween? tween;
        protected internal override void Update()
        {
            // The null check keeps it to one tween, though Update runs every frame.
            tween ??= Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Start_value_is_read_at_the_first_update_and_values_follow_the_ease()
    {
        x = 2f;
        var linear = Linear();
        float y = 0f;
        var eased = Tweens.To(() => y, v => y = v, 10f, 1f); // the default ease: out-quad
        // Changed after creation: one frame then gives 4 + 6 · 0.25 = 5.5, where a start of 2
        // would have given 4.
        x = 4f;
        Frames(1);
        Assert.Equal(5.5f, x, 4);
        Frames(1);
        Assert.Equal(7.5f, y, 4);
        Frames(2);
        Assert.Equal(10f, x);
        Assert.Equal(10f, y);
        Assert.False(linear.IsActive());
        Assert.False(eased.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_in_that_frame_without_moving()
    {
        var s = new SceneObject("s").AddComponent<Spawner>();
        s.value = 3f;
        Frames(1);
        Assert.NotNull(s.tween);
        // The frame that created the tween must not count as elapsed time, or the value would
        // already be 4.75.
        Assert.Equal(3f, s.value);
        Frames(2);
        Assert.Equal(3f + 7f * 0.5f, s.value, 4);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_after_it()
    {
        x = 0f;
        int starts = 0;
        Linear().SetDelay(0.5f).OnStart(() => starts++);
        Frames(1);
        // Written during the delay, so the tween must pick up 4 as its start.
        x = 4f;
        // The delay ends exactly with this frame: the start callback runs, but no time is left
        // over to move the value.
        Frames(1);
        Assert.Equal(4f, x);
        Assert.Equal(1, starts);
        Frames(1);
        Assert.Equal(4f + 6f * 0.25f, x, 4);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        Frames(2);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        // One frame now counts as 0.5 s for the scaled tween and still as 0.25 s for the other.
        Time.timeScale = 2f;
        Frames(1);
        Assert.Equal(0.5f, scaled, 4);
        Assert.Equal(0.75f, unscaled, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 1, 2.5f)]
    [InlineData(LoopType.Restart, 3, 5, 2.5f)]
    [InlineData(LoopType.Restart, 3, 10, 5f)]
    [InlineData(LoopType.Restart, 3, 12, 10f)]
    [InlineData(LoopType.Yoyo, 3, 5, 7.5f)]
    [InlineData(LoopType.Yoyo, 3, 9, 2.5f)]
    [InlineData(LoopType.Yoyo, 3, 12, 10f)]
    [InlineData(LoopType.Yoyo, 2, 8, 0f)]
    [InlineData(LoopType.Incremental, 3, 5, 12.5f)]
    [InlineData(LoopType.Incremental, 3, 10, 25f)]
    [InlineData(LoopType.Incremental, 3, 12, 30f)]
    public void Loops(LoopType type, int loops, int quarterSeconds, float expected)
    {
        x = 0f;
        int steps = 0, completes = 0, kills = 0;
        Linear().SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => completes++).OnKill(() => kills++);
        // Four frames make one loop. Ten frames are two and a half loops: Restart shows 5, while
        // Incremental has added 10 for each finished loop and shows 20 + 5 = 25. Yoyo ends at 0
        // after two loops and at 10 after three.
        Frames(quarterSeconds);
        Assert.Equal(expected, x, 4);
        bool ended = quarterSeconds >= loops * 4;
        // The step callback also runs for the last loop. Before the end, whole division counts the
        // finished loops, so 5 frames give 1.
        Assert.Equal(ended ? loops : quarterSeconds / 4, steps);
        Assert.Equal(ended ? 1 : 0, completes);
        Assert.Equal(ended ? 1 : 0, kills);
    }

    [Fact]
    public void Back_and_forth_loops_mirror_the_ease_on_the_way_back()
    {
        x = 0f;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        Frames(5); // 0.25 s into the way back: the out-quad value at 0.75
        // 10 · (1 − 0.25²) = 9.375. Easing the way back afresh from the end would give 5.625
        // instead.
        Assert.Equal(9.375f, x, 4);
    }

    [Fact]
    public void Endless_loops_never_complete_and_ignore_complete()
    {
        x = 0f;
        int completes = 0;
        var t = Linear().SetLoops(-1).OnComplete(() => completes++);
        // 41 frames are 10.25 s, a quarter into the eleventh loop.
        Frames(41);
        Assert.Equal(2.5f, x, 3);
        // There is no last loop to jump to, so the call leaves the tween playing. The kill below
        // still ends it, but without a completion callback.
        t.Complete();
        Assert.True(t.IsPlaying());
        t.Kill(complete: true);
        Assert.False(t.IsActive());
        Assert.Equal(0, completes);
    }

    [Fact]
    public void Relative_and_from()
    {
        x = 2f;
        // The end becomes an offset from the start: 2 + 3 = 5.
        Linear(3f).SetRelative();
        Frames(4);
        Assert.Equal(5f, x, 4);

        x = 2f;
        // The given value becomes the start and the current value, 2, becomes the end, so halfway
        // is 6.
        Linear(10f).From();
        Assert.Equal(10f, x); // jumps to the from value at once
        Frames(2);
        Assert.Equal(6f, x, 4);
        Frames(2);
        Assert.Equal(2f, x, 4);

        x = 2f;
        // The from value is counted from the current one: 2 + 10 = 12.
        Linear(10f).From(relative: true);
        Assert.Equal(12f, x);
        Frames(4);
        Assert.Equal(2f, x, 4);
    }

    [Fact]
    public void Whole_numbers_stay_whole_and_64_bit_ends_are_exact()
    {
        int n = 0;
        var seen = new List<int>();
        Tweens.To(() => n, v => { n = v; seen.Add(v); }, 5, 1f).SetEase(Ease.Linear);
        Frames(1);
        Assert.Equal(1, n); // 1.25 rounds down
        Frames(1);
        Assert.Equal(3, n); // 2.5 rounds away from zero
        Frames(2);
        Assert.Equal(5, n);

        long big = 1L;
        const long end = 9_007_199_254_740_993L; // 2^53 + 1: not a double
        Tweens.To(() => big, v => big = v, end, 1f).SetEase(Ease.Linear);
        Frames(2);
        // The middle passes through fractional maths, so a few units of slack are allowed. The end
        // itself must be exact, which rules out converting it to a double and back.
        Assert.InRange(big, end / 2 - 2, end / 2 + 2);
        Frames(2);
        Assert.Equal(end, big);

        double d = 0;
        Tweens.To(() => d, v => d = v, 1.0, 1f).SetEase(Ease.Linear);
        Frames(1);
        Assert.Equal(0.25, d, 6);
    }

    [Fact]
    public void Pause_play_goto_rewind_and_restart()
    {
        x = 0f;
        int starts = 0, updates = 0;
        var t = Linear().SetDelay(0.25f).OnStart(() => starts++).OnUpdate(() => updates++);
        // The first frame uses up the delay and the second moves the value by 2.5.
        Frames(2);
        Assert.Equal(2.5f, x, 4);
        t.Pause();
        Frames(2);
        Assert.Equal(2.5f, x, 4);
        Assert.False(t.IsPlaying());
        t.Play();
        Frames(1);
        Assert.Equal(5f, x, 4);

        int before = updates;
        // The position does not include the delay, and the jump leaves the tween paused.
        t.Goto(0.75f);
        Assert.Equal(7.5f, x, 4);
        Assert.Equal(before, updates); // no callbacks on a jump
        Assert.False(t.IsPlaying());
        Assert.Equal(0.75f, t.Elapsed(), 4);

        t.Rewind();
        Assert.Equal(0f, x);
        // A rewound tween stays paused, so these frames change nothing.
        Frames(2);
        Assert.Equal(0f, x);

        t.Restart();
        Frames(1); // the delay again
        Assert.Equal(0f, x);
        Frames(1);
        Assert.Equal(2.5f, x, 4);
        // Skipping the delay lets the very next frame move the value.
        t.Restart(includeDelay: false);
        Frames(1);
        Assert.Equal(2.5f, x, 4);
        // The start callback belongs to the first start, and neither restart runs it again.
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Complete_and_kill_with_and_without_completing()
    {
        x = 0f;
        int completes = 0, kills = 0;
        var a = Linear().OnComplete(() => completes++).OnKill(() => kills++);
        Frames(1);
        a.Complete(); // without callbacks; auto-kill still applies
        Assert.Equal(10f, x);
        Assert.Equal((0, 1), (completes, kills));
        Assert.False(a.IsActive());

        x = 0f;
        var b = Linear().OnComplete(() => completes++).OnKill(() => kills++);
        Frames(1);
        // A plain kill leaves the value where it was and runs just the kill callback.
        b.Kill();
        Assert.Equal(2.5f, x, 4);
        Assert.Equal((0, 2), (completes, kills));

        x = 0f;
        var c = Linear().OnComplete(() => completes++).OnKill(() => kills++);
        Frames(1);
        c.Kill(complete: true);
        Assert.Equal(10f, x);
        Assert.Equal((1, 3), (completes, kills));
        // Killing a dead tween does nothing, so no callback runs twice.
        c.Kill(complete: true);
        Assert.Equal((1, 3), (completes, kills));
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_and_can_restart()
    {
        x = 0f;
        int completes = 0;
        var t = Linear().SetAutoKill(false).OnComplete(() => completes++);
        // One frame beyond the end shows that the tween stays put and is not killed later.
        Frames(5);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());
        t.Play();
        // It is already complete, so even asking for callbacks must not run the completion
        // callback again.
        t.Complete(true);
        Assert.Equal(1, completes);
        t.Restart();
        Frames(2);
        Assert.Equal(5f, x, 4);
        Frames(2);
        // A restart is a new run, so its completion counts once more.
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Curves_ease_a_tween()
    {
        x = 0f;
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 1f)); // flat ends over 2 s of curve time
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(curve);
        Frames(1);
        // The tween's progress is spread over the curve's own time span: a quarter of the tween is
        // 0.5 s of the 2 s curve, and the value is about 1.56.
        Assert.Equal(10f * curve.Evaluate(0.5f), x, 4);
        Frames(1);
        Assert.Equal(5f, x, 4);
    }

    [Fact]
    public void Failing_callbacks_and_setters_are_logged_and_the_others_play_on()
    {
        x = 0f;
        float y = 0f;
        // A throwing update callback is logged and its tween goes on, whereas the throwing setter
        // below ends its tween.
        Linear().OnUpdate(() => throw new InvalidOperationException("boom"));
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        Tweens.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(5f, x, 4);
        Assert.Equal(5f, y, 4);
        Assert.False(broken.IsActive());
        Assert.Contains(Logs.Errors, e => e.Contains("OnUpdate") && e.Contains("boom"));
        // Exactly one entry over two frames shows that the failed tween was not tried again.
        Assert.Single(Logs.Errors, e => e.Contains("gone"));
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_killed_quietly()
    {
        var go = new SceneObject("target");
        int kills = 0;
        var t = go.transform.DOMoveX(10f, 1f).OnKill(() => kills++);
        Frames(1);
        EngineObject.Destroy(go);
        Frames(1);
        Frames(1);
        Assert.False(t.IsActive());
        // The kill callback runs once, although another frame passes after the target is gone.
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Callbacks_may_kill_their_tween_or_start_new_ones()
    {
        x = 0f;
        float y = 0f;
        // Declared first because the callback has to refer to the tween that is still being built.
        Tween? self = null;
        // Kills the tween from within its own update, at 0.5 s. The later frames must leave x at
        // 5.
        self = Linear().OnUpdate(() => { if (x >= 5f) self!.Kill(); });
        Tweens.To(() => y, v => y = v, 1f, 0.25f).SetEase(Ease.Linear)
            .OnComplete(() => Tweens.To(() => y, v => y = v, 0f, 0.5f).SetEase(Ease.Linear));
        Frames(1);
        Assert.Equal(1f, y); // the chained tween has started but not moved
        Frames(1);
        // The chained tween lasts 0.5 s, so its first moving frame takes y halfway from 1 to 0.
        Assert.Equal(0.5f, y, 4);
        Frames(2);
        Assert.Equal(5f, x, 4);
        Assert.Equal(0f, y, 4);
    }

    [Fact]
    public void Kill_and_complete_by_target_or_id()
    {
        var target = new object();
        x = 0f;
        float y = 0f;
        // Any object can serve as a target; it is used for lookup and is not what gets animated.
        Linear().SetTarget(target);
        Tweens.To(() => y, v => y = v, 10f, 1f).SetId("score");
        Assert.True(Tweens.IsTweening(target));
        // Returns how many tweens matched. Auto-kill then removes this one, leaving the targeted
        // tween alone.
        Assert.Equal(1, Tweens.Complete("score"));
        Assert.Equal(10f, y);
        Frames(1);
        Assert.Equal(1, Tweens.Kill(target));
        // Nothing is left under this target, so a repeated kill reports 0.
        Assert.Equal(0, Tweens.Kill(target));
        Assert.False(Tweens.IsTweening(target));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Engine_reset_drops_every_tween_without_callbacks()
    {
        int calls = 0;
        var t = Linear().OnKill(() => calls++).OnComplete(() => calls++);
        // The default ease is static and would carry over into later tweens if the reset did not
        // restore it.
        Tweens.defaultEase = Ease.InBack;
        Frames(1);
        // The reset discards the tween without running its kill callback, unlike an ordinary kill.
        FrameLoop.Reset(new FakeClock());
        Assert.False(t.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(Ease.OutQuad, Tweens.defaultEase);
        // The extra second would let a leftover tween complete and raise the count.
        Frames(4);
        Assert.Equal(0, calls);
    }
}
