/*
 * Runs rendering and trace compilation side by side until a target trace count or ten minutes is
 * reached, then turns the counts into an exit code. Run opens the window through the backend,
 * builds the scene, and only then creates the Lua state, whose script attaches a trace callback
 * and defines the global Soak. Each frame moves the images, steps the frame loop and calls Soak,
 * which loads new loops and returns running totals from the script's stats table. Those totals are
 * cumulative, so the C# side overwrites its copies instead of adding to them.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Lua.Native;

namespace Kestrel.Bench.Lua;

/// <summary>
/// A long windowed session for the JIT: a window drawing a canvas of images every frame, as the App does,
/// and a VM started after the window that compiles fresh hot loops each frame, many times more than its
/// small code areas hold (32 KB each), flushing all traces every 50 frames, so that the JIT allocates code
/// areas, frees them and allocates them again over and over while the graphics driver and the runtime keep mapping memory. Counts the traces compiled, the
/// flushes, and every trace given up because no machine code could be allocated (the goal is none).
/// </summary>
public sealed class JitSoakBench : IBenchmark
{
    public string Name => "jit-soak";
    public string Description => "windowed run compiling thousands of traces; counts machine-code allocation failures";

    /// <summary>
    /// The chunk returns whether the abort code was found in jit.vmdef. Without it mcodeCode is
    /// nil, which no abort code equals, so stats.mcode stays 0 and allocation failures show only in
    /// stats.aborts. Each generated loop runs 200 iterations, past LuaJIT's default hot-loop
    /// threshold of 56, so one call is enough to start a trace.
    /// </summary>
    const string SoakScript = """
        -- Small code areas, so the session allocates far more of them than a game does, under a budget it
        -- never reaches: LuaJIT gives up a trace with the same "failed to allocate mcode memory" when its
        -- budget is full (and then flushes), so here every such abort is a real allocation failure. The
        -- flushes come from jit.flush(), which frees every area.
        jit.opt.start("sizemcode=32", "maxmcode=65536")
        local stats = { traces = 0, flushes = 0, mcode = 0, aborts = 0, loops = 0, bytes = 0 }
        local tracemc = require("jit.util").tracemc
        local found, vmdef = pcall(require, "jit.vmdef")
        local mcodeCode
        if found then
          for code, text in pairs(vmdef.traceerr) do if text == "failed to allocate mcode memory" then mcodeCode = code end end
        end
        jit.attach(function(what, tr, func, pc, otr)
          if what == "stop" then
            stats.traces = stats.traces + 1
            local mcode = tracemc(tr)
            stats.bytes = stats.bytes + (mcode and #mcode or 0)
          elseif what == "flush" then stats.flushes = stats.flushes + 1
          elseif what == "abort" then
            stats.aborts = stats.aborts + 1
            if otr == mcodeCode then stats.mcode = stats.mcode + 1 end
          end
        end, "trace")
        -- Each loop is new code, so each compiles a trace of its own.
        function Soak(count, flush)
          if flush then jit.flush() end
          for _ = 1, count do
            stats.loops = stats.loops + 1
            local f = load("local s = " .. stats.loops .. " for i = 1, 200 do s = (s * 31 + i) % 1000003 end return s")
            f()
          end
          return stats.traces, stats.flushes, stats.mcode, stats.aborts, stats.loops, stats.bytes
        end
        return mcodeCode ~= nil
        """;

    public int Run(string[] args)
    {
        // Arguments that don't parse fall back to the defaults. At 40 loops a frame and one trace
        // per loop, 100,000 traces take about 2,500 frames.
        int targetTraces = args.Length > 0 && int.TryParse(args[0], out var t) ? t : 100_000;
        int perFrame = args.Length > 1 && int.TryParse(args[1], out var p) ? p : 40;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("jit-soak: needs a display; run bench/jit-soak.sh (it starts Xvfb)");
            return 1;
        }
        Log.ConsoleLevel = LogLevel.Warning;
        var backend = new RaylibBackend(1280, 720, "Kestrel JIT soak");
        FrameLoop.Reset(new RealClock(), backend);
        Application.targetFrameRate = 0;
        var movers = BuildScene();

        // Using declarations are disposed in reverse order, so the soak handle below is released
        // before the state it belongs to.
        using var lua = new LuaState();
        var check = JitCheck.Run(lua);
        Console.WriteLine($"jit-soak: JIT check at start: {(check.Compiles ? "compiles" : "compiles nothing: " + check.Problem)}, free code window {check.WindowFreeMiB} MiB");
        bool namesMcode = lua.DoString(SoakScript, "=jit soak")[0] is true;
        if (!namesMcode) Console.WriteLine("jit-soak: jit/vmdef.lua is not installed; allocation failures are counted among all aborts only");
        using var soak = lua.GetFunction("Soak")!;

        var watch = Stopwatch.StartNew();
        // Starts at the maximum so that the first sample replaces it; the sample after the loop
        // gives a run shorter than 50 frames a value too.
        long minFree = long.MaxValue;
        int frames = 0;
        double traces = 0, flushes = 0, mcode = 0, aborts = 0, loops = 0, bytes = 0;
        // Reaching the time limit first leaves traces below the target, which makes the run return
        // 1.
        while (traces < targetTraces && watch.Elapsed < TimeSpan.FromMinutes(10))
        {
            frames++;
            // The 400 images form a grid of 40 columns and 10 rows, 30 units apart, and sway 10
            // units either way. Image 85 is in column 5, row 2, so x swings around 190 and y stays
            // at 100.
            for (int k = 0; k < movers.Count; k++) movers[k].anchoredPosition = new Vector2(40 + k % 40 * 30 + float.Sin(frames * 0.05f + k) * 10, 40 + k / 40 * 30);
            FrameLoop.Step();
            // Soak flushes before it loads the frame's loops, so with 40 loops a frame about 2,000
            // loops lie between two flushes.
            var r = soak.Call(perFrame, frames % 50 == 0);
            (traces, flushes, mcode, aborts, loops, bytes) = ((double)r[0]!, (double)r[1]!, (double)r[2]!, (double)r[3]!, (double)r[4]!, (double)r[5]!);
            if (frames % 50 == 0) minFree = Math.Min(minFree, NativeLibraries.CodeWindowFreeBytes() >> 20);
        }
        minFree = Math.Min(minFree, NativeLibraries.CodeWindowFreeBytes() >> 20);
        Console.WriteLine($"jit-soak: {frames} windowed frames in {watch.Elapsed.TotalSeconds:F2} s, {loops:F0} fresh loops");
        // The area count is a lower bound: it divides the total code size by 32,768 bytes and
        // rounds up as if areas were filled completely, so 100,000 bytes count as 4.
        Console.WriteLine($"jit-soak: {traces:F0} traces compiled ({bytes / 1048576:F2} MiB of machine code, at least {Math.Ceiling(bytes / 32768):F0} code areas allocated), " +
                          $"{flushes:F0} flushes, {aborts:F0} traces given up for any reason");
        Console.WriteLine($"jit-soak: machine-code allocation failures: {mcode:F0} (goal 0); smallest free code window {minFree} MiB");
        FrameLoop.Shutdown();
        // Success needs no counted allocation failure, the full trace target and a JIT that
        // compiled at the start.
        return mcode == 0 && traces >= targetTraces && check.Compiles ? 0 : 1;
    }

    /// <summary>
    /// Returns the transforms in creation order, which Run's index arithmetic turns into grid
    /// cells.
    /// </summary>
    static List<RectTransform> BuildScene()
    {
        var texture = new Texture2D(32, 32) { name = "soak sprite" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                texture.SetPixel(x, y, new Kestrel.Engine.Color(x / 32f, 0.5f, y / 32f, 1f));
        texture.Apply();
        var sprite = new Sprite(texture, new Kestrel.Engine.Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)) { name = "soak" };
        new SceneObject("Camera").AddComponent<Camera>();
        var root = new SceneObject("Soak Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var movers = new List<RectTransform>();
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("img " + i, typeof(RectTransform));
            o.transform.SetParent(root.transform, false);
            var rt = (RectTransform)o.transform;
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(24, 24);
            var img = o.AddComponent<Image>();
            img.sprite = sprite;
            img.raycastTarget = false;
            movers.Add(rt);
        }
        return movers;
    }
}
