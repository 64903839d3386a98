/*
 * Photographs cameras through a CameraView into the texture of the RawImage beside it, then
 * samples pixels of that texture. The first test draws in a real window: it resets the static
 * FrameLoop to a RaylibBackend, builds its scene, runs a frame, takes three kinds of photo and
 * finally resets the loop to a fake clock. The second stays on the loop without a window and
 * checks the texture the view supplies by itself. AssertColor compares red, green and blue but not
 * alpha, so transparency is asserted separately through GetPixel.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// Cameras photographed into render targets and read back into the raw image of a camera view, in a real
/// window (the test command runs it under Xvfb), compared at sample pixels.
/// </summary>
public sealed class CameraViewTests : FacadeTest
{
    const int W = 320, H = 180;

    [Fact]
    public void Two_cameras_are_photographed_one_over_the_other_and_each_photo_replaces_the_last()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: run the tests with ./test.sh, which starts Xvfb");
        Kestrel.Engine.FrameLoop.Reset(Clock, new RaylibBackend(W, H, "camera view test"));
        try
        {
            var back = new SceneObject("Back").AddComponent<Camera>();
            back.clearFlags = CameraClearFlags.SolidColor;
            back.backgroundColor = new Color(1, 0, 0, 1);
            var front = new SceneObject("Front") { tag = "MainCamera" }.AddComponent<Camera>();
            // Clearing depth alone keeps the red already painted by the back camera, so it shows
            // wherever this camera draws nothing.
            front.clearFlags = CameraClearFlags.Depth;
            front.orthographic = true;
            front.depth = 1;
            // The front camera draws a green square over the left half of the screen.
            var canvasObj = new SceneObject("CameraCanvas", typeof(RectTransform));
            var canvas = canvasObj.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = front;
            // The centre lies at x = -80 and the width is 160, so the square spans -160 to 0 from
            // the middle of the canvas.
            var green = Element("Green", canvasObj.transform, new Vector2(-W / 4f, 0), new Vector2(W / 2f, H), typeof(Image));
            green.GetComponent<Image>()!.color = new Color(0, 1, 0, 1);

            var viewObj = new SceneObject("View", typeof(RectTransform));
            viewObj.AddComponent<RawImage>();
            var view = viewObj.AddComponent<CameraView>();
            view.isAutoScreen = false;
            Frame();

            view.ScreenPhone(back, front);
            var photo = viewObj.GetComponent<RawImage>()!.texture!;
            Assert.Equal((W, H), (photo.width, photo.height));
            AssertColor(photo, W / 4, H / 2, new Color(0, 1, 0, 1), "left half (front camera)");
            AssertColor(photo, 3 * W / 4, H / 2, new Color(1, 0, 0, 1), "right half (back camera)");

            // A part of the screen reaching past its edge: the part outside stays clear.
            var part = view.Photo(back, null, W - 20, 10, 40, 20)!;
            // The part starts at screen x = 300, so its columns 0 to 19 are on the 320-wide
            // screen. Column 5 is red; column 30 would be x = 330 and keeps alpha 0.
            AssertColor(part, 5, 5, new Color(1, 0, 0, 1), "on screen");
            Assert.Equal(0f, part.GetPixel(30, 5).a);

            view.CaptureCamera(back, new Rect(0, 0, 64, 32));
            var capture = viewObj.GetComponent<RawImage>()!.texture!;
            // The view destroys its earlier photo when a new one replaces it, so a reference held
            // across captures goes dead.
            Assert.False(EngineObject.IsAlive(photo));
            Assert.Equal((64, 32), (capture.width, capture.height));
            AssertColor(capture, 10, 10, new Color(1, 0, 0, 1), "capture");
            var png = Texture2D.FromImage(capture.EncodeToPng(), "png")!;
            AssertColor(png, 10, 10, new Color(1, 0, 0, 1), "capture written as PNG");

            // A capture must leave neither the camera nor the global active target redirected, or
            // later drawing would land in a leftover texture.
            Assert.Null(back.targetTexture);
            Assert.Null(RenderTexture.active);
        }
        finally { Kestrel.Engine.FrameLoop.Reset(new FakeClock()); }
    }

    [Fact]
    public void Without_a_window_a_photo_is_a_clear_texture_and_a_warning()
    {
        var viewObj = new SceneObject("View", typeof(RectTransform));
        viewObj.AddComponent<RawImage>();
        var view = viewObj.AddComponent<CameraView>();
        var raw = viewObj.GetComponent<RawImage>()!;
        Assert.NotNull(raw.texture);
        // No photo was requested: adding the view is enough to fill the image.
        Assert.Equal((1920, 1080), (raw.texture!.width, raw.texture.height));
        Assert.Equal(Color.White, raw.color);
        Assert.Equal(0f, raw.texture.GetPixel(100, 100).a);
        // Photographs of a scene texture given to the image leave that texture alone.
        var own = new Texture2D(4, 4);
        raw.texture = own;
        EngineObject.DestroyImmediate(viewObj);
        Assert.True(EngineObject.IsAlive(own));
    }

    static void AssertColor(Texture2D tex, int x, int y, Color expected, string what)
    {
        var c = tex.GetPixel(x, y);
        // A tolerance of 0.05 allows about 12 of 255 steps per channel.
        bool near = float.Abs(c.r - expected.r) <= 0.05f && float.Abs(c.g - expected.g) <= 0.05f && float.Abs(c.b - expected.b) <= 0.05f;
        Assert.True(near, $"{what} at ({x}, {y}): expected {expected}, got {c}");
    }
}
