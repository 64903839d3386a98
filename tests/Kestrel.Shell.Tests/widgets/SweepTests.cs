/*
 * Checks three light-sweep components on images by stepping frames of a fixed length and reading
 * the shader floats they write. Each test builds an image with SpriteImage and, where needed, a
 * material without a shader from Template. Most set the component up while its object is inactive,
 * because activation is what makes it read its settings and build its own material copy. The
 * shared template must stay untouched, so the checks look at the copy and at the image's current
 * material.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class SweepTests : ShellTest
{
    /// <summary>
    /// The default 64 × 32 texture gives a width to height ratio of 2; without a rect the sprite
    /// covers the whole texture, and with one it stands for a sprite cut from an atlas.
    /// </summary>
    static Image SpriteImage(int texW = 64, int texH = 32, Rect? rect = null)
    {
        var o = new SceneObject("img", typeof(RectTransform));
        var img = o.AddComponent<Image>();
        img.sprite = new Sprite(new Texture2D(texW, texH), rect ?? new Rect(0, 0, texW, texH), new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>
    /// No shader is needed, because the tests only read back the name and the floats stored on the
    /// material.
    /// </summary>
    static Material Template() => new((Shader?)null) { name = "flash" };

    [Fact]
    public void Flash_warns_on_a_duration_past_the_interval_and_its_copy_dies_with_it()
    {
        var img = SpriteImage();
        var template = Template();
        img.sceneObject.SetActive(false);
        var fx = img.sceneObject.AddComponent<ImageFlashEffect>();
        fx.Material = template; fx.Duration = 4; fx.Interval = 3;
        img.sceneObject.SetActive(true);
        // Duration 4 does not fit in interval 3, so activation logs the warning and raises the
        // interval to 4.5, the value that must also reach the material.
        Assert.Contains(Logs.Texts, t => t.Contains("ImageFlashEffect.UpdateParam:Duration need less Interval"));
        Assert.Equal(4.5f, fx.Interval);
        var copy = fx.mDynaMaterial!;
        Assert.Same(copy, img.material);
        Assert.NotSame(template, copy);
        Assert.Equal("flash(Copy)", copy.name);
        Assert.Equal(4.5f, copy.GetFloat("_LightInterval"));
        // The time is written to the copy only; a template that had gained the property would leak
        // one image's sweep into others.
        Assert.False(template.HasProperty("_LightTime"));
        EngineObject.Destroy(fx);
        // Destruction takes effect with the frame, so the copy and the image's material are
        // checked after it.
        Frame();
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Null(img.material);
    }

    [Fact]
    public void Flash_time_moves_on_every_third_frame_by_the_full_elapsed_time_and_restarts_on_play()
    {
        var img = SpriteImage();
        img.sceneObject.SetActive(false);
        var fx = img.sceneObject.AddComponent<ImageFlashEffect>();
        fx.Material = Template(); fx.Duration = 1; fx.Interval = 3;
        img.sceneObject.SetActive(true);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { Frame(0.125f); seen.Add(fx.mDynaMaterial!.GetFloat("_LightTime")); }
        // Three frames of 0.125 s make 0.375 s, written at once on the third frame; the two frames
        // between repeat the old value, and the sixth frame gives 0.75.
        Assert.Equal(new[] { 0f, 0f, 0.375f, 0.375f, 0.375f, 0.75f }, seen);
        fx.Play();
        Assert.Equal(0f, fx.proTime);
    }

    [Fact]
    public void Flash_on_a_text_is_an_error_and_without_a_template_a_warning()
    {
        var o = new SceneObject("label", typeof(RectTransform));
        o.AddComponent<Text>();
        o.SetActive(false);
        o.AddComponent<ImageFlashEffect>().Material = Template();
        o.SetActive(true);
        // The message is matched as the component logs it, odd spelling and full-width comma
        // included.
        Assert.Contains(Logs.Texts, t => t.Contains("FlashEffec need component type of Image、RawImage"));
        var img = SpriteImage();
        img.sceneObject.AddComponent<ImageFlashEffect>();
        Assert.Contains(Logs.Texts, t => t.Contains("Metarial is miss"));
        Assert.Null(img.material);
    }

    /// <summary>
    /// Start and end are given in whole-texture units and divided by f below. For the 16 × 16
    /// corner, f = max(16/64, 16/32) = 0.5, so the sweep runs from -0.25/0.5 = -0.5 to 0.5/0.5 = 1.
    /// </summary>
    [Theory]
    [InlineData(ImageFlashType.LeftToRight, 0f, 0f, 0f, 64f, 32f, 0f, 1f)]         // whole texture, no angle: 0 → Duration
    [InlineData(ImageFlashType.LeftToRight, 45f, 16f, 0f, 16f, 16f, -0.25f, 0.5f)] // a corner of it at 45°: the band starts left of it
    [InlineData(ImageFlashType.UpToDown, 0f, 0f, 0f, 32f, 16f, 0f, 0.5f)]
    public void Atlas_sweep_start_and_end_cover_the_sprite(ImageFlashType dir, float angle, float x, float y, float w, float h, float start, float end)
    {
        var img = SpriteImage(64, 32, new Rect(x, y, w, h));
        img.sceneObject.SetActive(false);
        var fx = img.sceneObject.AddComponent<ImageFlashEffect_new>();
        fx.originalMaterial = Template(); fx.Angle = angle; fx.direction = dir; fx.Duration = 1;
        img.sceneObject.SetActive(true);
        // The larger of the two shares of the texture is the scale, so a sprite filling half the
        // height but a quarter of the width scales by 0.5.
        float f = float.Max(w / 64, h / 32);
        Assert.Equal(start / f, fx.startProTime, 4);
        Assert.Equal(end / f, fx.endProTime, 4);
        Assert.Equal(f, fx.mDynaMaterial!.GetFloat("_TextScale"), 4);
        Assert.Equal(2f, fx.mDynaMaterial.GetFloat("_TextWHScale"));
        Assert.Equal((float)dir, fx.mDynaMaterial.GetFloat("_LightDir"));
    }

    [Fact]
    public void Atlas_sweep_period_is_the_sweep_plus_the_interval_and_a_single_run_pauses()
    {
        var img = SpriteImage();
        img.sceneObject.SetActive(false);
        var fx = img.sceneObject.AddComponent<ImageFlashEffect_new>();
        fx.originalMaterial = Template(); fx.Angle = 0; fx.Duration = 1; fx.Interval = 3; fx.intervalCount = 1; fx.isLoop = false;
        img.sceneObject.SetActive(true);
        float last = -1; int frames = 0;
        // The limit of 100 frames ends the loop if the component never pauses; the frame count
        // check then fails instead of the test hanging.
        while (!fx.isPause && frames < 100)
        {
            Frame(0.125f);
            frames++;
            float t = img.material!.GetFloat("_LightTime");
            // Time may only fall on the frame that pauses, when it goes back to the start.
            Assert.True(t >= last || fx.isPause);
            last = t;
        }
        Assert.Equal(32, frames);                    // 4 s = Duration + Interval, in frames of 1/8 s
        Assert.Equal(0f, fx.proTime);                // back at the start
        fx.StopPlay();
        // Stopping takes the material off the image but keeps the copy, which ResetPlay puts back.
        Assert.Null(img.material);
        fx.ResetPlay();
        Assert.False(fx.isPause);
        Assert.Same(fx.mDynaMaterial, img.material);
    }

    [Fact]
    public void Late_atlas_is_retried_up_to_five_attempts_then_given_up_with_a_warning()
    {
        new SceneObject(ManagerName.Game);
        var o = new SceneObject("img", typeof(RectTransform));
        // The image is left without a sprite, which is the state the component waits on and
        // retries.
        o.AddComponent<Image>();
        o.SetActive(false);
        var fx = o.AddComponent<ImageFlashEffect_new>();
        fx.originalMaterial = Template();
        o.SetActive(true);
        StepUntil(() => Logs.Texts.Any(t => t.Contains("did not arrive after 5 attempts")), limit: TimeSpan.FromSeconds(5));
        Assert.Equal(5, fx.m_count);
    }

    [Fact]
    public void Distance_sweep_drives_its_own_copy_and_restarts_after_the_interval()
    {
        var img = SpriteImage();
        var shared = new Material((Shader?)null) { name = "liuguang" };
        shared.SetFloat("_SpeedX", 0.5f); shared.SetFloat("_SpeedY", 0); shared.SetFloat("_Interval", 1);
        img.material = shared;
        var fx = img.sceneObject.AddComponent<ImageEffect>();
        // At 0.5 per second, 17 frames of 0.125 s move the band 2.125 × 0.5 = 1.0625, just past
        // the end at 1, where it holds during the pause.
        for (int i = 0; i < 17; i++) Frame(0.125f);   // 2.125 s: the band passed 1 after 2 s
        Assert.InRange(fx.xDis, 1f, 1.07f);
        Assert.Equal(fx.xDis, img.material!.GetFloat("_MoveDisX"));
        Assert.NotSame(shared, img.material);
        Assert.False(shared.HasProperty("_MoveDisX"));
        for (int i = 0; i < 8; i++) Frame(0.125f);    // the 1 s pause ends: the next pass starts at 0
        // One frame of movement is 0.0625, so the upper bound allows the new pass at most one
        // step.
        Assert.InRange(fx.xDis, 0f, 0.07f);
    }
}
