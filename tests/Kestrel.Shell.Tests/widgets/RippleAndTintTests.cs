/*
 * Checks visual effects whose results can be read from materials, colours and scales. WaveHelper
 * and WaterWaveEffect sit on a camera and pass ripple values to a material; GrayCS swaps the
 * materials of the images below it; LightCircleEffect scales and fades rings in turn. The tests
 * step time in exact binary fractions and compare with hand-worked values. Waves prepares the
 * ripple camera so that one frame means one growth step, which the counting in the ripple test
 * depends on.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class RippleAndTintTests : ShellTest
{
    static WaveHelper Waves(out Material m)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var w = cam.sceneObject.AddComponent<WaveHelper>();
        m = new Material((Shader?)null) { name = "Unlit_Wave" };
        w.currentMaterial = m;
        Time.fixedDeltaTime = 0.25f;   // one physics step per frame of 0.25 s, exactly
        return w;
    }

    [Fact]
    public void Ripples_take_one_free_slot_grow_and_free_it_past_the_maximum_with_one_notice()
    {
        var w = Waves(out var m);
        int notices = 0;
        w.onReachMaxDistance = () => notices++;
        w.PlayEffect(new Vector3(-0.5f, -0.5f, 0), 1, 2, 3, 4);   // the bottom-left corner: centre (0, 0)
        w.PlayEffect(new Vector3(-0.5f, -0.5f, 0), 1, 2, 3, 4);   // a second call before the step: still one ripple
        // The last argument of PlayEffect reaches the material at once, before any step has run.
        Assert.Equal(4f, m.GetFloat("_split"));
        Frame(0.25f);
        // The ripple's centre is (0, 0), so a slot can't be judged free by its position;
        // IsSlotInUse is asked instead.
        Assert.True(w.IsSlotInUse(0));
        Assert.False(w.IsSlotInUse(1));
        // The first step only places the ripple at its starting distance of 0.15, held in Z.
        // Growth of 0.018 a step begins with the next one.
        Assert.Equal(new Vector4(0, 0, 0.15f, 0), w.uis[0]);
        Frame(0.25f);
        Assert.Equal(0.15f + 0.018f, w.uis[0].Z, 5);              // a corner ripple grows like any other
        Assert.Equal(0.0135f, w.uis[0].W, 5);
        Assert.Equal(w.uis[0], m.GetVectorArray("_ArrayParams")[0]);
        for (int i = 0; i < 46; i++) Frame(0.25f);                // 47 growth steps: 0.996
        Assert.True(w.IsSlotInUse(0));
        // The 48th growth step gives 0.15 + 48 × 0.018 = 1.014, which passes the maximum of 1.
        Frame(0.25f);                                             // past 1: freed, told once
        Assert.False(w.IsSlotInUse(0));
        Assert.Equal(Vector4.Zero, w.uis[0]);
        // Further frames with the slot free must not repeat the notice.
        for (int i = 0; i < 5; i++) Frame(0.25f);
        Assert.Equal(1, notices);
    }

    [Fact]
    public void A_ripple_camera_draws_its_picture_through_the_material()
    {
        var w = Waves(out var m);
        Frame();
        // Single also demands that no other pass of the frame carries a post effect.
        var pass = RenderPipeline.lastFrame.Single(p => p.postEffect is not null);
        Assert.Same(m, pass.postEffect);
        Assert.NotNull(m.mainTexture);
        w.StopEffect();
        // Stopping clears the whole slot array.
        Assert.All(w.uis, u => Assert.Equal(Vector4.Zero, u));
    }

    [Fact]
    public void Water_wave_feeds_its_shader_from_the_start_time_and_position()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var fx = cam.sceneObject.AddComponent<WaterWaveEffect>();
        var m = new Material((Shader?)null);
        fx._Material = m;
        Screen.SetSize(1000, 500);
        Frame(0.25f);
        fx.PlayEffect_WorldPos(null, new Vector3(250, -125, 0));
        // World positions are divided by the screen size and moved by a half: 250 / 1000 + 0.5 =
        // 0.75 and −125 / 500 + 0.5 = 0.25.
        Assert.Equal(new Vector3(0.75f, 0.25f, 0), fx.startPos);
        Frame(0.25f); Frame(0.25f);
        // Two frames of 0.25 s have passed since the effect was played, and the wave travels 0.3 a
        // second. The frame before the call doesn't count.
        Assert.Equal(0.5f * 0.3f, m.GetFloat("_curWaveDis"), 4);
        Assert.Equal(new Vector4(0.75f, 0.25f, 0, 0), m.GetVector("_startPos"));
        Assert.Equal(60f, m.GetFloat("_distanceFactor"));
    }

    [Fact]
    public void Grey_tint_and_back_restores_each_images_own_material()
    {
        var root = new SceneObject("root", typeof(RectTransform));
        var own = new Material((Shader?)null) { name = "own" };
        var a = new SceneObject("a", typeof(RectTransform)); a.transform.SetParent(root.transform, false);
        var b = new SceneObject("b", typeof(RectTransform)); b.transform.SetParent(root.transform, false);
        var ia = a.AddComponent<Image>(); ia.material = own;
        // This image has no material of its own, so going back must give null and not leave the
        // grey one in place.
        var ib = b.AddComponent<Image>();
        b.SetActive(false);                                   // inactive images are tinted too
        var gray = root.AddComponent<GrayCS>();
        var grey = new Material((Shader?)null) { name = "grey" };
        gray.material = grey;
        gray.SetColorType(1);
        Assert.Same(grey, ia.material);
        Assert.Same(grey, ib.material);
        gray.SetColorType(1);                                 // twice grey: the memory of "own" stays
        gray.SetColorType(0);
        Assert.Same(own, ia.material);
        Assert.Null(ib.material);
    }

    [Fact]
    public void Light_rings_start_one_after_another()
    {
        var o = new SceneObject("rings", typeof(RectTransform));
        var rings = Enumerable.Range(0, 3).Select(i =>
        {
            var r = new SceneObject("r" + i, typeof(RectTransform)); r.transform.SetParent(o.transform, false);
            return r.AddComponent<Image>();
        }).ToArray();
        var fx = o.AddComponent<LightCircleEffect>();
        // Ring i starts at 0.5 × i seconds and grows from 0.5 to 1.5 over 2 s, so its scale is 0.5
        // + t / 2, where t is its own running time.
        fx.vcircleImg = rings; fx.delaytm = 0.5f; fx.initsize = 0.5f; fx.exitsize = 1.5f; fx.duration = 2;
        for (int i = 0; i < 5; i++) Frame(0.125f);            // 0.625 s
        Assert.Equal(0.5f + 0.625f / 2, rings[0].transform.localScale.X, 4);
        // At 0.625 s the second ring has run for only 0.125 s.
        Assert.Equal(0.5f + 0.125f / 2, rings[1].transform.localScale.X, 4);
        Assert.Equal(0f, rings[2].transform.localScale.X);     // starts at 1 s
        // At this point the alpha equals the share of the duration that has passed, 0.3125.
        Assert.Equal(0.625f / 2, rings[0].color.a, 4);
    }
}
