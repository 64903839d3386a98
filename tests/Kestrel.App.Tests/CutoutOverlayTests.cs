/*
 * Draws a simulated display cut-out and turns the device over with the flip key, checking the
 * overlay's two side images and the screen state after each step. The frame loop is reset before
 * and after each test because its state is static.
 */
using System.Numerics;
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.App.Tests;

public class CutoutOverlayTests : IDisposable
{
    public CutoutOverlayTests() => Kestrel.Engine.FrameLoop.Reset(new FakeClock());

    public void Dispose() => Kestrel.Engine.FrameLoop.Reset(new FakeClock());

    [Fact]
    public void The_cut_out_is_drawn_on_its_side_and_F8_turns_the_device_over()
    {
        Screen.SetSize(2400, 1080);
        DisplayCutout.Set(80, 0, 0, 0);
        var overlay = CutoutOverlay.Create();
        // The overlay's images are read only after a frame has run.
        Kestrel.Engine.FrameLoop.Step(1f / 45f);
        var left = (RectTransform)overlay.transform.Find("Cut-out Left")!;
        var right = (RectTransform)overlay.transform.Find("Cut-out Right")!;
        Assert.True(left.sceneObject.activeSelf);
        Assert.False(right.sceneObject.activeSelf);
        Assert.Equal(new Vector2(80, 1080 * 0.42f), left.sizeDelta);
        Assert.Equal(new Vector2(0, 0.5f), left.anchorMin);

        Input.TapKey(CutoutOverlay.FlipKey);
        Kestrel.Engine.FrameLoop.Step(1f / 45f);
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
        Assert.False(left.sceneObject.activeSelf);
        Assert.True(right.sceneObject.activeSelf);
        // The cut-out is now on the right, so the safe area starts at 0 and is 2400 - 80 = 2320
        // wide.
        Assert.Equal(new Rect(0, 0, 2320, 1080), Screen.safeArea);
        Assert.True(overlay.sceneObject.IsPersistent);
    }
}
