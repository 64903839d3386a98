/*
 * Plays TweenEx chains frame by frame and checks the object's end state, the order of callbacks,
 * or the state and length of the sequences. Play(key) stores a sequence in seqDict and makes it
 * curSeq, which the following chain calls extend; lastTweener holds the last recorded tween, the
 * one SetEase changes by default. A test gets its object from Make, builds the chain and then
 * calls Run, since tweens advance only with frames. The counting calls also work without a
 * preceding Play.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class TweenExTests : ShellTest
{
    /// <summary>
    /// The rect transform, image and canvas group give the anchor, size, fade and fill operations
    /// something to act on. The object starts at the origin with scale 1, and the end-state checks
    /// count on that.
    /// </summary>
    static TweenEx Make(out SceneObject obj)
    {
        obj = new SceneObject("mover", typeof(RectTransform));
        obj.AddComponent<Image>();
        obj.AddComponent<CanvasGroup>();
        return obj.AddComponent<TweenEx>();
    }

    /// <summary>The frame in which the tweens start (no time passes for them), then frames of <paramref name="seconds"/> in all.</summary>
    static void Run(float seconds)
    {
        Frame();
        // Rounds up to whole frames but takes off 0.001 first, so float noise does not add a
        // frame: a quotient of 6.0000002 gives 6, while 6.5 gives 7.
        for (int i = (int)MathF.Ceiling(seconds / FrameSteps.FrameSeconds - 1e-3f); i > 0; i--) Frame();
    }

    /// <summary>
    /// Each row holds a name for the failure message, the call and a check of the end state.
    /// Angles, colours, jumps, paths, shakes and blended moves are compared with a tolerance, the
    /// others exactly. Some rows pin down details: DOAnchorPos ignores its third value 99, DOScaleY
    /// leaves the other axes at 1, and two blendable moves add up, (1, 0, 0) + (0, 2, 0) = (1, 2,
    /// 0).
    /// </summary>
    public static TheoryData<string, Action<TweenEx>, Func<SceneObject, bool>> ChainCases() => new()
    {
        { "DOMoveX", t => t.DOMoveX(5, 0.3f, false), o => o.transform.position.X == 5 },
        { "DOMove", t => t.DOMove(1, 2, 3, 0.3f, false), o => o.transform.position == new Vector3(1, 2, 3) },
        { "DOLocalMoveY", t => t.DOLocalMoveY(-4, 0.3f, false), o => o.transform.localPosition.Y == -4 },
        { "DOAnchorPos", t => t.DOAnchorPos(7, 8, 99, 0.3f, true), o => ((RectTransform)o.transform).anchoredPosition == new Vector2(7, 8) },
        { "DOScale", t => t.DOScale(2, 3, 4, 0.3f), o => o.transform.localScale == new Vector3(2, 3, 4) },
        { "DOScaleY", t => t.DOScaleY(0.5f, 0.3f), o => o.transform.localScale == new Vector3(1, 0.5f, 1) },
        { "DOSizeDelta", t => t.DOSizeDelta(30, 40, 0.3f), o => ((RectTransform)o.transform).sizeDelta == new Vector2(30, 40) },
        { "DOLocalRotate", t => t.DOLocalRotate(0, 0, 90, 0.3f), o => MathF.Abs(o.transform.localEulerAngles.Z - 90) < 0.01f },
        { "DOImgFade", t => t.DOImgFade(0.25f, 0.3f), o => MathF.Abs(o.GetComponent<Image>()!.color.a - 0.25f) < 1e-4f },
        { "DOCanvasGroupFade", t => t.DOCanvasGroupFade(0, 0.3f), o => o.GetComponent<CanvasGroup>()!.alpha == 0 },
        { "DOImgFillAmount", t => t.DOImgFillAmount(0.5f, 0.3f), o => o.GetComponent<Image>()!.fillAmount == 0.5f },
        { "DOJump", t => t.DOJump(new Vector3(10, 0, 0), 0.3f, false, 2, 1), o => Vector3.Distance(o.transform.position, new Vector3(10, 0, 0)) < 1e-3f },
        { "DOLocalPath", t => t.DOLocalPath(new[] { new Vector3(5, 5, 0), new Vector3(10, 0, 0) }, 0.3f), o => Vector3.Distance(o.transform.localPosition, new Vector3(10, 0, 0)) < 1e-3f },
        { "DOBlendableMoveBy twice", t => t.DOBlendableMoveBy(1, 0, 0, 0.3f, false).DOBlendableMoveBy(0, 2, 0, 0.3f, false), o => Vector3.Distance(o.transform.position, new Vector3(1, 2, 0)) < 1e-3f },
        { "ShakePositionObj returns home", t => t.ShakePositionObj(0.3f, 3, 10, 90, false, true), o => o.transform.position.Length() < 1e-3f },
    };

    [Theory]
    [MemberData(nameof(ChainCases))]
    public void Each_chain_operation_reaches_its_end_state(string what, Action<TweenEx> chain, Func<SceneObject, bool> done)
    {
        var tw = Make(out var obj);
        tw.Play(1);
        chain(tw);
        // Longer than the longest row, whose two 0.3 s tweens take 0.6 s even when played one
        // after the other.
        Run(0.7f);
        Assert.True(done(obj), what);
    }

    [Fact]
    public void Shortcuts_are_appended_in_order_and_settings_reach_the_sequence()
    {
        var tw = Make(out var obj);
        var log = new List<string>();
        // One pass is the X move, the callback, then the Y move: 0.4 s. Two loops take 0.8 s and
        // log "x=10" and "step" in each pass, with "done" once at the very end.
        tw.Play(1).DOLocalMoveX(10, 0.2f, false).SetAppendCallback(() => log.Add($"x={obj.transform.localPosition.X}"))
            .DOLocalMoveY(10, 0.2f, false).SetLoops(2, 0).OnStepComplete(() => log.Add("step")).OnComplete(() => log.Add("done"));
        Run(0.1f);
        // At 0.1 s the X move is still running, so Y must not have moved; it would have if the
        // second move ran alongside the first.
        Assert.Equal(0, obj.transform.localPosition.Y);
        Run(1f);
        Assert.Equal(["x=10", "step", "x=10", "step", "done"], log);
    }

    [Fact]
    public void A_jump_becomes_the_current_sequence_and_keeps_the_last_tween()
    {
        var tw = Make(out _);
        tw.Play(1).DOMoveX(1, 0.2f, false);
        var move = tw.lastTweener;
        var root = tw.curSeq;
        tw.DOJump(new Vector3(3, 0, 0), 0.2f, false, 1, 1);
        // The jump changes curSeq but not lastTweener, so a SetEase placed after a jump still
        // targets the move before it.
        Assert.Same(move, tw.lastTweener);
        Assert.NotSame(root, tw.curSeq);
        tw.DOMoveX(9, 0.2f, false);
        // Although curSeq no longer points at root when the last move is added, root must still
        // count it: 0.2 + 0.2 + 0.2 = 0.6 s.
        Assert.Equal(0.6f, root!.Duration(), 3);
    }

    [Fact]
    public void SetEase_targets_the_last_recorded_tween_unless_the_sequence_is_asked_for()
    {
        var tw = Make(out var obj);
        // Each SetEase with false applies to the tween just before it, first the move and then the
        // count. The count accepts a null callback.
        tw.Play(1).DOLocalMoveX(100, 1f, false).SetEase(1, false).DOToRiseNum(0, 5, 1f, null).SetEase(1, false);
        Run(0.5f);
        // Linear over a second, half way: the count did not take the ease from the move's sibling.
        Assert.InRange(obj.transform.localPosition.X, 45, 62);
        // An unknown ease code is logged as a warning and the component is still returned, so the
        // chain can go on.
        Assert.Same(tw, tw.SetEase(99, true));
        Assert.Contains(Logs.Warnings, l => l.Contains("unknown ease code 99"));
    }

    [Fact]
    public void Fades_without_their_graphic_leave_the_chain_alone()
    {
        var obj = new SceneObject("bare", typeof(RectTransform));
        var tw = obj.AddComponent<TweenEx>();
        tw.Play(1).DOMoveX(1, 0.2f, false);
        var last = tw.lastTweener;
        // The object has no text, slider or scroll rect to drive. These calls must skip quietly,
        // return the component and leave no empty gap, so the sequence stays 0.2 s long despite
        // durations of 1 s.
        tw.DOTextFade(0, 1).DOText("hi", 1).DOSliderMove(1, 1).DOScrollRectMove(0, 0, 1).ShakePosition(1, 1, 10, 90, true);
        Assert.Same(last, tw.lastTweener);
        Assert.Equal(0.2f, tw.curSeq!.Duration(), 3);
    }

    public enum SeqState { NotStarted, Playing, Paused, Completed }

    [Theory]
    [InlineData(SeqState.NotStarted, true)]
    [InlineData(SeqState.Playing, true)]
    [InlineData(SeqState.Paused, true)]
    [InlineData(SeqState.Completed, false)]
    public void Stop_kills_a_live_sequence_in_any_state_and_keeps_a_finished_ones_key(SeqState state, bool removed)
    {
        var tw = Make(out var obj);
        tw.Play(3).DOLocalMoveX(10, 0.5f, false);
        var seq = tw.seqDict[3];
        // NotStarted runs no frame at all, Completed runs 1 s to get past the 0.5 s move, and the
        // other two stop at 0.1 s, in the middle of it.
        if (state != SeqState.NotStarted) Run(state == SeqState.Completed ? 1f : 0.1f);
        if (state == SeqState.Paused) seq.Pause();
        float x = obj.transform.localPosition.X;
        tw.Stop(3, false);
        // A live sequence is killed and its key removed. A completed one is already inactive, so
        // Stop leaves its key in the dictionary.
        Assert.Equal(removed, !tw.seqDict.ContainsKey(3));
        Assert.False(seq.IsActive());
        // Time enough for the whole move: an unchanged X shows that the tween is dead and that
        // Stop with false did not jump to the end.
        Run(0.6f);
        Assert.Equal(x, obj.transform.localPosition.X);
    }

    [Fact]
    public void Play_again_StopAll_and_destruction_kill_every_live_sequence()
    {
        var tw = Make(out var obj);
        tw.Play(1).DOLocalMoveX(10, 1f, false);
        var first = tw.seqDict[1];
        // Reusing key 1 must kill the earlier sequence, or two would go on driving the same object
        // with only one reachable through the dictionary.
        tw.Play(1).DOLocalMoveY(10, 1f, false);
        Assert.False(first.IsActive());
        tw.Play(2).DOScaleX(3, 1f);
        tw.seqDict[2].Pause();
        // Completing puts Y at its end value 10 at once, with no frame run in between.
        tw.Stop(1, complete: true);
        Assert.Equal(10, obj.transform.localPosition.Y);
        tw.Play(4).DOScaleY(3, 1f);
        // Copied before the destruction because seqDict is emptied by it. The list holds the
        // paused sequence 2 and sequence 4, which has not started.
        var pending = tw.seqDict.Values.ToList();
        EngineObject.Destroy(tw);
        Frame();
        Assert.All(pending, s => Assert.False(s.IsActive()));
        Assert.Empty(tw.seqDict);
        Assert.NotNull(obj.GetComponent<RectTransform>());
    }

    [Fact]
    public void SwitchSequence_tells_whether_the_key_existed()
    {
        var tw = Make(out _);
        tw.Play(1);
        var one = tw.curSeq;
        tw.Play(2);
        Assert.True(tw.SwitchSequence(1));
        Assert.Same(one, tw.curSeq);
        // An unknown key returns false and leaves curSeq alone, so a caller that ignores the
        // result goes on extending the previous sequence.
        Assert.False(tw.SwitchSequence(7));
        Assert.Same(one, tw.curSeq);
    }

    [Fact]
    public void SetAutoDestroy_removes_only_the_component_when_the_chain_gets_there()
    {
        var tw = Make(out var obj);
        // The call is a step of the chain after the move, and it takes away the TweenEx while the
        // object stays alive.
        tw.Play(1).DOLocalMoveX(1, 0.2f, false).SetAutoDestroy();
        Run(0.5f);
        Assert.False(EngineObject.IsAlive(tw));
        Assert.True(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void Counting_up_and_down_reports_clamped_values_and_the_end_once()
    {
        var tw = Make(out _);
        var up = new List<int>();
        var down = new List<int>();
        tw.DOToRiseNum(0, 5, 0.5f, up.Add);
        tw.DOToRiseNum(5, 0, 0.5f, down.Add);
        Run(0.8f);
        // Equality with the sorted copy shows that the count never steps back; repeated values are
        // allowed, except that the end value must be reported exactly once.
        Assert.Equal(up.OrderBy(v => v), up);
        Assert.All(up, v => Assert.InRange(v, 0, 5));
        Assert.Equal(1, up.Count(v => v == 5));
        Assert.Equal(5, up[^1]);
        Assert.Equal(down.OrderByDescending(v => v), down);
        Assert.All(down, v => Assert.InRange(v, 0, 5));
        Assert.Equal(0, down[^1]);
        Assert.Equal(1, down.Count(v => v == 0));
    }

    [Fact]
    public void Float_counting_floors_during_the_run_and_ends_exactly()
    {
        var tw = Make(out _);
        var seen = new List<float>();
        // With true as the last argument the intermediate values are whole numbers, yet the final
        // one is the exact 7.5 and not 7.
        tw.DOToRiseNum_Float(0, 7.5f, 0.5f, seen.Add, true);
        Run(0.8f);
        Assert.All(seen.SkipLast(1), v => Assert.Equal(MathF.Floor(v), v));
        Assert.Equal(7.5f, seen[^1]);
        Assert.Equal(1, seen.Count(v => v == 7.5f));
    }

    [Fact]
    public void Long_counting_is_exact_beyond_doubles_frame_by_frame()
    {
        var tw = Make(out _);
        var seen = new List<string>();
        // 2^53 + 1 = 9007199254740993 is the first whole number a double cannot hold, so counting
        // through doubles would lose the last digit. Values are reported as strings for the same
        // range.
        long start = (1L << 53) + 1, end = start + 1000;
        tw.Play(1).DOToRiseNum_Long(start, end, 0.5f, seen.Add);
        Run(0.8f);
        var values = seen.Select(long.Parse).ToList();
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.All(values, v => Assert.InRange(v, start, end));
        Assert.Equal(end.ToString(), seen[^1]);
        Assert.Single(seen, end.ToString());
        // Guards against a count that jumps straight from start to end, which the checks above
        // would accept.
        Assert.True(values.Distinct().Count() > 10, "the count moved through intermediate values");
    }
}
