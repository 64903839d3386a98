/*
 * Exercises screen orientation and safe area, focus, UI event listeners, audio clips and audio
 * sources without real hardware. Screen, DisplayCutout, Handheld and FrameLoop hold static state,
 * and the EngineTest base resets the engine around each test. Tests set that state directly, step
 * frames where time matters, and then compare the results.
 */
namespace Kestrel.Engine.Tests;

/// <summary>The desktop's stand-ins for the phone: orientation as window shape, the simulated cut-out, focus, vibration.</summary>
public class DeviceTests : EngineTest
{
    [Fact]
    public void Portrait_and_landscape_give_the_screen_their_shape_and_automatic_rotation_keeps_it()
    {
        Screen.SetSize(1920, 1080);
        int resized = 0;
        Screen.Resized += () => resized++;
        // Portrait swaps 1920x1080 to 1080x1920 and raises Resized once.
        Screen.orientation = ScreenOrientation.Portrait;
        Assert.Equal((1080, 1920, 1), (Screen.width, Screen.height, resized));
        Screen.orientation = ScreenOrientation.AutoRotation;
        // Neither automatic rotation nor the undefined value 7 replaces the current orientation,
        // so Portrait is still reported.
        Screen.orientation = (ScreenOrientation)7;
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        // Upside-down portrait has the same shape and raises no resize; only the following
        // landscape swaps the size back, giving a count of 2.
        Screen.orientation = ScreenOrientation.PortraitUpsideDown;
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal((1920, 1080, 2), (Screen.width, Screen.height, resized));
        // A zero width makes the whole request ignored.
        Screen.SetResolution(0, 10, false);
        Assert.Equal(1920, Screen.width);
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 80, 0, 2320, 1080)]
    [InlineData(ScreenOrientation.LandscapeRight, 0, 0, 2320, 1080)]
    public void The_safe_area_leaves_out_the_cut_out_on_the_side_it_is_on(ScreenOrientation o, float x, float y, float w, float h)
    {
        Screen.SetSize(2400, 1080);
        Assert.Equal(new Rect(0, 0, 2400, 1080), Screen.safeArea);
        // The cut-out is given for the left edge in LandscapeLeft. There the safe area starts at x
        // = 80; in LandscapeRight the cut-out lies on the right, so x stays 0. Both leave a width
        // of 2400 - 80 = 2320.
        DisplayCutout.Set(80, 0, 0, 0);
        Screen.orientation = o;
        Assert.Equal(new Rect(x, y, w, h), Screen.safeArea);
        // In portrait the same left inset becomes the top one. The pattern only names the result
        // so that its four sides can be compared as a tuple.
        Assert.Equal((0f, 0f, 80f, 0f), DisplayCutout.OnScreen(ScreenOrientation.Portrait) is var p ? (p.left, p.right, p.top, p.bottom) : default);
        Assert.Throws<ArgumentOutOfRangeException>(() => DisplayCutout.Set(-1, 0, 0, 0));
    }

    sealed class FocusProbe : Component
    {
        public readonly List<bool> Heard = new();
        protected internal override void OnApplicationFocus(bool focused) => Heard.Add(focused);
    }

    [Fact]
    public void Focus_changes_reach_components_once_each()
    {
        var probe = new SceneObject("p").AddComponent<FocusProbe>();
        // The engine starts out focused, so this call changes nothing and is not reported; the
        // repeated false below is dropped likewise.
        FrameLoop.SetFocused(true);
        FrameLoop.SetFocused(false);
        FrameLoop.SetFocused(false);
        FrameLoop.SetFocused(true);
        Assert.Equal(new[] { false, true }, probe.Heard);
        Handheld.Vibrate();
        Assert.Equal(1, Handheld.vibrationCount);
    }

    [Fact]
    public void Removed_listeners_run_their_release_step_once()
    {
        var ev = new UIEvent();
        var valued = new UIEvent<bool>();
        // Plain listeners add 1 to released and the valued one adds 10, so the total tells which
        // release steps ran.
        int released = 0, persistent = 0;
        Action a = () => { };
        ev.AddListener(a, () => released++);
        ev.AddListener(() => { }, () => released++);
        ev.AddPersistentListener(() => persistent++);
        valued.AddListener(_ => { }, () => released += 10);
        ev.RemoveListener(a);
        // Removing a listener that is already gone must not release it a second time.
        ev.RemoveListener(a);
        Assert.Equal(1, released);
        ev.RemoveAllListeners();
        ev.RemoveAllListeners();
        Assert.Equal(2, released);
        // The persistent listener survives RemoveAllListeners, so it runs once and is the one
        // still counted.
        ev.Invoke();
        Assert.Equal((1, 1), (persistent, ev.listenerCount));

        var toggle = new SceneObject("t").AddComponent<Toggle>();
        toggle.onValueChanged = valued;
        // Destroying the toggle releases the listeners of the event assigned to it: 2 + 10 = 12.
        EngineObject.DestroyImmediate(toggle.sceneObject);
        Assert.Equal(12, released);
    }

    [Fact]
    public void Clips_made_from_samples_read_back_what_was_written()
    {
        var clip = AudioClip.Create("mic", 4, 2, 8000);
        // Length is samples per channel over frequency, 4 / 8000 = 0.0005 s; the channel count
        // does not enter into it.
        Assert.Equal((4, 2, 8000, 0.0005f), (clip.samples, clip.channels, clip.frequency, clip.length));
        // Offsets count samples per channel, not array elements: offset 2 with two channels starts
        // at element 4 of 8.
        Assert.True(clip.SetData(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 2));
        var all = new float[8];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0.1f, 0.2f, 0.3f, 0.4f }, all);
        var tail = new float[4];
        // Offset 3 is element 6, so only 0.3 and 0.4 are left and the other two elements read 0.
        clip.GetData(tail, 3);
        Assert.Equal(new[] { 0.3f, 0.4f, 0f, 0f }, tail);
        var broken = new AudioClip("broken", new byte[] { 1, 2, 3 }, "wav");
        Assert.Equal(0, broken.samples);
        Assert.False(broken.GetData(all, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 1, 0, 8000));
    }

    [Fact]
    public void A_sound_source_plays_and_stops_silently_without_a_device()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", 8000, 1, 8000);
        source.Play();
        Assert.True(source.isPlaying);
        // The clip lasts 8000 / 8000 = 1 s and the frames add up to 2.5 s, well past its end.
        for (int i = 0; i < 50; i++) Frame(0.05f);
        Assert.False(source.isPlaying);
        source.loop = true;
        source.Play();
        // A looping source would not end by itself, so the stop must come from deactivating its
        // object.
        source.sceneObject.SetActive(false);
        Assert.False(source.isPlaying);
    }
}
