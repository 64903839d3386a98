/*
 * Reserves the free address ranges near the LuaJIT library, so a test can see what happens when no
 * room is left there. Cover walks the process's memory map and fills each gap, and disposing the
 * returned object unmaps them again. It calls the Linux C library directly.
 */
using System.Runtime.InteropServices;
using Kestrel.Lua.Native;

namespace Kestrel.Lua.Tests;

/// <summary>Covers every free byte around the LuaJIT library, as a crowded address space does.</summary>
sealed class CodeWindowFill : IDisposable
{
    readonly List<(nint At, nuint Length)> m_Placeholders = new();

    [DllImport("libc.so.6")] static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] static extern int munmap(nint addr, nuint length);

    public static CodeWindowFill Cover()
    {
        var fill = new CodeWindowFill();
        var maps = JitCodeWindow.ReadMaps()!;
        long code = NativeLibraries.LuaJitSymbol("lua_pcall");
        var text = maps.First(m => m.Start <= code && code < m.End);
        // The window is the range within Reach of the whole code mapping, widened by 64 MiB at
        // both ends.
        long lo = text.End - JitCodeWindow.Reach - (64L << 20), hi = text.Start + JitCodeWindow.Reach + (64L << 20);
        long at = lo;
        // Relies on mappings in ascending order. The empty one appended at hi closes the last gap.
        // With at = 100 and a mapping of 150 to 180, the gap 100 to 150 is filled and at becomes
        // 180.
        foreach (var m in maps.Where(m => m.End > lo && m.Start < hi).Append(new JitCodeWindow.Mapping(hi, hi, "")))
        {
            if (m.Start > at) fill.Add(at, m.Start);
            at = Math.Max(at, m.End);
        }
        return fill;
    }

    void Add(long start, long end)
    {
        const int PROT_NONE = 0, MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
        // The flags demand exactly this address and make the call fail if something is already
        // mapped there, instead of replacing it. The pages cannot be accessed and reserve no swap.
        var p = mmap((nint)start, (nuint)(end - start), PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        Assert.Equal((nint)start, p);
        m_Placeholders.Add((p, (nuint)(end - start)));
    }

    public void Dispose()
    {
        foreach (var (at, length) in m_Placeholders) munmap(at, length);
    }
}
