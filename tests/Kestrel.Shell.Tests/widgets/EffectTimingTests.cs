/*
 * Checks the components that time, replay, sort and mask effects: particle groups, skeletal
 * animations, trails, stencil masks, grey images and flash sweeps. Tests build small scenes, set
 * the components up by hand, move time on with Frame and then read the resulting state. The timing
 * tests step by 0.125 s, which binary floats hold exactly, so the summed times hit their limits
 * without rounding. The last test drives its components from Lua through globals.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class EffectTimingTests : FacadeTest
{
    /// <summary>
    /// With the defaults, one run lasts 0.5 + 2 + 1 = 3.5 s. The system does not play on its own,
    /// so emission seen in a test was started by the component under test.
    /// </summary>
    static ParticleSystem System(Transform parent, bool loop, float delay = 0.5f, float duration = 2, float lifetime = 1, float rate = 10)
    {
        var o = new SceneObject("ps", typeof(RectTransform));
        o.transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.loop = loop; ps.startDelay = delay; ps.duration = duration; ps.startLifetime = lifetime; ps.rateOverTime = rate;
        ps.playOnAwake = false;
        o.AddComponent<ParticleSystemRenderer>();
        return ps;
    }

    [Fact]
    public void Effect_group_replays_after_its_run_and_rest_and_a_looping_group_is_left_alone()
    {
        var looping = new SceneObject("looping", typeof(RectTransform));
        System(looping.transform, loop: true);
        var once = new SceneObject("once", typeof(RectTransform));
        var ps = System(once.transform, loop: false);
        var timer = new SceneObject("timer").AddComponent<SetEffectLoopTime>();
        timer.controlObjs.Add(new SetEffectLoopTime.ControlRoot { tra = once.transform, restartTime = 5 });
        // A looping system has no end to wait for, so its group gets a run length of 0 and is not
        // replayed.
        timer.controlObjs.Add(new SetEffectLoopTime.ControlRoot { tra = looping.transform });
        Frame(0.125f);
        Assert.Equal(3.5f, timer.RunLengthOf(once.transform), 4);   // delay + duration + lifetime
        Assert.Equal(0f, timer.RunLengthOf(looping.transform));
        Assert.False(ps.isEmitting);
        // The replay is due after the 3.5 s run plus the 5 s restartTime, at 8.5 s. These 66
        // frames and the first one make 67 × 0.125 = 8.375 s, just before it.
        for (int i = 0; i < 66; i++) Frame(0.125f);                 // 8.375 s
        Assert.False(ps.isEmitting);
        for (int i = 0; i < 2; i++) Frame(0.125f);                  // 8.625 s: replayed at 8.5
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void Skeletal_play_on_an_inactive_object_only_arms_the_timer()
    {
        var o = new SceneObject("hero", typeof(RectTransform));
        o.transform.SetParent(UINode, false);
        var sk = o.AddComponent<SkeletalGraphicHelper>();
        sk.skeletonDataAsset = SkeletonFixtures.Asset(("idle", 0.5f), ("wave", 1f));
        // With isAutoPlay off nothing starts by itself, which the first check confirms before
        // PlayAnim is tried.
        sk.startingAnimation = "idle"; sk.startingLoop = true; sk.loopInterval = 0.5f; sk.isAutoPlay = false;
        var completed = new List<string>();
        sk.onComplete = completed.Add;
        Frame(0.125f);
        Assert.False(sk.isPlaying);
        // On an inactive object PlayAnim cannot start the animation; it keeps the name and sets
        // m_IsAutoPlay, so the timer plays it once the object is active again.
        o.SetActive(false);
        sk.PlayAnim("wave");
        Assert.False(sk.isPlaying);
        Assert.True(sk.m_IsAutoPlay);
        o.SetActive(true);
        // Three frames are 0.375 s, still under the loopInterval of 0.5 s; the fourth completes
        // it.
        for (int i = 0; i < 3; i++) Frame(0.125f);
        Assert.False(sk.isPlaying);
        Frame(0.125f);                                               // 0.5 s of waiting: the timed attempt plays
        Assert.True(sk.isPlaying);
        Assert.Equal("wave", sk.AnimationState!.GetCurrent(0)!.animation.name);
        // Nine frames are 1.125 s, past the 1 s length of "wave" but well inside the next 0.5 s
        // wait, so it has completed once and is not playing again.
        for (int i = 0; i < 9; i++) Frame(0.125f);
        Assert.Equal(new[] { "wave" }, completed);
        Assert.False(sk.isPlaying);
        Assert.Equal(1f, sk.GetDuration());
        // The index is the position in the asset's list, where "wave" comes second.
        Assert.Equal(1, sk.GetIndex());
    }

    [Fact]
    public void Unknown_skeletal_animation_is_reported_missing_and_skins_switch()
    {
        var o = new SceneObject("hero", typeof(RectTransform));
        o.transform.SetParent(UINode, false);
        var sk = o.AddComponent<SkeletalGraphicHelper>();
        sk.skeletonDataAsset = SkeletonFixtures.Asset(("idle", 0.5f));
        sk.startingAnimation = "nope";
        Frame();
        // A name the asset lacks gives index -1 and duration 0 and logs an error, rather than
        // throwing.
        Assert.Equal(-1, sk.GetIndex());
        Assert.Equal(0f, sk.GetDuration());
        Assert.Contains(Logs.Errors, t => t.StartsWith("数据错误,当前动画不存在,动画名：nope"));
        sk.SetSkin("gold");
        Assert.Equal("gold", sk.Skeleton!.skin!.name);
        // An unknown skin name leaves the current skin in place.
        sk.SetSkin("missing");
        Assert.Equal("gold", sk.Skeleton.skin.name);
    }

    [Fact]
    public void Particle_orders_are_original_plus_offset_however_often_they_are_set()
    {
        var host = new SceneObject("host", typeof(RectTransform));
        host.transform.SetParent(UINode, false);
        var fx = new SceneObject("fx", typeof(RectTransform));
        fx.transform.SetParent(host.transform, false);
        var ps = System(fx.transform, loop: true);
        ps.GetComponent<ParticleSystemRenderer>()!.sortingOrder = 5;
        var canvas = fx.AddComponent<Canvas>();
        canvas.overrideSorting = true; canvas.sortingOrder = 2;
        var helper = host.AddComponent<ParticleSystemHelper>();
        // Automatic setup is switched off so that the test decides when Init runs, after the
        // renderer and canvas have their own orders of 5 and 2.
        helper.isAutoInit = false; helper.template = fx; helper.orderInLayer = 10; helper.isAuto = true;
        helper.Init();
        helper.SetProperty();
        // The second call must start from the remembered orders again: 5 + 10 = 15 and 2 + 10 =
        // 12. Adding to the current values would give 25 and 22.
        helper.SetProperty();
        Assert.Equal(15, ps.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        Assert.Equal(12, canvas.sortingOrder);
        Assert.True(helper.isAlive);
        helper.PlayParticleSystem();
        Assert.True(ps.isPlaying);
        // Stopping also deactivates the template object, not just the emission.
        helper.StopParticleSystem();
        Assert.False(fx.activeSelf);
        Assert.False(ps.isEmitting);
    }

    [Fact]
    public void Trails_collapse_while_paused_and_get_their_length_back()
    {
        var o = new SceneObject("trails", typeof(RectTransform));
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 2;
        var ctl = o.AddComponent<TrailRenderController>();
        ctl.isRealtime = true;
        // A time scale of 0 sets the trail length to 0, so the controller has to hold on to the 2
        // and put it back once time runs again.
        Time.timeScale = 0;
        Frame();
        Assert.Equal(0f, trail.time);
        Time.timeScale = 1;
        Frame();
        Assert.Equal(2f, trail.time);
    }

    [Fact]
    public void Particle_masking_follows_the_stencil_depth()
    {
        var masked = Element("view", UINode, default, new(200, 200), typeof(Image), typeof(Mask));
        var inner = Element("inner", masked.transform, default, new(100, 100), typeof(Image), typeof(Mask));
        var ps = System(inner.transform, loop: true);
        var m = ps.sceneObject.AddComponent<UIParticleMask>();
        var free = System(UINode, loop: true);
        free.sceneObject.AddComponent<UIParticleMask>();
        Frame();
        // Two nested masks use one stencil bit each, 1 + 2 = 3, so the particles show only where
        // both masks do.
        Assert.Equal(3f, m.m_stancilmaterial!.GetFloat("_Stencil"));
        Assert.True(ps.GetComponent<ParticleSystemRenderer>()!.graphic.maskable);
        // With no mask above it, the component makes no stencil material and leaves the graphic
        // unmaskable.
        Assert.Null(free.GetComponent<UIParticleMask>()!.m_stancilmaterial);
        Assert.False(free.GetComponent<ParticleSystemRenderer>()!.graphic.maskable);
        // Kept in a local because the component is about to be destroyed; the frame after that
        // lets its cleanup run, and the material must be gone with it.
        var variant = m.m_stancilmaterial;
        EngineObject.Destroy(m);
        Frame();
        Assert.False(EngineObject.IsAlive(variant));
    }

    [Fact]
    public void Scripts_grey_images_find_helpers_and_drive_a_sweep()
    {
        var panel = Element("panel", UINode, default, new(100, 100), typeof(Image));
        var fxObj = Element("fx", panel.transform, default, new(50, 50));
        fxObj.AddComponent<ParticleSystemHelper>().isAutoInit = false;
        var flashObj = Element("flash", panel.transform, default, new(50, 50), typeof(Image));
        flashObj.GetComponent<Image>()!.sprite = new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new(0.5f, 0.5f));
        // Inactive while the component is added, so that originalMaterial is set before the effect
        // becomes active.
        flashObj.SetActive(false);
        var flash = flashObj.AddComponent<ImageFlashEffect_new>();
        flash.originalMaterial = new Material((Shader?)null);
        flashObj.SetActive(true);
        Global("panel", panel);
        Global("flash", flash);
        var r = Lua(@"
            local U = Kestrel.UIUtils
            U.SetGrayCs(panel, false)
            local psh = U.GetChildPSH(panel, 'fx')
            flash:StopPlay()
            local stopped = flash.isPause
            flash:ResetPlay()
            return psh ~= nil, stopped, flash.isPause, U.GetAllParticleSystemInChild(panel, '').Length");
        // The first three results are that the helper was found, that StopPlay paused the sweep
        // and that ResetPlay resumed it.
        Assert.Equal(new object?[] { true, true, false }, r[..3]);
        // Converted first, because the number type that comes back from Lua need not be int. The
        // count is 0 since the panel's children hold a helper but no particle system.
        Assert.Equal(0, Convert.ToInt32(r[3]));
        Assert.Equal(GrayCS.ColorType.Gray, panel.GetComponent<GrayCS>()!.colorType);
    }
}
