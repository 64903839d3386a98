using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Bench.Render;

/// <summary>
/// N sprites moved by Lua every frame in a 1280×720 window, against LÖVE 11.4 doing the same: the same
/// 32×32 image, the same positions computed by the same Lua loop, one crossing into the engine per sprite
/// per frame (Kestrel: setting an image's anchoredPosition from Lua; LÖVE: love.graphics.draw at that
/// position), frames run back to back without a frame cap. Each engine runs in a process of its own under
/// the same display; the figure is the main thread's CPU time per frame (the driver's rasteriser threads
/// are left out on both sides), taken by the same clock call from Lua on both sides. Three runs per
/// engine and count, alternating; the median run counts.
/// </summary>
public sealed class SpritesBenchmark : IBenchmark
{
    public string Name => "sprites";
    public string Description => "N sprites moved by Lua each frame, 1280x720, against LÖVE 11.4 (main-thread CPU per frame)";

    const int Warmup = 60, Measured = 300, Runs = 3, Width = 1280, Height = 720, Size = 32;
    static readonly int[] s_counts = { 500, 2_000, 5_000, 10_000 };

    // The positions and the clock, shared word for word by both sides. POS(i, t) gives sprite i's
    // position at frame t; the clock is the calling thread's CPU time in milliseconds.
    const string SharedLua = """
        local ffi = require "ffi"
        pcall(ffi.cdef, "typedef struct { long tv_sec; long tv_nsec; } bench_timespec; int clock_gettime(int clk, bench_timespec *ts);")
        local ts = ffi.new("bench_timespec")
        local function threadMs()
          ffi.C.clock_gettime(3, ts) -- CLOCK_THREAD_CPUTIME_ID
          return tonumber(ts.tv_sec) * 1000 + tonumber(ts.tv_nsec) / 1e6
        end
        local sin, cos = math.sin, math.cos
        local function POS(i, t)
          local bx, by = (i * 37) % (W - 64) + 16, (i * 53) % (H - 64) + 16
          return bx + sin(t * 0.05 + i) * 12, by + cos(t * 0.04 + i) * 12
        end
        """;

