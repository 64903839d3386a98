using Kestrel.Lua.Native;

namespace Kestrel.Lua.Tests.Native;

public class JitCodeWindowTests
{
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
        var plan = JitCodeWindow.PlanHole(maps)!.Value;
        long stretchStart = 0x5555_0100_0000, stretchEnd = 0x7f00_0000_0000;
        // In the middle of the widest stretch, far from where mappings grow from either side.
        Assert.InRange(plan.HoleStart, stretchStart + (stretchEnd - stretchStart) / 2 - G, stretchStart + (stretchEnd - stretchStart) / 2);
        // With the cover in place, every free byte above the hole is taken, and a window's length below it.
        var covered = maps.Concat(plan.Cover.Select(c => M(c.Start, c.End))).OrderBy(m => m.Start).ToList();
        Assert.Equal(0, JitCodeWindow.FreeBytesIn(covered, plan.HoleEnd, 0x7f00_4000_0000));
        Assert.Equal(0, JitCodeWindow.FreeBytesIn(covered, plan.HoleStart - JitCodeWindow.Reach, plan.HoleStart));
        Assert.Equal(plan.HoleEnd - plan.HoleStart, JitCodeWindow.FreeBytesIn(covered, plan.HoleStart, plan.HoleEnd));
        // The gap the main thread's stack grows into, and what lies above the stack, are left alone.
        Assert.DoesNotContain(plan.Cover, c => c.End > 0x7f00_4000_0000);
    }

    [Fact]
    public void Without_a_large_unused_stretch_there_is_no_hole()
    {
        var maps = new List<JitCodeWindow.Mapping>
        {
            M(0x1000_0000, 0x2000_0000),
            M(0x10_0000_0000, 0x10_1000_0000),
        };
        Assert.Null(JitCodeWindow.PlanHole(maps));
    }
}
