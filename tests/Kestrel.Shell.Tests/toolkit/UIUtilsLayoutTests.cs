/*
 * Exercises the Kestrel.UIUtils facade, mostly through Lua chunks, and checks the outcome on the
 * engine objects from C#. Each test builds its scene with the PointerDriver made in the
 * constructor, hands objects to Lua as Vm globals, runs a chunk, and then reads globals or
 * component state back. Where the outcome needs time, as with scroll events, clips, tweens and
 * trails, the test calls PointerDriver.Step or Hold between the script call and the assertion, so
 * the order of those calls is part of the scenario.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>The layout, drag, clip and time operations of the facade, called from scripts as they are used.</summary>
public sealed class UIUtilsLayoutTests : LuaTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a driver.
    /// </summary>
    readonly PointerDriver ui;

    public UIUtilsLayoutTests() => ui = new PointerDriver();

    /// <summary>
    /// Only the first result of the chunk is used, so the chunk must return something. The
    /// conversion lets the caller name the type it wants whatever numeric type the boxed Lua value
    /// has.
    /// </summary>
    T Lua<T>(string chunk) => (T)Convert.ChangeType(Vm.DoString(chunk)[0]!, typeof(T));

    [Fact]
    public void Getters_fill_in_numbers_and_missing_targets_answer_as_documented()
    {
        var o = ui.Box("box", 10, 20, 100, 50).sceneObject;
        // Taken before the script moves the box, because Y and Z are compared with it afterwards.
        var before = o.transform.localPosition;
        Vm["box"] = o;
        Vm.DoString("""
            U = Kestrel.UIUtils
            U.SetLocalPosX(box, 7)
            lx, ly, lz = U.GetLocalPos(box, 0, 0, 0)
            mx, my, mz = U.GetLocalPos(nil, 4, 5, 6)
            px, py, pz = U.GetPosition(nil, 4, 5, 6)
            """);
        Assert.Equal([7.0, before.Y, before.Z], new[] { "lx", "ly", "lz" }.Select(n => Convert.ToDouble(Vm[n])));
        // With no target, GetLocalPos hands back the three numbers it was given.
        Assert.Equal([4.0, 5.0, 6.0], new[] { "mx", "my", "mz" }.Select(n => Convert.ToDouble(Vm[n])));
        // GetPosition was given the same 4, 5, 6 and a nil target but answers zeros, so the two
        // getters can't share one fallback.
        Assert.Equal([0.0, 0.0, 0.0], new[] { "px", "py", "pz" }.Select(n => Convert.ToDouble(Vm[n])));
    }

    [Fact]
    public void Rect_operations_keep_the_other_axis_and_report_the_laid_out_size()
    {
        var box = ui.Box("box", 10, 20, 100, 50);
        // Zero size with anchors spread from zero to one makes this rect as large as its parent,
        // so its width can only be learnt from the layout and not from its own size.
        var stretched = ui.Box("stretched", 0, 0, 0, 0, box);
        stretched.anchorMin = Vector2.Zero;
        stretched.anchorMax = Vector2.One;
        Vm["box"] = box;
        Vm["stretched"] = stretched;
        Vm.DoString("""
            U = Kestrel.UIUtils
            U.SetAnchoredPositionY(box, 33)
            U.PlusEulerAngles(box, 90)
            U.PlusEulerAngles(box, 90)
            U.SetSizeWithCurrentAnchors(box.sceneObject, 140, 2)
            w = U.GetRectWidth(stretched)
            gw, gh = U.GetRect(stretched, 0, 0)
            ok, err = pcall(U.GetRectWidth, Kestrel.Engine.SceneObject.New('plain').transform)
            """);
        Assert.Equal(new Vector2(10, 33), box.anchoredPosition);
        // Two turns of 90 add up to 180; a setter in place of an adder would leave 90.
        Assert.Equal(180f, box.eulerAngles.Z, 2);
        Assert.Equal(140f, box.sizeDelta.X);
        // The child reports 140, not the 100 the box began with, so the parent's new width is
        // already seen within the same chunk. The height stays at 50.
        Assert.Equal(140.0, Convert.ToDouble(Vm["w"]), 3);
        Assert.Equal(50.0, Convert.ToDouble(Vm["gh"]), 3);
        // The plain object has an ordinary transform, and GetRectWidth raises for it rather than
        // answering 0.
        Assert.False((bool)Vm["ok"]!);
        Assert.Contains("no rect transform", (string)Vm["err"]!);
    }

    [Fact]
    public void GetRelativePosition_is_the_target_in_the_origins_local_space()
    {
        var origin = ui.Box("origin", 100, 100, 10, 10);
        origin.localScale = new Vector3(2, 2, 1);
        var target = ui.Box("target", 140, 100, 10, 10);
        // The target is 40 to the right of an origin scaled by 2, which is 40 / 2 = 20 in the
        // origin's own units. With true as the last argument the scale is left out and the
        // distance stays 40.
        Assert.Equal(new Vector3(20, 0, 0), UIUtils.GetRelativePosition(origin, target, false));
        Assert.Equal(new Vector3(40, 0, 0), UIUtils.GetRelativePosition(origin, target, true));
    }

    [Fact]
    public void Preferred_size_follows_the_fitter_modes_of_a_text()
    {
        var text = ui.Add<Text>("label", 0, 0, 10, 10);
        text.text = "Hello there";
        text.fontSize = 20;
        var fitter = text.sceneObject.AddComponent<ContentSizeFitter>();
        Vm["label"] = text.sceneObject;
        // The numbers are fit modes, horizontal first: 1 arrives as MinSize, so the expected width
        // is the minimum one, while 2 makes the height the preferred one.
        Vm.DoString("Kestrel.UIUtils.SetContentSizeFitterFit(label, 1, 2)");
        Assert.Equal(ContentSizeFitter.FitMode.MinSize, fitter.horizontalFit);
        var size = UIUtils.GetPreferredSize(text.sceneObject);
        Assert.Equal(LayoutUtility.GetMinWidth(text.rectTransform), size.X);
        Assert.Equal(LayoutUtility.GetPreferredHeight(text.rectTransform), size.Y);
        Assert.True(size.Y > 0);
        Assert.Throws<ArgumentException>(() => UIUtils.HandleSelfFittingAlongAxis(0, new SceneObject("bare")));
    }

    [Fact]
    public void Scroll_listeners_add_up_and_can_be_removed()
    {
        var view = ui.Add<ScrollRect>("view", 0, 0, 100, 100);
        // The content is 400 high in a view of 100, which leaves a distance to scroll; without it
        // the normalized position would have nothing to move.
        var content = ui.Box("content", 0, 0, 100, 400, view.transform);
        view.content = content;
        view.viewport = (RectTransform)view.transform;
        Vm["view"] = view.sceneObject;
        Vm.DoString("""
            calls = 0
            f = function(x, y) calls = calls + 1 end
            g = function(x, y) calls = calls + 10 end
            Kestrel.UIUtils.AddScrollViewlistener(view, f)
            Kestrel.UIUtils.AddScrollViewlistener(view, g)
            """);
        PointerDriver.Step();
        view.verticalNormalizedPosition = 0.5f;
        PointerDriver.Step();
        // f adds 1 and g adds 10, so 11 means that each ran exactly once over both steps.
        Assert.Equal(11L, Convert.ToInt64(Vm["calls"]));
        Vm.DoString("Kestrel.UIUtils.RemoveScrollViewlistener(view, g)");
        view.verticalNormalizedPosition = 0.2f;
        PointerDriver.Step();
        // Only f is left, so one more move adds 1; had g stayed, the total would be 22.
        Assert.Equal(12L, Convert.ToInt64(Vm["calls"]));
    }

    [Fact]
    public void Clips_play_with_or_without_a_function_and_raise_their_events()
    {
        var o = ui.Box("anim", 0, 0, 10, 10).sceneObject;
        o.AddComponent<Animation>();
        var events = o.AddComponent<LuaAnimatorEventBehavior>();
        var clip = new AnimationClip { name = "slide", length = 0.2f };
        var curve = new AnimationCurveBinding { property = "RectTransform.anchoredPosition.x" };
        curve.keys.Add((0, 0));
        curve.keys.Add((0.2f, 50));
        clip.curves.Add(curve);
        // The event sits at the very end of the clip, so it has to be raised on the step that
        // finishes playback. Its functionName picks the entry of the callback table and its
        // stringParameter arrives as s.
        clip.events.Add(new AnimationEvent { time = 0.2f, functionName = "AnimationComplete", stringParameter = "slid" });
        Vm["anim"] = o;
        Vm["clip"] = clip;
        Vm["events"] = events;
        Vm.DoString("""
            trace = {}
            events:AddCallBackTable({ AnimationComplete = function(self, s) trace[#trace + 1] = 'event:' .. s end })
            Kestrel.UIUtils.AddAnimationClip(anim, clip, 'slide', function(o, c, n) trace[#trace + 1] = 'added:' .. n end)
            Kestrel.UIUtils.playAnimationClip(anim, 'slide', function(o, n) trace[#trace + 1] = 'played:' .. n .. ':' .. tostring(o.transform.anchoredPosition.x) end)
            """);
        for (int i = 0; i < 15; i++) PointerDriver.Step();
        Assert.Equal(50f, ((RectTransform)o.transform).anchoredPosition.X);
        // The order matters: the play function runs while x is still 0, before the curve has moved
        // the object, and the event comes last.
        Assert.Equal("added:slide played:slide:0 event:slid", Lua<string>("return table.concat(trace, ' ')"));

        ((RectTransform)o.transform).anchoredPosition = Vector2.Zero;
        // The position was put back to zero first; otherwise the 50 left by the first run would
        // satisfy the check even if nothing played.
        Vm.DoString("Kestrel.UIUtils.playAnimationClip(anim, 'slide', nil)");
        for (int i = 0; i < 15; i++) PointerDriver.Step();
        Assert.Equal(50f, ((RectTransform)o.transform).anchoredPosition.X);

        Vm["bare"] = new SceneObject("bare");
        // Without an Animation component the call writes a log entry and does not raise, so
        // DoString returns normally.
        Vm.DoString("Kestrel.UIUtils.playAnimationClip(bare, 'slide', function() end)");
        Assert.True(Logs.Contains("go对象没有组件Animation"));
    }

    [Fact]
    public void A_time_scale_of_zero_pauses_scaled_tweens_until_raised()
    {
        var o = ui.Box("mover", 0, 0, 10, 10);
        o.DOLocalMoveX(100, 0.5f).SetEase(Ease.Linear);
        PointerDriver.Step();
        PointerDriver.Hold(0.2f);
        Vm.DoString("Kestrel.UIUtils.SetTimeScale(0)");
        float x = o.localPosition.X;
        // Twice the tween's whole duration, so a tween that ignored the time scale would have
        // reached 100 by now.
        PointerDriver.Hold(1f);
        Assert.Equal(x, o.localPosition.X);
        Vm.DoString("Kestrel.UIUtils.SetTimeScale(1)");
        // Long enough for what is left of the tween, which resumes from where it stood.
        PointerDriver.Hold(0.5f);
        Assert.Equal(100f, o.localPosition.X);
    }

    [Fact]
    public void Trails_keep_recent_points_and_clear()
    {
        var o = ui.Add<TrailRenderer>("trail", 0, 0, 10, 10);
        Vm["trail"] = o.sceneObject;
        Vm.DoString("Kestrel.UIUtils.SetTrailTime(trail, 0.2)");
        for (int i = 0; i < 6; i++)
        {
            o.transform.localPosition = new Vector3(i * 10, 0, 0);
            PointerDriver.Step();
        }
        // A range, because points older than the trail time of 0.2 may already have been dropped;
        // six moves can leave at most six.
        Assert.InRange(o.positionCount, 2, 6);
        Vm.DoString("Kestrel.UIUtils.ClearTrail(trail)");
        Assert.Equal(0, o.positionCount);
        // pcall's first result is false, so a nil trail raises here instead of being ignored.
        Assert.False((bool)Vm.DoString("return pcall(Kestrel.UIUtils.ClearTrail, nil)")[0]!);
    }
}
