/*
 * Drives the static screen, cut-out, focus and vibration state directly and reads the result back
 * at once, without running a frame. The orientation tests set a size first, because the expected
 * shapes and safe areas are derived from it.
 */
namespace Kestrel.Engine.Tests;

/// <summary>The desktop's stand-ins for a phone: orientation as the window's shape, the simulated cut-out, focus, vibration.</summary>
public class ScreenTests : EngineTest
{
    [Fact]
    public void Portrait_and_landscape_give_the_screen_their_shape_and_automatic_rotation_keeps_it()
    {
        Screen.SetSize(1920, 1080);
        int resized = 0;
        Screen.Resized += () => resized++;
        Screen.orientation = ScreenOrientation.Portrait;
        Assert.Equal((1080, 1920, 1), (Screen.width, Screen.height, resized));
        // Neither automatic rotation nor the raw value 7 replaces the current orientation.
        Screen.orientation = ScreenOrientation.AutoRotation;
        Screen.orientation = (ScreenOrientation)7;
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        // Upside down keeps the 1080x1920 shape and raises no event; only the turn to landscape
        // brings the count to 2.
        Screen.orientation = ScreenOrientation.PortraitUpsideDown;
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal((1920, 1080, 2), (Screen.width, Screen.height, resized));
        // A zero width is ignored and the old size stays.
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
        DisplayCutout.Set(80, 0, 0, 0);
        // The same 80 pixels lie on the left in LandscapeLeft, on the right in LandscapeRight and
        // at the top in portrait. Either landscape leaves 2400 - 80 = 2320 of width, and only the
        // left one shifts x.
        Screen.orientation = o;
        Assert.Equal(new Rect(x, y, w, h), Screen.safeArea);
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
        // Focus is already held at the start, so this call is silent, as is the repeated false
        // below. Four calls therefore give two notifications.
        FrameLoop.SetFocused(true);
        FrameLoop.SetFocused(false);
        FrameLoop.SetFocused(false);
        FrameLoop.SetFocused(true);
        Assert.Equal(new[] { false, true }, probe.Heard);
        Handheld.Vibrate();
        Assert.Equal(1, Handheld.vibrationCount);
    }
}
