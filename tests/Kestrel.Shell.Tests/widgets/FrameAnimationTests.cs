/*
 * Checks two sprite players, ImageAnimation and UISpriteAnimation, by stepping game time with
 * Frame(dt) and reading which sprite is on show. Frames cuts one strip texture into distinct
 * sprites, so a position in that array identifies the picture seen. Animation builds a ready
 * player, and Shown turns a run of game frames into a list of indices to compare with the expected
 * one. The mesh test reads the drawn geometry instead of the sprite.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class FrameAnimationTests : ShellTest
{
    /// <summary>
    /// The texture is 4n × 4 and sprite i takes the 4 × 4 square starting at x = 4i. Zero frames
    /// isn't usable here; the empty case passes its own array.
    /// </summary>
    static Sprite[] Frames(int n)
    {
        var tex = new Texture2D(4 * n, 4);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(tex, new Rect(4 * i, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
    }

    static ImageAnimation Animation(Sprite[] frames, int framerate, bool loop)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Anim", typeof(RectTransform));
        o.transform.SetParent(canvas.transform, false);
        // The object stays inactive until sprites, rate and loop flag are set, so activation
        // starts with all of them in place.
        o.SetActive(false);
        var anim = o.AddComponent<ImageAnimation>();
        anim.sprites = frames;
        anim.framerate = framerate;
        anim.m_isLoop = loop;
        o.SetActive(true);
        return anim;
    }

    /// <summary>The frames shown over <paramref name="frames"/> game frames of <paramref name="dt"/> seconds; −1 once the object is inactive.</summary>
    static int[] Shown(ImageAnimation anim, Sprite[] sprites, int frames, float dt)
    {
        var seen = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            Frame(dt);
            seen.Add(anim.sceneObject.activeSelf ? Array.IndexOf(sprites, anim.sprite) : -1);
        }
        return seen.ToArray();
    }

    /// <summary>
    /// A game frame of 0.125 s is longer than the 0.1 s period, yet each one gives a single step:
    /// carrying the remainder over would make a fifth step by 0.5 s, where the fourth entry expects
    /// only four. A negative rate runs backwards, from 0 to 3. Without looping, the object goes
    /// inactive on the step that would reach the end frame, 3 forwards or 0 backwards.
    /// </summary>
    [Theory]
    [InlineData(10, true, new[] { 1, 2, 3, 0, 1, 2 })]
    [InlineData(10, false, new[] { 1, 2, -1, -1, -1, -1 })]
    [InlineData(-10, true, new[] { 3, 2, 1, 0, 3, 2 })]
    [InlineData(-10, false, new[] { 3, 2, 1, -1, -1, -1 })]
    public void Image_animation_steps_one_frame_per_period(int framerate, bool loop, int[] expected)
    {
        var sprites = Frames(4);
        var anim = Animation(sprites, framerate, loop);
        Assert.Same(sprites[0], anim.sprite);
        Assert.Equal(expected, Shown(anim, sprites, 6, 0.125f));
        if (!loop)
        {
            // Shown again it starts over at frame 0.
            anim.sceneObject.SetActive(true);
            Assert.Equal(0, anim.index);
            Assert.Same(sprites[0], anim.sprite);
        }
    }

    [Fact]
    public void A_fast_rate_never_skips_frames_and_no_frames_is_no_step()
    {
        // Each 0.05 s game frame spans one and a half periods at 30 a second, and still only one
        // step is expected. Thirty sprites keep twenty steps from wrapping round to 0.
        var sprites = Frames(30);
        var anim = Animation(sprites, 30, true);
        Assert.Equal(Enumerable.Range(1, 20), Shown(anim, sprites, 20, 1f / 20));

        // Each 0.2 s frame covers two periods, so a step is due, but with no sprites it must
        // neither log an error nor hide the object.
        var empty = Animation(Array.Empty<Sprite>(), 10, true);
        Frame(0.2f);
        Frame(0.2f);
        Assert.Empty(Logs.Errors);
        Assert.True(empty.sceneObject.activeSelf);
    }

    [Fact]
    public void Image_animation_mesh_is_one_quad_and_keeps_the_aspect_when_asked()
    {
        var tex = new Texture2D(40, 20);
        // A rate of 0 holds the single sprite still while its mesh is measured.
        var anim = Animation(new[] { Sprite.Create(tex, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f)) }, 0, true);
        ((RectTransform)anim.transform).sizeDelta = new Vector2(100, 100);
        anim.preserveAspect = true;
        Frame();
        var mesh = new UIMesh();
        // OnPopulateMesh isn't public, so it is looked up by name; renaming it would make this
        // lookup return null.
        typeof(ImageAnimation).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(anim, new object[] { mesh });
        Assert.Equal(4, mesh.currentVertCount);
        // The 40 × 20 picture is scaled by 2.5 to fit the 100 × 100 rectangle, giving 100 × 50
        // about the centre.
        Assert.Equal(new Vector3(-50, -25, 0), mesh.GetVert(0).position);
        Assert.Equal(new Vector3(50, 25, 0), mesh.GetVert(2).position);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.indices);
    }

    [Fact]
    public void Sprite_animation_pauses_between_loops_and_shows_the_last_frame_before_hiding()
    {
        var sprites = Frames(3);
        var o = new SceneObject("Anim", typeof(RectTransform));
        o.SetActive(false);
        var image = o.AddComponent<Image>();
        var anim = o.AddComponent<UISpriteAnimation>();
        anim.image = image;
        anim.sprites = sprites;
        anim.fps = 10;
        anim.isLoop = true;
        anim.intervalDelay = 0.5f;
        // The pause disables only the Image component, which is why the loop below reads
        // image.enabled and not the object's active state.
        anim.intervalHide = true;
        o.SetActive(true);
        Assert.Same(sprites[0], image.sprite);

        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            Frame(0.1f);
            seen.Add(image.enabled ? Array.IndexOf(sprites, image.sprite).ToString() : "-");
        }
        // 0.1 … 1.2 s: frame 0 (shown since 0), 1, 2 seen for its period, hidden until the pause ends at
        // 0.8 s, then again from frame 0 one period later.
        Assert.Equal(new[] { "0", "1", "2", "-", "-", "-", "-", "2", "0", "1", "2", "-" }, seen);

        o.SetActive(false);
        // Deactivating the object must both stop playback and let go of the timer.
        Assert.False(anim.isPlaying);
        Assert.Null(anim.timerHandler);
    }
}
