/*
 * Times the same load of small textured quads drawn two ways, once through the engine's scene and
 * once through bare Raylib calls. Run opens the window with the backend it hands to
 * FrameLoop.Reset, builds the scene, brings it to a steady state and then lets Measure time engine
 * frames and RawPeer frames in turn. Both sides draw in that one window, so the raw side is
 * created after Reset and released before FrameLoop.Shutdown. The scene's skeletons come from JSON
 * built in memory, and one generated texture serves particles, bones and raw quads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture2D = Kestrel.Engine.Texture2D;

namespace Kestrel.Bench.Effects;

/// <summary>
/// One frame of 2,000 live particles in 10 UI particle systems and 20 skeletons of 30 bones (one region per
/// bone), simulated, posed and drawn by the engine, against raw Raylib drawing the same quads from positions
/// computed before the run. Both draw in the same 1920×1080 window and include the buffer swap. Prints the
/// main-thread CPU time per frame, the median of three runs, and the ratio.
/// </summary>
public sealed class EffectsBenchmark : IBenchmark
{
    public string Name => "effects";
    public string Description => "2,000 UI particles and 20 skeletons of 30 bones against raw Raylib drawing the same quads";

    const int Systems = 10, ParticlesPerSystem = 200, Skeletons = 20, Bones = 30, Quad = 16;

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        // Checked before a window is opened, so a machine without a display gets exit code 1 and a
        // hint.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("effects: needs a display; run under Xvfb (Xvfb :99 -screen 0 1920x1080x24 & export DISPLAY=:99)");
            return 1;
        }
        Log.ConsoleLevel = LogLevel.Warning;
        // A fixed 1/60 s per frame, so the particle count is the same in every run however fast frames come.
        FrameLoop.Reset(new FakeClock(), new RaylibBackend(1920, 1080, "Kestrel effects benchmark"));
        Application.targetFrameRate = 0;
        var texture = MakeTexture();
        var (systems, skeletons) = BuildScene(texture);
        // Fill the systems to their steady count before measuring.
        foreach (var ps in systems) ps.Simulate(1.5f);
        for (int i = 0; i < 10; i++) FrameLoop.Step(1 / 60f);
        int live = systems.Sum(s => s.particleCount);
        // The raw side draws the ceiling, not the live count: 10 × 200 particles + 20 × 30 bones =
        // 2,600 quads. The constructor uploads a texture, which needs the open window.
        var raw = new RawPeer(texture, Systems * ParticlesPerSystem + Skeletons * Bones);

        Console.WriteLine($"effects: {live} live particles in {Systems} systems, {Skeletons} skeletons of {Bones} bones, {frames} frames per run, median of 3 runs");
        var engine = new List<double>();
        var peer = new List<double>();
        // Engine and raw runs alternate, so a slow drift in machine load reaches both.
        for (int i = 0; i < 3; i++)
        {
            engine.Add(Measure(frames, () => FrameLoop.Step(1 / 60f)));
            peer.Add(Measure(frames, raw.Frame));
        }
        double e = Median(engine), p = Median(peer);
        Console.WriteLine($"  live particles after the runs: {systems.Sum(s => s.particleCount)}");
        Console.WriteLine($"  main-thread CPU per frame: engine {e:F2} ms, raw Raylib {p:F2} ms");
        Console.WriteLine($"  ratio engine / raw: {e / p:F2}x   (goal: at most 2x)");
        // The texture is released while the window's graphics context still exists, hence before
        // Shutdown.
        raw.Dispose();
        FrameLoop.Shutdown();
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. Three samples give index 1, the middle
    /// one; an even count gives the upper of the two middle values.
    /// </summary>
    static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }

    /// <summary>
    /// Runs 30 frames uncounted as warm-up, then averages CPU time over the rest: 600 ms over 300
    /// frames gives 2.0 ms. Time the thread spends asleep, as in a wait for the display, does not
    /// count.
    /// </summary>
    static double Measure(int frames, Action frame)
    {
        for (int i = 0; i < 30; i++) frame();
        double t0 = ThreadCpuMs();
        for (int i = 0; i < frames; i++) frame();
        return (ThreadCpuMs() - t0) / frames;
    }

    /// <summary>
    /// Mirrors the C timespec of 64-bit Linux, two 8-byte fields with seconds first; the native
    /// call writes straight into it, so order and widths must stay.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>
    /// Joins both fields into milliseconds: 2 s and 500,000,000 ns give 2,500. The clock belongs to
    /// the calling thread, so two readings can be subtracted only if taken on the same thread.
    /// </summary>
    static double ThreadCpuMs()
    {
        ClockGetTime(3, out var ts);   // CLOCK_THREAD_CPUTIME_ID: the frame's own work
        return ts.sec * 1000.0 + ts.nsec / 1e6;
    }

    static Texture2D MakeTexture()
    {
        var t = new Texture2D(32, 32) { name = "bench particle" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Distance from the centre of the 0 to 31 pixel grid, used for a disc with a soft
                // rim: (15, 15) lies 0.7 away and gets alpha 1, (0, 15) lies 15.5 away and gets
                // about 0.5, and the corners get 0.
                float d = float.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
                t.SetPixel(x, y, new Kestrel.Engine.Color(1, 0.8f, 0.2f, Math.Clamp(16 - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A chain of bones, each a region, all swinging.</summary>
    static string RigJson()
    {
        var sb = new StringBuilder("{\"bones\":[{\"name\":\"b0\"}");
        // Each bone names the previous one as its parent, so a single chain of 29 links hangs from
        // b0 and every parent is listed before its child.
        for (int i = 1; i < Bones; i++) sb.Append(CultureInfo.InvariantCulture, $",{{\"name\":\"b{i}\",\"parent\":\"b{i - 1}\",\"x\":10,\"rotation\":3}}");
        sb.Append("],\"slots\":[");
        sb.Append(string.Join(",", Enumerable.Range(0, Bones).Select(i => $"{{\"name\":\"s{i}\",\"bone\":\"b{i}\",\"attachment\":\"r\"}}")));
        sb.Append("],\"skins\":{\"default\":{");
        // The path "dot" has to match the name of the sprite that BuildScene puts in the atlas,
        // and the key "r" the attachment named by each slot above.
        sb.Append(string.Join(",", Enumerable.Range(0, Bones).Select(i => $"\"s{i}\":{{\"r\":{{\"path\":\"dot\",\"width\":{Quad},\"height\":{Quad}}}}}")));
        sb.Append("}},\"animations\":{\"swing\":{\"bones\":{");
        // The keys at 0 and 2 s hold the same angle, so the loop restarts without a jump.
        sb.Append(string.Join(",", Enumerable.Range(0, Bones).Select(i => $"\"b{i}\":{{\"rotate\":[{{\"time\":0,\"angle\":-4}},{{\"time\":1,\"angle\":4}},{{\"time\":2,\"angle\":-4}}]}}")));
        sb.Append("}}}}");
        return sb.ToString();
    }

    static (List<ParticleSystem>, List<SkeletonGraphic>) BuildScene(Texture2D texture)
    {
        var root = new SceneObject("Bench Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var systems = new List<ParticleSystem>();
        for (int s = 0; s < Systems; s++)
        {
            var o = Leaf(root.transform, $"fx {s}", new Vector2(100 + s * 180, 300));
            var ps = o.AddComponent<ParticleSystem>();
            // A different fixed seed per system makes them differ from each other yet repeat from
            // run to run.
            ps.randomSeed = s + 1;
            // 200 particles a second living 1 s each settle at about 200 alive, which is also the
            // cap; changing the rate or lifetime alone would move the load away from the raw
            // side's quad count.
            ps.loop = true; ps.duration = 1; ps.startLifetime = 1; ps.rateOverTime = ParticlesPerSystem; ps.maxParticles = ParticlesPerSystem;
            ps.startSpeed = new ParticleRange(100, 300); ps.startSize = Quad; ps.gravityModifier = 20; ps.shapeAngle = 40;
            o.AddComponent<ParticleSystemRenderer>().texture = texture;
            systems.Add(ps);
        }
        var sprite = new Sprite(texture, new Kestrel.Engine.Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)) { name = "dot" };
        var asset = new SkeletonDataAsset("bench", new TextAsset("bench.skel.json", Encoding.UTF8.GetBytes(RigJson())), new SpriteAtlas("bench", new[] { sprite }));
        var skeletons = new List<SkeletonGraphic>();
        for (int k = 0; k < Skeletons; k++)
        {
            // Ten per row, with integer division choosing the row: k = 13 is column 3, row 1, at
            // (630, 850).
            var o = Leaf(root.transform, $"skeleton {k}", new Vector2(60 + (k % 10) * 190, 600 + (k / 10) * 250));
            var g = o.AddComponent<SkeletonGraphic>();
            g.skeletonDataAsset = asset;
            g.raycastTarget = false;
            g.Initialize(true);
            // Comes after Initialize, because AnimationState may be null and is used here without
            // a check.
            g.AnimationState!.SetAnimation(0, "swing", true);
            skeletons.Add(g);
        }
        return (systems, skeletons);
    }

    static SceneObject Leaf(Kestrel.Engine.Transform parent, string name, Vector2 pos)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent, false);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(10, 10);
        rt.anchoredPosition = pos;
        return o;
    }

    /// <summary>The same number of quads, drawn with Raylib's texture call from positions computed up front.</summary>
    sealed class RawPeer : IDisposable
    {
        readonly Raylib_cs.Texture2D m_Gpu;
        /// <summary>
        /// 64 sets of positions made in advance, so the timed frames spend nothing on random
        /// numbers.
        /// </summary>
        readonly Vector2[][] m_Frames;
        int m_Frame;

        public unsafe RawPeer(Texture2D texture, int quads)
        {
            // Engine pixels start with the bottom row while Raylib images start with the top one,
            // so the rows are reversed first. The array needs pinning only during the upload, as
            // the texture then lives on the GPU.
            var flipped = Texture2D.FlipRows(texture.pixels, texture.width, texture.height);
            fixed (byte* p = flipped)
                m_Gpu = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            var rng = new Random(1);
            m_Frames = new Vector2[64][];
            for (int f = 0; f < m_Frames.Length; f++)
            {
                m_Frames[f] = new Vector2[quads];
                // The upper bounds are exclusive, so a 16-pixel quad reaches at most x = 1915 and
                // y = 1075 and stays wholly inside the window.
                for (int i = 0; i < quads; i++) m_Frames[f][i] = new Vector2(rng.Next(0, 1900), rng.Next(0, 1060));
            }
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(18, 13, 31, 255));
            var src = new Raylib_cs.Rectangle(0, 0, 32, 32);
            var tint = new RColor(255, 255, 255, 200);
            // The counter runs on across warm-up and runs, and the modulo wraps it: frame 64 uses
            // set 0 again.
            foreach (var p in m_Frames[m_Frame++ % m_Frames.Length])
                Raylib.DrawTexturePro(m_Gpu, src, new Raylib_cs.Rectangle(p.X, p.Y, Quad, Quad), Vector2.Zero, 0, tint);
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadTexture(m_Gpu);
    }
}
