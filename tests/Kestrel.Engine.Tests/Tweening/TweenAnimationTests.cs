/*
 * Tests the component that builds a tween from its own fields when its object wakes. A helper adds
 * it to an inactive object, fills in the settings and then activates the object, because the
 * fields are read at that moment. The tests then step frames and watch the animated component, and
 * check control by id, paused starts, destruction and a missing target component.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class TweenAnimationTests : EngineTest
{
    static void Frames(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) FrameLoop.Step(dt);
    }

    /// <summary>Added to an inactive object, so that the settings are in place when it wakes (as a template does).</summary>
    static TweenAnimation Build(SceneObject so, Action<TweenAnimation> setup)
    {
        // On an active object the component would wake inside AddComponent, before the setup has
        // run.
        so.SetActive(false);
        var a = so.AddComponent<TweenAnimation>();
        setup(a);
        so.SetActive(true);
        return a;
    }

    [Fact]
    public void Makes_its_tween_from_the_settings_when_it_wakes()
    {
        var so = new SceneObject("box");
        int completes = 0;
        var a = Build(so, a =>
        {
            a.animationType = TweenAnimationType.LocalMove;
            a.endValueV3 = new Vector3(4f, 0f, 0f);
            a.duration = 1f;
            a.easeType = Ease.Linear;
            a.loops = 2;
            a.loopType = LoopType.Yoyo;
            a.id = "box-move";
        });
        Assert.NotNull(a.tween);
        a.tween!.OnComplete(() => completes++);
        Frames(2);
        Assert.Equal(2f, so.transform.localPosition.X, 4);
        // At 1.5 s the second, backward loop is half done, so x is 2 again.
        Frames(4);
        Assert.Equal(2f, so.transform.localPosition.X, 4);
        // The id from the settings reaches the tween, and killing by id does not count as
        // completing.
        Assert.Equal(1, Tweens.Kill("box-move"));
        Assert.Equal(0, completes);
    }

    [Fact]
    public void Paused_from_and_curve_settings()
    {
        var so = new SceneObject("s", typeof(RectTransform), typeof(CanvasGroup));
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var a = Build(so, a =>
        {
            a.animationType = TweenAnimationType.Fade;
            a.endValueFloat = 0f;
            a.isFrom = true;
            a.autoPlay = false;
            a.easeCurve = curve;
        });
        var group = so.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha); // a from tween shows its start at once
        Frames(2);
        Assert.Equal(0f, group.alpha);
        a.DOPlay();
        Frames(2);
        // A "from" tween runs back to the value the group had before, here an alpha of 1, so
        // halfway is 0.5.
        Assert.Equal(0.5f, group.alpha, 4);
        EngineObject.Destroy(so);
        Frames(1);
        // Accepts both a cleared reference and a tween that is no longer active.
        Assert.False(a.tween?.IsActive() ?? false);
    }

    [Fact]
    public void A_missing_target_component_makes_no_tween_and_says_so()
    {
        // The object has no image to fill, so the component warns and leaves its tween null
        // instead of throwing.
        var a = Build(new SceneObject("plain"), a => a.animationType = TweenAnimationType.FillAmount);
        Assert.Null(a.tween);
        Assert.Contains(Logs.Warnings, w => w.Contains("needs an image"));
    }
}
