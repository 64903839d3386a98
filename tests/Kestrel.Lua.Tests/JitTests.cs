/*
 * Tests JitCheck against real VMs and JitCodeWindow.PlanHole against made-up memory maps. The VM
 * tests run scripts or crowd the address space, then read the reason JitCheck gives.
 * CodeWindowFill does the crowding: it maps placeholders into the free gaps around the LuaJIT
 * library and unmaps them on Dispose. The planning tests touch no real memory, because they pass
 * in their own list of mappings.
 */
using System.Runtime.InteropServices;
using Kestrel.Engine;
using Kestrel.Lua.Native;

namespace Kestrel.Lua.Tests;

public class JitTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the capture is repeated on the thread that
    /// constructs it.
    /// </summary>
    public JitTests() => MainThread.Capture();

    [Fact]
    public void Every_new_VM_compiles_traces_and_the_code_window_around_the_library_stays_free()
    {
        for (int i = 0; i < 40; i++)
        {
            using var lua = new LuaState();
            // Some script work between the checks, so the VMs' heaps and code areas come and go.
            lua.DoString("local t = {} for i = 1, 5000 do t[i] = tostring(i) end");
            var r = JitCheck.Run(lua);
            Assert.True(r.Compiles, $"VM {i}: {r.Problem} (free code window {r.WindowFreeMiB} MiB)");
        }
        Assert.True(NativeLibraries.CodeWindowFreeBytes() > (1L << 30),
            $"only {NativeLibraries.CodeWindowFreeBytes() >> 20} MiB are free around LuaJIT: it was not loaded into a quiet part of the address space");
    }

    [Fact]
    public void A_full_code_window_is_reported_as_the_JIT_compiling_nothing_with_its_reason()
    {
        var lines = new List<(LogLevel Level, string Text)>();
        // The lock keeps the list intact should lines be written from several threads at once.
        void OnLine(LogLevel level, string text) { lock (lines) lines.Add((level, text)); }
        // Loads the library before Cover runs. Cover reads the memory maps first and looks up the
        // symbol second, so a library not yet mapped would be missing from the maps it searches.
        _ = NativeLibraries.LuaJit;
        // The VM is created after the cover, so it finds no room for machine code, and it is
        // disposed before the cover is lifted.
        using (var fill = CodeWindowFill.Cover())
        using (var lua = new LuaState())
        {
            Log.LineWritten += OnLine;
            try
            {
                var r = JitCheck.RunAndLog(lua);
                Assert.False(r.Compiles);
                Assert.Equal("failed to allocate mcode memory", r.Problem);
                Assert.Equal(0, r.WindowFreeMiB);
            }
            finally { Log.LineWritten -= OnLine; }
        }
        var error = Assert.Single(lines, l => l.Level == LogLevel.Error);
        Assert.Contains("the JIT compiles no traces: failed to allocate mcode memory", error.Text);

        // Once there is room again, a new VM compiles.
        using var again = new LuaState();
        Assert.True(JitCheck.Run(again).Compiles);
    }

    [Fact]
    public void A_switched_off_JIT_is_named()
    {
        using var lua = new LuaState();
        lua.DoString("jit.off()");
        var r = JitCheck.Run(lua);
        Assert.False(r.Compiles);
        Assert.Equal("the JIT is switched off", r.Problem);
    }

    static JitCodeWindow.Mapping M(long start, long end, string path = "") => new(start, end, path);

    [Fact]
    public void The_hole_is_the_highest_free_gap_once_covered_and_nothing_near_it_stays_free()
    {
        const long G = 1L << 30;
        var maps = new List<JitCodeWindow.Mapping>
        {
            M(0x5555_0000_0000, 0x5555_0010_0000, "/usr/bin/dotnet"),
            M(0x5555_0020_0000, 0x5555_0100_0000, "[heap]"),
            M(0x7f00_0000_0000, 0x7f00_1000_0000),
            M(0x7f00_2000_0000, 0x7f00_3000_0000, "/usr/lib/libc.so.6"),
            M(0x7f00_3000_1000, 0x7f00_4000_0000),
            M(0x7ffd_0000_0000, 0x7ffd_0002_0000, "[stack]"),
            M(0x7ffd_0010_0000, 0x7ffd_0010_2000, "[vdso]"),
        };
        // The widest stretch runs from 0x5555_0100_0000 to 0x7f00_0000_0000, so its middle is
        // 0x6a2a_8080_0000 and the hole must start at most 1 GiB below that.
        var plan = JitCodeWindow.PlanHole(maps)!.Value;
        long stretchStart = 0x5555_0100_0000, stretchEnd = 0x7f00_0000_0000;
        // In the middle of the widest stretch, far from where mappings grow from either side.
        Assert.InRange(plan.HoleStart, stretchStart + (stretchEnd - stretchStart) / 2 - G, stretchStart + (stretchEnd - stretchStart) / 2);
        // With the cover in place, every free byte above the hole is taken, and a window's length below it.
        var covered = maps.Concat(plan.Cover.Select(c => M(c.Start, c.End))).OrderBy(m => m.Start).ToList();
        // The gaps to be covered here include 256 MiB from 0x7f00_1000_0000 and the single 4 KiB
        // page at 0x7f00_3000_0000, so small gaps count as well.
        Assert.Equal(0, JitCodeWindow.FreeBytesIn(covered, plan.HoleEnd, 0x7f00_4000_0000));
        Assert.Equal(0, JitCodeWindow.FreeBytesIn(covered, plan.HoleStart - JitCodeWindow.Reach, plan.HoleStart));
        Assert.Equal(plan.HoleEnd - plan.HoleStart, JitCodeWindow.FreeBytesIn(covered, plan.HoleStart, plan.HoleEnd));
        // The gap the main thread's stack grows into, and what lies above the stack, are left alone.
        Assert.DoesNotContain(plan.Cover, c => c.End > 0x7f00_4000_0000);
    }

    [Fact]
    public void Without_a_large_unused_stretch_there_is_no_hole()
    {
        // The gap between these two mappings is 63.5 GiB (0x2000_0000 to 0x10_0000_0000), which is
        // still too small for a hole.
        var maps = new List<JitCodeWindow.Mapping>
        {
            M(0x1000_0000, 0x2000_0000),
            M(0x10_0000_0000, 0x10_1000_0000),
        };
        Assert.Null(JitCodeWindow.PlanHole(maps));
    }

    /// <summary>Covers every free byte around the LuaJIT library, as a crowded address space does.</summary>
    sealed class CodeWindowFill : IDisposable
    {
        /// <summary>
        /// Keeps the exact address and length of each placeholder, which munmap needs to give the
        /// range back.
        /// </summary>
        readonly List<(nint At, nuint Length)> m_Placeholders = new();

        [DllImport("libc.so.6")] static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
        [DllImport("libc.so.6")] static extern int munmap(nint addr, nuint length);

        public static CodeWindowFill Cover()
        {
            var fill = new CodeWindowFill();
            var maps = JitCodeWindow.ReadMaps()!;
            long code = NativeLibraries.LuaJitSymbol("lua_pcall");
            var text = maps.First(m => m.Start <= code && code < m.End);
            // Addresses from text.End - Reach to text.Start + Reach lie within Reach of the whole
            // text mapping; 64 MiB is added on both sides as a margin.
            long lo = text.End - JitCodeWindow.Reach - (64L << 20), hi = text.Start + JitCodeWindow.Reach + (64L << 20);
            long at = lo;
            // Walks the mappings in address order, with "at" as the first address not yet
            // accounted for. With lo 0, mappings 10-20 and 30-40, and hi 50, it fills 0-10, 20-30
            // and 40-50. The empty mapping appended at hi is what closes the last gap.
            foreach (var m in maps.Where(m => m.End > lo && m.Start < hi).Append(M(hi, hi)))
            {
                if (m.Start > at) fill.Add(at, m.Start);
                // Max keeps the position from moving back when a mapping ends below it.
                at = Math.Max(at, m.End);
            }
            return fill;
        }

        void Add(long start, long end)
        {
            const int PROT_NONE = 0, MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
            // PROT_NONE with MAP_NORESERVE takes up addresses without committing memory.
            // MAP_FIXED_NOREPLACE makes the call fail if something already lives in the range,
            // where plain MAP_FIXED would overwrite it; the check below catches that failure.
            var p = mmap((nint)start, (nuint)(end - start), PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
            Assert.Equal((nint)start, p);
            m_Placeholders.Add((p, (nuint)(end - start)));
        }

        public void Dispose()
        {
            foreach (var (at, length) in m_Placeholders) munmap(at, length);
        }
    }
}
