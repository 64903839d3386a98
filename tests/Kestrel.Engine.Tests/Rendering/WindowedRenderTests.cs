/*
 * Compares real pixels with expected colours in two ways. One test swaps the frame loop's backend
 * for a window, builds a scene in this process and takes a screenshot through the backend; the
 * other starts the built App as a child process that writes its own screenshot. Both load the PNG
 * back as a texture and sample points in it. Both need a display and a temporary directory, which
 * is deleted even when an assertion fails.
 */
using System.Diagnostics;
using System.Numerics;

namespace Kestrel.Engine.Tests;

/// <summary>
/// Drawing in a real window (the test command runs these under Xvfb): the pixels of a screenshot show
/// sorting order, masks, group alpha, shader fallback and render targets as the draw lists say.
/// </summary>
public class WindowedRenderTests : UITest
{
    const int W = 640, H = 360;

    /// <summary>
    /// Fails the test instead of skipping it, so a run without a display cannot pass unnoticed.
    /// </summary>
    static void RequireDisplay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: run the tests with ./test.sh, which starts Xvfb, or start one (Xvfb :99 -screen 0 1920x1080x24 &; export DISPLAY=:99)");
    }

    /// <summary>
    /// Goes through a PNG file in the caller's directory and decodes it again, so the checks see
    /// what was saved. A later call with the same directory uses the same file name.
    /// </summary>
    static Texture2D Screenshot(string dir)
    {
        var path = Path.Combine(dir, "shot.png");
        Assert.True(FrameLoop.Backend.SaveScreenshot(path));
        return Texture2D.FromImage(File.ReadAllBytes(path), "shot")!;
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. The default tolerance of 0.04
    /// is about 10 steps of an 8-bit channel, enough for rounding in blending and shaders.
    /// </summary>
    static void AssertColor(Texture2D shot, int x, int y, Color expected, string what, float tolerance = 0.04f)
    {
        var c = shot.GetPixel(x, y);
        bool near = float.Abs(c.r - expected.r) <= tolerance && float.Abs(c.g - expected.g) <= tolerance && float.Abs(c.b - expected.b) <= tolerance;
        Assert.True(near, $"{what} at ({x}, {y}): expected {expected}, got {c}");
    }

    [Fact]
    public void Screenshot_shows_sorting_masks_group_alpha_shader_fallback_and_render_targets()
    {
        RequireDisplay();
        using var log = new LogCapture();
        var dir = Directory.CreateTempSubdirectory("kestrel-render-").FullName;
        try
        {
            // The frame loop is shared static state, so the window has to replace its backend
            // before any canvas is made, and the finally block has to undo it.
            FrameLoop.Reset(Clock, new RaylibBackend(W, H, "render test"));
            ((RaylibBackend)FrameLoop.Backend).ClearColor = Color.Black;
            var back = MakeCanvas("Back", order: 0);
            var front = MakeCanvas("Front", order: 1);
            // Created after the back canvas's content is not what puts the front canvas on top: its sorting order is.
            ImageAt(front.transform, "blue", 40, 40, 100, 100, Color.Blue);
            ImageAt(back.transform, "red", 80, 80, 100, 100, Color.Red);

            // The child is 200 wide but the mask only 60, so green may show from 200 to 260 and
            // the sample at x = 270 has to stay black.
            var clip = Box(back.transform, "Clip", 200, 40, 60, 60);
            clip.sceneObject.AddComponent<RectMask>();
            ImageAt(clip, "clipped green", 0, 0, 200, 200, Color.Green);

            var mask = ImageAt(back.transform, "mask", 300, 40, 100, 100);
            mask.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
            // Relative to the outer mask, so it covers x 350 to 450 and y 40 to 90. The masks
            // overlap at x 350 to 400, y 40 to 90, the only place where the oversized yellow image
            // may appear.
            var inner = ImageAt(mask.transform, "inner mask", 50, 0, 100, 50);
            inner.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
            ImageAt(inner.transform, "yellow", -200, -200, 600, 600, Color.Yellow);

            var group = Box(back.transform, "Group", 440, 40, 60, 60).sceneObject.AddComponent<CanvasGroup>();
            // White at half alpha over the black clear colour gives 0.5 in each channel.
            group.alpha = 0.5f;
            ImageAt(group.transform, "half white", 0, 0, 60, 60, Color.White);

            var broken = ImageAt(back.transform, "broken", 520, 40, 60, 60, Color.White);
            // The source is deliberately not valid GLSL. The image is still expected in plain
            // white through the default shader, with an error logged that names this one.
            broken.material = new Material(new Shader("Test/Broken", "", "#version 330\nnot a shader"));
            var grey = ImageAt(back.transform, "grey", 520, 120, 60, 60, Color.Red);
            // Pure red comes out as 0.299 in all channels, red's weight in the usual luma formula.
            grey.material = BuiltinShaders.greyMaterial;

            // A camera that draws a world canvas into a render target, shown by a raw image.
            var camObject = new SceneObject("Target Camera");
            var cam = camObject.AddComponent<Camera>();
            cam.orthographic = true;
            // Half the view height, so the camera sees 2 units. The canvas below is 200 * 0.01 = 2
            // units wide and fills the square target exactly.
            cam.orthographicSize = 1;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.Magenta;
            // Limits this camera to layer 21, which is why the world canvas and its image are both
            // put on that layer.
            cam.cullingMask = 1 << 21;
            cam.targetTexture = new RenderTexture(64, 64);
            camObject.transform.position = new Vector3(0, 0, -5);
            var world = new SceneObject("World", typeof(RectTransform)) { layer = 21 };
            world.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            ((RectTransform)world.transform).sizeDelta = new Vector2(200, 200);
            world.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
            world.transform.position = Vector3.Zero;
            // Covers the left 100 of the canvas's 200, so the right half of the target keeps the
            // magenta clear colour.
            var cyan = ImageAt(world.transform, "cyan", 0, 0, 100, 200, new Color(0, 1, 1, 1));
            cyan.sceneObject.layer = 21;
            var raw = Box(back.transform, "Raw", 40, 200, 100, 100).sceneObject.AddComponent<RawImage>();
            raw.texture = cam.targetTexture.colorTexture;

            Frame();
            Frame();
            var shot = Screenshot(dir);
            Assert.Equal((W, H), (shot.width, shot.height));

            // Samples use the same coordinates as the boxes above. Blue spans 40 to 140 and red 80
            // to 180, so 60 is blue only, 120 lies in both and 170 is red only.
            AssertColor(shot, 60, 60, Color.Blue, "front canvas alone");
            AssertColor(shot, 120, 120, Color.Blue, "front canvas over the back one");
            AssertColor(shot, 170, 170, Color.Red, "back canvas alone");
            AssertColor(shot, 230, 70, Color.Green, "inside the rectangle mask");
            AssertColor(shot, 270, 70, Color.Black, "outside the rectangle mask");
            AssertColor(shot, 375, 60, Color.Yellow, "inside both stencil masks");
            AssertColor(shot, 320, 60, Color.Black, "inside the outer mask only");
            AssertColor(shot, 375, 120, Color.Black, "inside the inner mask only");
            AssertColor(shot, 470, 70, new Color(0.5f, 0.5f, 0.5f), "half-transparent group");
            AssertColor(shot, 550, 70, Color.White, "broken shader falls back to the default");
            AssertColor(shot, 550, 150, new Color(0.299f, 0.299f, 0.299f), "grey shader");
            AssertColor(shot, 60, 250, new Color(0, 1, 1), "render target: cyan half");
            AssertColor(shot, 120, 250, Color.Magenta, "render target: cleared half");
            Assert.Contains(log.Errors, e => e.Contains("Test/Broken") && e.Contains("does not compile"));

            // Pixels read back from the target land in a texture, bottom row first.
            RenderTexture.active = cam.targetTexture;
            cam.Render();
            var read = new Texture2D(64, 64);
            Assert.True(RenderTexture.ReadPixels(read, new Rect(0, 0, 64, 64)));
            RenderTexture.active = null;
            // The halves meet at x = 32 of 64, so 10 falls in the cyan and 50 in the background.
            AssertColor(read, 10, 10, new Color(0, 1, 1), "read back: cyan");
            AssertColor(read, 50, 50, Color.Magenta, "read back: background");
        }
        finally
        {
            // Replaces the windowed backend set above, so that later tests do not go on using this
            // window.
            FrameLoop.Reset(new FakeClock());
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Gallery_screenshot_shows_the_expected_colours_at_sample_points()
    {
        RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kestrel-gallery-").FullName;
        try
        {
            var png = Path.Combine(dir, "gallery.png");
            // The screenshot and the App's data both go to the temporary directory, so the run
            // leaves nothing behind.
            RunApp($"--scene gallery --size 1920x1080 --frames 6 --screenshot \"{png}\" --data-dir \"{dir}\"");
            var shot = Texture2D.FromImage(File.ReadAllBytes(png), "gallery")!;
            Assert.Equal((1920, 1080), (shot.width, shot.height));

            // Points in design pixels from the top left of a card's content area.
            Color At(int col, int row, float x, float y)
            {
                // Cards repeat every 470 across and 326 down, and the content starts 12 and 48
                // inside each. Texture rows count from the bottom, hence the flip: At(3, 2, 65,
                // 30) gives x = 30 + 1410 + 12 + 65 = 1517 and y = 1080 - (90 + 652 + 48 + 30) =
                // 260.
                float ox = 30 + col * 470 + 12, oy = 90 + row * 326 + 48;
                return shot.GetPixel((int)(ox + x), (int)(1080 - (oy + y)));
            }
            void Near(Color expected, Color actual, string what, float tol = 0.05f) =>
                Assert.True(float.Abs(expected.r - actual.r) <= tol && float.Abs(expected.g - actual.g) <= tol && float.Abs(expected.b - actual.b) <= tol,
                    $"{what}: expected {expected}, got {actual}");

            var card = new Color(0.16f, 0.18f, 0.24f);
            Near(new Color(0.5f, 0.5f, 0.5f), At(3, 2, 65, 30), "group alpha 0.5 over white");
            Near(new Color(0.95f, 0.15f, 0.15f), At(3, 2, 210, 40), "order 20 drawn over order 10");
            Near(new Color(0.15f, 0.3f, 0.95f), At(3, 2, 255, 70), "order 10 where it is alone");
            Near(new Color(0.24f, 0.27f, 0.35f), At(2, 2, 5, 100), "rectangle mask cuts its child");
            // Guards the sample before it: if the child were not drawn at all, both points would
            // show the same colour.
            Assert.NotEqual(At(2, 2, 5, 100), At(2, 2, 90, 100));
            Near(new Color(1f, 0.85f, 0.1f), At(2, 2, 315, 95), "inside both stencil masks");
            Near(card, At(2, 2, 224, 4), "outside the disc mask");
            var ring = At(2, 2, 315, 12);
            // Any colour passes unless all three channels are close to the yellow.
            Assert.False(float.Abs(ring.r - 1f) < 0.05f && float.Abs(ring.g - 0.85f) < 0.05f && float.Abs(ring.b - 0.1f) < 0.05f, "the inner mask's yellow stays inside it");
            // The placeholders are there to be seen: magenta squares and boxes.
            int magenta = 0;
            // Every third pixel in both directions gives 24 rows of 40, 960 samples, of which more
            // than 50 have to be magenta. The pattern's exact position therefore does not matter.
            for (int y = 150; y < 220; y += 3)
                for (int x = 0; x < 120; x += 3)
                {
                    var p = At(1, 0, x, y);
                    if (p.r > 0.9f && p.g < 0.1f && p.b > 0.9f) magenta++;
                }
            Assert.True(magenta > 50, $"missing-texture pattern: {magenta} magenta samples");
            // CJK glyphs are drawn in their pale yellow.
            int ink = 0;
            // Looks at each of the 208 * 56 = 11648 pixels, since glyph strokes are thin. The
            // colour range leaves out white, whose blue is too high, and edge pixels that blend
            // into a dark background.
            for (int y = 98; y < 154; y++)
                for (int x = 214; x < 422; x++)
                {
                    var p = At(2, 0, x, y);
                    if (p.r > 0.8f && p.g > 0.75f && p.b > 0.4f && p.b < 0.75f) ink++;
                }
            Assert.True(ink > 300, $"CJK text pixels: {ink}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Runs the App (built next to these tests by the solution build) and waits for it.</summary>
    static void RunApp(string arguments)
    {
        var dll = Path.Combine(RepoPaths.AppOutput, "Kestrel.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; build the solution first (dotnet build Kestrel.slnx)");
        // Redirecting the output requires UseShellExecute to be off. The path is quoted in case it
        // holds spaces.
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. If they were read only after the wait,
        // a chatty child could fill a pipe, block on it and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Takes child processes down too, so that a hung App does not keep its window or files
            // open.
            p.Kill(true);
            Assert.Fail("the App did not finish within 120 s");
        }
        // Both outputs go into the message, because the child's own error text is the only hint at
        // why it failed.
        Assert.True(p.ExitCode == 0, $"the App exited {p.ExitCode}: {stderr.Result}{stdout.Result}");
    }
}
