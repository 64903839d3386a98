using System.Globalization;
using System.Runtime.InteropServices;
using Kestrel.Engine;

namespace Kestrel.Lua.Native;

/// <summary>
/// LuaJIT on x64 places every machine-code area within about ±1 GB of a point in its own library (half
/// its 32-bit jump range, so that any area can reach any other), probing a few dozen random addresses in
/// that window. Loaded like any other library, it lands right beside the runtime's big reservations, and
/// the graphics driver's libraries and the threads' heaps fill the rest of the window within seconds:
/// from then on every trace aborts ("failed to allocate mcode memory") and scripts run on the interpreter.
///
/// So the library is loaded into the middle of the largest unused stretch of the address space, terabytes
/// away from where new mappings go (the kernel hands out the highest free gap below the existing mappings
/// first): for the length of the dlopen call, every gap above a hole in that stretch, and a window's length
/// below it, are covered by inaccessible placeholder mappings, which makes the hole the kernel's first choice
/// and keeps whatever another thread maps meanwhile out of reach; the placeholders are removed straight after. The window around the library then stays free for the whole session, and
/// LuaJIT's own allocator finds room at its first probe, also after a trace flush frees and re-allocates
/// the code areas.
/// </summary>
internal static class JitCodeWindow
{
    /// <summary>How far from its anchor in the library LuaJIT accepts a code area (x64).</summary>
    public const long Reach = (1L << 30) - (1L << 21);

    // Smaller unused stretches than this are not worth moving into: the window would be crowded soon.
    const long MinStretch = 64L << 30;
    // Room for the library's segments at the top of the hole.
    const long HoleSize = 64L << 20;
    const long UserSpaceTop = 1L << 47;

    const int PROT_NONE = 0;
    const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
    static readonly nint MAP_FAILED = -1;

    [DllImport("libc.so.6", SetLastError = true)]
    static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc.so.6", SetLastError = true)]
    static extern int munmap(nint addr, nuint length);

    /// <summary>
    /// Runs <paramref name="open"/> (the dlopen of LuaJIT) while the free gaps around a hole in the middle of
    /// the largest unused stretch are covered, so that the library is mapped into that hole. Another thread
    /// can change the address space meanwhile; a library that landed elsewhere is closed and loaded again.
    /// When the address space cannot be read or has no such stretch, the library opens where the kernel likes.
    /// </summary>
    /// <param name="codeAddress">The address of a function in the opened library.</param>
    /// <param name="close">Closes a handle that <paramref name="open"/> returned.</param>
    public static nint OpenInQuietStretch(Func<nint> open, Func<nint, nint> codeAddress, Action<nint> close)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return open();
        for (int attempt = 1; ; attempt++)
        {
            var maps = ReadMaps();
            var plan = maps == null ? null : PlanHole(maps);
            if (plan == null) return open();
            var handle = OpenWithPlaceholders(plan.Value.Cover, open);
            if (handle == 0) return 0;
            var at = (long)codeAddress(handle);
            if (at >= plan.Value.HoleStart && at < plan.Value.HoleEnd) return handle;
            if (attempt == MaxAttempts)
            {
                Log.Warning($"[LuaJIT] the library could not be loaded into a quiet part of the address space (it is at 0x{at:x}); " +
                         "its JIT may run out of room for machine code (the JIT check after the VM starts tells)");
                return handle;
            }
            close(handle);
        }
    }

    const int MaxAttempts = 5;

    static nint OpenWithPlaceholders(List<(long Start, long End)> cover, Func<nint> open)
    {
        var placeholders = new List<(nint At, nuint Length)>(cover.Count);
        try
        {
            foreach (var (start, end) in cover)
            {
                var len = (nuint)(end - start);
                var p = mmap((nint)start, len, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (p == MAP_FAILED) continue;
                // A kernel that does not know MAP_FIXED_NOREPLACE takes the address as a hint only.
                if (p != (nint)start) { munmap(p, len); continue; }
                placeholders.Add((p, len));
            }
            return open();
        }
        finally
        {
            foreach (var (at, length) in placeholders) munmap(at, length);
        }
    }

    /// <summary>
    /// The hole for the library in the middle of the largest unused stretch, and the gaps to cover: the
    /// stretch above the hole and every gap between mappings above the stretch up to the main thread's
    /// stack, so that the hole is the highest free gap where new mappings go; and a window's length below
    /// the hole, so that whatever another thread maps meanwhile lands out of reach. Null when the largest
    /// stretch is too small to be worth it.
    /// </summary>
    internal static (long HoleStart, long HoleEnd, List<(long Start, long End)> Cover)? PlanHole(IReadOnlyList<Mapping> maps)
    {
        var gaps = new List<(long Start, long End)>();
        int widest = -1;
        long widestSize = 0;
        for (int i = 1; i < maps.Count; i++)
        {
            // The main thread's stack grows down into the gap under it; nothing is placed from there up.
            if (maps[i].Path == "[stack]") break;
            long start = maps[i - 1].End, end = maps[i].Start;
            if (end > UserSpaceTop || end <= start) continue;
            gaps.Add((start, end));
            if (end - start > widestSize) { widestSize = end - start; widest = gaps.Count - 1; }
        }
        if (widest < 0 || widestSize < MinStretch) return null;
        var (s, e) = gaps[widest];
        long holeStart = (s + (e - s) / 2) & ~((1L << 30) - 1);
        long holeEnd = holeStart + HoleSize;
        var cover = new List<(long Start, long End)> { (holeStart - BelowHole, holeStart), (holeEnd, e) };
        cover.AddRange(gaps.Skip(widest + 1));
        return (holeStart, holeEnd, cover);
    }

    // Beyond the reach of code placed anywhere in the hole.
    const long BelowHole = Reach + (256L << 20);

    /// <summary>Bytes free in the code window around the mapping that holds <paramref name="codeAddress"/>; -1 when unknown.</summary>
    public static long FreeBytesAround(nint codeAddress)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return -1;
        var maps = ReadMaps();
        if (maps == null) return -1;
        var text = maps.FirstOrDefault(m => m.Start <= codeAddress && codeAddress < m.End);
        if (text.End == 0) return -1;
        return FreeBytesIn(maps, text.End - Reach, text.Start + Reach);
    }

    internal static long FreeBytesIn(IReadOnlyList<Mapping> maps, long lo, long hi)
    {
        long used = 0;
        foreach (var m in maps)
        {
            long s = Math.Max(m.Start, lo), e = Math.Min(m.End, hi);
            if (e > s) used += e - s;
        }
        return hi - lo - used;
    }

    internal readonly record struct Mapping(long Start, long End, string Path);

    /// <summary>The process's mappings in address order, or null when /proc cannot be read.</summary>
    internal static List<Mapping>? ReadMaps()
    {
        string[] lines;
        try { lines = File.ReadAllLines("/proc/self/maps"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var maps = new List<Mapping>(lines.Length);
        foreach (var line in lines)
        {
            // "start-end perms offset dev inode   path"
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start) ||
                !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var endU))
                continue;
            long end = endU > long.MaxValue ? long.MaxValue : (long)endU;
            if (start < 0) continue;
            int path = line.IndexOf('/', space);
            if (path < 0) path = line.IndexOf('[', space);
            maps.Add(new Mapping(start, end, path < 0 ? "" : line[path..]));
        }
        maps.Sort((a, b) => a.Start.CompareTo(b.Start));
        return maps;
    }
}
