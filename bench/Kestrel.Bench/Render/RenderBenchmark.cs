/*
 * Draws one grid of images and labels through the engine and through direct Raylib calls, and
 * compares the time per frame. Run sets up the backend, builds the engine's scene and the raw
 * peer, then measures still, moving and raw frames in turn each round. Measure times one run and
 * Best reduces the rounds to one figure per column. Both sides take positions and label texts from
 * the same helper methods, so a layout change reaches both. The raw peer loads its texture and
 * font in its constructor, so it is created after the backend and disposed before the frame loop
 * shuts down.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrel.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture2D = Kestrel.Engine.Texture2D;
using Font = Kestrel.Engine.Font;
using Transform = Kestrel.Engine.Transform;
using Image = Kestrel.Engine.Image;

namespace Kestrel.Bench.Render;

/// <summary>
/// One frame of 2,000 images and 200 texts on ten nested canvases, drawn by the engine (layout, batching
/// and drawing through its OpenGL device) against raw Raylib drawing the same quads and texts directly.
/// Both draw in the same 1920×1080 window and include the buffer swap. The engine runs twice: with a
/// still scene (cached meshes), and with every canvas moving each frame (all vertices re-projected).
/// Prints CPU time (process, all threads) and wall time per frame, and the ratios to raw Raylib.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "UI frame of 2,000 images and 200 texts against raw Raylib drawing the same";

    const int Canvases = 10, ImagesPerCanvas = 200, TextsPerCanvas = 20, ImageSize = 36, FontSize = 20;
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public int Run(string[] args)
    {
        // An argument that is missing or not a number falls back to the default here and on the
        // next line.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: needs a display; run under Xvfb (Xvfb :99 -screen 0 1920x1080x24 & export DISPLAY=:99)");
            return 1;
        }
        if (!File.Exists(FontPath))
        {
            Console.Error.WriteLine($"render: {FontPath} is missing; run scripts/setup.sh (fonts-dejavu-core)");
            return 1;
        }
        Log.ConsoleLevel = LogLevel.Warning;
        var backend = new RaylibBackend(1920, 1080, "Kestrel render benchmark");
        FrameLoop.Reset(new RealClock(), backend);
        // Leaves frames uncapped, so that waiting does not enter the wall time.
        Application.targetFrameRate = 0;
        var texture = MakeTexture();
        var sprite = new Sprite(texture, new Kestrel.Engine.Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { name = "bench" };
        var font = FontLibrary.LoadFile(FontPath)!;
        var movers = BuildScene(sprite, font);
        var raw = new RawPeer(texture);

        Console.WriteLine($"render: {Canvases * ImagesPerCanvas} images and {Canvases * TextsPerCanvas} texts on {Canvases} nested canvases, {frames} frames per run, best of {rounds} runs");
        var still = new List<Timing>();
        var moving = new List<Timing>();
        var peer = new List<Timing>();
        for (int i = 0; i < rounds; i++)
        {
            still.Add(Measure(frames, () => FrameLoop.Step()));
            int frame = 0;
            moving.Add(Measure(frames, () =>
            {
                frame++;
                // Only the ten canvas transforms are set, and their children follow. Each canvas
                // swings up to 20 pixels sideways with its own phase k; at 0.05 radians a frame, a
                // full swing takes about 126 frames.
                for (int k = 0; k < movers.Count; k++) movers[k].anchoredPosition = new Vector2(float.Sin(frame * 0.05f + k) * 20, 0);
                FrameLoop.Step();
            }));
            peer.Add(Measure(frames, raw.Frame));
        }
        int drawCalls = RenderPipeline.drawCallCount;
        var s = Best(still); var m = Best(moving); var p = Best(peer);
        Console.WriteLine("  per frame (ms)        main-thread CPU   process CPU   wall");
        Console.WriteLine($"  engine, still scene   {s.thread,15:F3} {s.cpu,13:F3} {s.wall,6:F3}   ({drawCalls} draw calls)");
        Console.WriteLine($"  engine, moving scene  {m.thread,15:F3} {m.cpu,13:F3} {m.wall,6:F3}");
        Console.WriteLine($"  raw Raylib            {p.thread,15:F3} {p.cpu,13:F3} {p.wall,6:F3}");
        Console.WriteLine($"ratio still/raw main-thread CPU: {s.thread / p.thread:F2} (goal ≤ 1.50)");
        Console.WriteLine($"ratio still/raw process CPU: {s.cpu / p.cpu:F2}");
        Console.WriteLine($"ratio still/raw wall: {s.wall / p.wall:F2}");
        Console.WriteLine($"ratio moving/raw main-thread CPU: {m.thread / p.thread:F2}");
        Console.WriteLine($"ratio moving/raw process CPU: {m.cpu / p.cpu:F2}");
        Console.WriteLine($"ratio moving/raw wall: {m.wall / p.wall:F2}");
        raw.Dispose();
        FrameLoop.Shutdown();
        return 0;
    }

    /// <summary>
    /// Milliseconds per frame: CPU time of the calling thread, CPU time of the whole process, and
    /// elapsed time.
    /// </summary>
    record struct Timing(double thread, double cpu, double wall);

    /// <summary>
    /// Takes the minimum of each column by itself, so one result may mix runs: (2, 5, 4) and (3, 4,
    /// 6) give (2, 4, 4). Other load on the machine mostly adds time, which makes the lowest figure
    /// the steadiest one.
    /// </summary>
    static Timing Best(List<Timing> runs) => new(runs.Min(r => r.thread), runs.Min(r => r.cpu), runs.Min(r => r.wall));

    /// <summary>
    /// Runs 30 untimed frames first, so that first-use work such as JIT compilation and filling
    /// caches stays out. The totals are divided by frames, which must be above zero. The action has
    /// to do its drawing on the calling thread for the thread figure to mean anything.
    /// </summary>
    static Timing Measure(int frames, Action frame)
    {
        for (int i = 0; i < 30; i++) frame();
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        double thread0 = ThreadCpuMs();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        watch.Stop();
        // Read before the process figures are refreshed, so that the cost of refreshing is not
        // charged to the frames.
        double thread = (ThreadCpuMs() - thread0) / frames;
        // Process caches its figures; without a second Refresh the property could return the
        // earlier reading and the difference would be zero.
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        return new Timing(thread, cpu, watch.Elapsed.TotalMilliseconds / frames);
    }

    /// <summary>
    /// Matches the C timespec of 64-bit Linux, two 8-byte integers with seconds first; the native
    /// call writes into it, so order and sizes must stay.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>CPU time of the calling thread: the frame's own work, without the software rasteriser's threads.</summary>
    static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        ClockGetTime(ThreadCpuClock, out var ts);
        // Joins both parts into milliseconds: 2 s and 500,000,000 ns give 2,500.
        return ts.sec * 1000.0 + ts.nsec / 1e6;
    }

    static Texture2D MakeTexture()
    {
        var t = new Texture2D(64, 64) { name = "bench sprite" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                // Makes a disc with a soft edge about one pixel wide. At the centre, 32 minus the
                // distance is far above 1 and clamps to opaque; at (0, 31) the distance is about
                // 31.5 and alpha about 0.5; in the corners it is negative and clamps to 0.
                float a = Math.Clamp(32 - float.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Kestrel.Engine.Color(0.3f + x / 128f, 0.6f, 1 - y / 128f, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Where item i of canvas c goes, in screen pixels from the bottom left; both peers use it.</summary>
    static Vector2 ImagePosition(int c, int i) => new(20 + (c % 5) * 380 + (i % 10) * ImageSize, 60 + (c / 5) * 520 + (i / 10) * 20);
    /// <summary>
    /// Canvases stand five to a row, and the integer divisions pick the row. Labels begin 410
    /// pixels above the canvas's base, 22 apart, and each further group of five is drawn over the
    /// first, 4 pixels lower. Canvas 7, label 6 lands at x = 20 + 2 * 380 = 780 and y = 60 + 520 +
    /// 410 + 22 - 4 = 1008.
    /// </summary>
    static Vector2 TextPosition(int c, int i) => new(20 + (c % 5) * 380, 60 + (c / 5) * 520 + 410 + (i % 5) * 22 - (i / 5) * 4);
    static string TextOf(int c, int i) => $"Label {c}-{i}: score 12345";

    /// <summary>
    /// Returns the nested canvases' transforms, which the moving run shifts each frame.
    /// </summary>
    static List<RectTransform> BuildScene(Sprite sprite, Font font)
    {
        var root = new SceneObject("Bench Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var movers = new List<RectTransform>();
        for (int c = 0; c < Canvases; c++)
        {
            var o = new SceneObject($"Canvas {c}", typeof(RectTransform));
            o.transform.SetParent(root.transform, false);
            var rt = (RectTransform)o.transform;
            // Anchors on the parent's corners with no size difference stretch the canvas over the
            // whole root, so the shared screen positions can be used unchanged for its children.
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
            var nested = o.AddComponent<Canvas>();
            // Half the canvases sort on their own, half draw inline in their parent.
            if (c % 2 == 0) { nested.overrideSorting = true; nested.sortingOrder = c; }
            movers.Add(rt);
            for (int i = 0; i < ImagesPerCanvas; i++)
            {
                var p = ImagePosition(c, i);
                var img = Leaf(o.transform, $"img {i}", p, new Vector2(ImageSize, ImageSize)).sceneObject.AddComponent<Image>();
                img.sprite = sprite;
                img.raycastTarget = false;
            }
            for (int i = 0; i < TextsPerCanvas; i++)
            {
                var p = TextPosition(c, i);
                var t = Leaf(o.transform, $"text {i}", p, new Vector2(360, 24)).sceneObject.AddComponent<Text>();
                t.font = font;
                t.fontSize = FontSize;
                // Overflow in both directions keeps a label from being wrapped or cut at its
                // 360×24 box, since the raw peer's text call does neither.
                t.horizontalOverflow = HorizontalWrapMode.Overflow;
                t.verticalOverflow = VerticalWrapMode.Overflow;
                t.text = TextOf(c, i);
                t.raycastTarget = false;
            }
        }
        return movers;
    }

    /// <summary>
    /// With anchors and pivot at zero, pos is the distance from the parent's bottom left corner to
    /// the leaf's own, as the position helpers expect.
    /// </summary>
    static RectTransform Leaf(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent, false);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>The same picture drawn with Raylib's own texture and text calls.</summary>
    sealed class RawPeer : IDisposable
    {
        readonly Texture2D m_Texture;
        readonly Raylib_cs.Texture2D m_Gpu;
        readonly Raylib_cs.Font m_Font;
        readonly byte[][] m_Texts;

        public unsafe RawPeer(Texture2D texture)
        {
            m_Texture = texture;
            // Raylib takes the top row first, so the engine's rows are reversed before the upload.
            var flipped = Texture2D.FlipRows(texture.pixels, texture.width, texture.height);
            // The image points straight into the managed array, which must stay pinned until
            // LoadTextureFromImage has copied the pixels to the GPU. Raylib does not own that
            // memory, so the image must not be passed to UnloadImage.
            fixed (byte* p = flipped)
            {
                var image = new Raylib_cs.Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                m_Gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(m_Gpu, TextureFilter.Bilinear);
            // Loaded at the size it is drawn at, so glyphs are not scaled. Null and 0 select
            // Raylib's default character set, which covers the plain ASCII of the labels.
            m_Font = Raylib.LoadFontEx(FontPath, FontSize, null, 0);
            // Texts go to Raylib as ready UTF-8, so that the peer pays for drawing only.
            m_Texts = new byte[Canvases * TextsPerCanvas][];
            // DrawTextEx reads a C string, hence the closing zero byte. The array is flat: canvas
            // 3, label 5 is entry 3 * 20 + 5 = 65.
            for (int c = 0; c < Canvases; c++)
                for (int i = 0; i < TextsPerCanvas; i++) m_Texts[c * TextsPerCanvas + i] = System.Text.Encoding.UTF8.GetBytes(TextOf(c, i) + "\0");
        }

        public unsafe void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(18, 13, 31, 255));
            var src = new Raylib_cs.Rectangle(0, 0, m_Texture.width, m_Texture.height);
            var white = new RColor(255, 255, 255, 255);
            for (int c = 0; c < Canvases; c++)
            {
                for (int i = 0; i < ImagesPerCanvas; i++)
                {
                    var p = ImagePosition(c, i);
                    // Raylib measures y from the top and places the rectangle by its top left
                    // corner, while the shared positions count from the bottom: an image at y = 60
                    // goes to 1080 - 60 - 36 = 984.
                    var dst = new Raylib_cs.Rectangle(p.X, 1080 - p.Y - ImageSize, ImageSize, ImageSize);
                    Raylib.DrawTexturePro(m_Gpu, src, dst, Vector2.Zero, 0, white);
                }
                for (int i = 0; i < TextsPerCanvas; i++)
                {
                    var p = TextPosition(c, i);
                    // Pins the bytes for the call. The 24 in the y position is the height of the
                    // engine's label box, which puts the text's top at the top of that box.
                    fixed (byte* t = m_Texts[c * TextsPerCanvas + i])
                        Raylib.DrawTextEx(m_Font, (sbyte*)t, new Vector2(p.X, 1080 - p.Y - 24), FontSize, 0, white);
                }
            }
            // Flushes Raylib's batch and swaps the buffers, so the swap is part of the raw figure
            // too.
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Frees only what the constructor loaded into Raylib; the engine's texture belongs to the
        /// caller. It needs the graphics context, so it has to run before the window closes.
        /// </summary>
        public void Dispose()
        {
            Raylib.UnloadTexture(m_Gpu);
            Raylib.UnloadFont(m_Font);
        }
    }
}