    public int Run(string[] args)
    {
        if (args.Length >= 3 && args[0] == "--peer") return RunKestrel(int.Parse(args[2], CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("sprites: needs a display; run bench/sprites.sh (it starts Xvfb)");
            return 1;
        }
        var love = FindLove();
        if (love is null)
        {
            Console.Error.WriteLine("sprites: LÖVE is not installed; run bench/sprites.sh (it installs the Debian package love)");
            return 1;
        }
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : s_counts;
        var dir = Directory.CreateTempSubdirectory("kestrel-bench-sprites-").FullName;
        try
        {
            Console.WriteLine($"sprites: {Width}x{Height}, {Size}x{Size} image, {Measured} frames measured after {Warmup}, {Runs} runs per engine and count (median)");
            Console.WriteLine($"  {"sprites",8} {"Kestrel ms",11} {"LÖVE ms",9}   (main-thread CPU per frame)");
            var lines = new List<string>();
            foreach (int n in counts)
            {
                var kestrel = new List<double>();
                var peer = new List<double>();
                for (int run = 0; run < Runs; run++)
                {
                    kestrel.Add(Child(SelfCommand(n)));
                    peer.Add(Child(LoveCommand(love, dir, n)));
                }
                double k = Median(kestrel), l = Median(peer);
                Console.WriteLine($"  {n,8:N0} {k,11:F3} {l,9:F3}   (runs: Kestrel {string.Join(", ", kestrel.Select(x => x.ToString("F3")))}; LÖVE {string.Join(", ", peer.Select(x => x.ToString("F3")))})");
                lines.Add($"ratio sprites {n} Kestrel/LÖVE: {k / l:F2}" + (n >= 5_000 ? " (goal ≤ 1.00)" : ""));
            }
            foreach (var line in lines) Console.WriteLine(line);
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    static ProcessStartInfo SelfCommand(int n)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(SpritesBenchmark).Assembly.Location);
        foreach (var a in new[] { "sprites", "--peer", "kestrel", n.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs one side; it prints "FRAME_MS value" when done.</summary>
    static double Child(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"{psi.FileName} ran longer than 300 s"); }
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("FRAME_MS ", StringComparison.Ordinal))
                return double.Parse(line[9..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} gave no figure (exit {p.ExitCode}):\n{output}\n{errors.Result}");
    }

    // ---- Kestrel's side: the engine's images on a canvas, moved by a script through the bindings ----

    static int RunKestrel(int n)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        var backend = new RaylibBackend(Width, Height, "Kestrel sprites");
        FrameLoop.Reset(new RealClock(), backend);
        Application.targetFrameRate = 0;
        var lua = Kestrel.AppFacade.Instance.AddManager<Kestrel.LuaManager>(Kestrel.ManagerName.Lua);
        var state = lua.State ?? throw new InvalidOperationException("the script VM did not start");
        state.Start();
        lua.sceneObject.AddComponent<Kestrel.Lua.LuaLooper>().luaState = state;

        var texture = new Texture2D(Size, Size) { name = "sprite" };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                texture.SetPixel(x, y, new Color(x / (float)Size, 0.6f, y / (float)Size, 1f));
        texture.Apply();
        var sprite = new Sprite(texture, new Kestrel.Engine.Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f)) { name = "sprite" };
        var root = new SceneObject("Sprites", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var add = state.LoadString("sprites = {} return function(rt) sprites[#sprites + 1] = rt end", "=sprites")!;
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("sprite " + i, typeof(RectTransform));
            o.transform.SetParent(root.transform, false);
            var rt = (RectTransform)o.transform;
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(Size, Size);
            o.AddComponent<Image>().sprite = sprite;
            add.Call(rt);
        }
        add.Dispose();

        // The script moves every image each frame and measures itself, as LÖVE's side does.
        state.DoString($"local W, H, WARMUP, MEASURED = {Width}, {Height}, {Warmup}, {Measured}\n" + SharedLua + "\n" + """
            local Vector2, sprites, n = Vector2, sprites, #sprites
            local frame, started = 0, nil
            UpdateBeat:Add(function()
              frame = frame + 1
              for i = 1, n do
                local x, y = POS(i, frame)
                sprites[i].anchoredPosition = Vector2.New(x, y)
              end
              if frame == WARMUP then started = threadMs() end
              if frame == WARMUP + MEASURED then
                frameMs = (threadMs() - started) / MEASURED
              end
            end)
            """, "=sprites");
        var limit = Stopwatch.StartNew();
        double ms;
        while (true)
        {
            if (state["frameMs"] is double done) { ms = done; break; }
            if (limit.Elapsed > TimeSpan.FromMinutes(4)) throw new TimeoutException("the sprite frames did not finish in 4 minutes");
            FrameLoop.Step();
        }
        Console.WriteLine($"FRAME_MS {ms.ToString("F4", CultureInfo.InvariantCulture)}");
        FrameLoop.Shutdown();
        return 0;
    }

    // ---- LÖVE's side: the same loop, drawing each sprite with a plain draw call ----

    static ProcessStartInfo LoveCommand(string love, string dir, int n)
    {
        var game = Path.Combine(dir, "love-" + n);
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "conf.lua"), $$"""
            function love.conf(t)
              t.window.width, t.window.height, t.window.vsync = {{Width}}, {{Height}}, 0
              t.window.title = "LÖVE sprites"
              t.modules.audio, t.modules.sound, t.modules.joystick, t.modules.physics = false, false, false, false
            end
            """);
        File.WriteAllText(Path.Combine(game, "main.lua"), $"local W, H, WARMUP, MEASURED, N, SIZE = {Width}, {Height}, {Warmup}, {Measured}, {n}, {Size}\n" + SharedLua + "\n" + """
            local image
            local xs, ys = {}, {}
            local frame, started = 0, nil
            function love.load()
              local data = love.image.newImageData(SIZE, SIZE)
              data:mapPixel(function(x, y) return x / SIZE, 0.6, 1 - y / SIZE, 1 end)
              image = love.graphics.newImage(data)
              image:setFilter("linear", "linear")
            end
            function love.update()
              frame = frame + 1
              for i = 1, N do xs[i], ys[i] = POS(i, frame) end
              if frame == WARMUP then started = threadMs() end
              if frame == WARMUP + MEASURED then
                io.write(string.format("FRAME_MS %.4f\n", (threadMs() - started) / MEASURED))
                io.flush()
                love.event.quit()
              end
            end
            function love.draw()
              local draw = love.graphics.draw
              for i = 1, N do draw(image, xs[i], H - ys[i] - SIZE) end
            end
            """);
        var psi = new ProcessStartInfo(love) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        return psi;
    }

    static string? FindLove() =>
        new[] { "/usr/games/love", "/usr/bin/love" }.FirstOrDefault(File.Exists);

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
