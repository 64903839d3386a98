/*
 * Draws a red left half in a real raylib window, then reads it back as a screen capture, and goes
 * on to a camera's picture and a component that freezes the screen into a texture. The steps share
 * one window and run in order, since the pixel checks depend on frames already drawn. Written
 * files are looked for under DataDir, and a path that leads out of it must leave no file.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>Screen and camera captures in a real window (the test command runs these under Xvfb).</summary>
public sealed class ScreenCaptureWindowTests : ShellTest
{
    [Fact]
    public void Captures_are_written_inside_the_data_folder_and_read_what_is_drawn()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: run the tests with ./test.sh, which starts Xvfb");
        FrameLoop.Reset(Clock, new RaylibBackend(320, 200, "capture test"));
        var ui = new PointerDriver(320, 200);
        ui.Add<Image>("red", 0, 0, 160, 200).color = Color.Red;
        // The red image has to be on screen before a capture can read it, so frames are run first.
        for (int i = 0; i < 3; i++) PointerDriver.Step();

        Assert.True(ScreenShotForCamera.CaptureScreen2("shots/full.png"));
        Assert.True(File.Exists(Path.Combine(DataDir, "shots", "full.png")));

        // A null name ends up as Screenshot.png. Pixel (10, 10) lies in the red half, which spans
        // x from 0 to 160.
        var tex = ScreenShotForCamera.CaptureScreen(new Kestrel.Engine.Rect(0, 0, 100, 50), true, null);
        Assert.NotNull(tex);
        Assert.Equal((100, 50), (tex.width, tex.height));
        Assert.True(tex.GetPixel(10, 10).r > 0.9f, "the capture reads the drawn red");
        Assert.True(File.Exists(Path.Combine(DataDir, "Screenshot.png")));

        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Color.Blue;
        var shot = ScreenShotForCamera.CaptureCamera(camObj, 64, 32, 0, 0, true, "cam.png");
        Assert.NotNull(shot);
        Assert.True(shot.GetPixel(5, 5).b > 0.9f, "the camera's picture is its blue background");
        Assert.True(File.Exists(Path.Combine(DataDir, "cam.png")));
        // A refused path still gives the picture; only the file is not written.
        Assert.NotNull(ScreenShotForCamera.CaptureCamera(camObj, 64, 32, 0, 0, true, "../cam.png"));
        // From the data folder, ../cam.png would land in its parent, so the absence is checked
        // there.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataDir)!, "cam.png")));
        Assert.Contains(Logs.Errors, e => e.Contains("'../cam.png' is refused"));

        // A frozen picture of the whole screen, in a texture kept while the screen keeps its size.
        var frozen = ui.Add<Image>("frozen", 200, 0, 100, 100);
        var capture = frozen.sceneObject.AddComponent<FullScreenCapture>();
        PointerDriver.Step();
        Assert.NotNull(frozen.sprite);
        Assert.Same(capture.screenShot, frozen.sprite.texture);
        Assert.True(capture.screenShot!.GetPixel(10, 10).r > 0.9f);
        var first = capture.screenShot;
        // Switching the component off and on must keep the same texture object while the screen
        // size is unchanged.
        capture.enabled = false;
        capture.enabled = true;
        PointerDriver.Step();
        Assert.Same(first, capture.screenShot);
    }
}
