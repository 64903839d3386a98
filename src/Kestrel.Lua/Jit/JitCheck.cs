using Kestrel.Engine;
using Kestrel.Lua.Native;

namespace Kestrel.Lua;

/// <summary>What the JIT did with the check's hot loop.</summary>
/// <param name="Traces">Traces the loop compiled into (0 when it ran on the interpreter).</param>
/// <param name="Problem">Why no trace was made: the JIT's own abort reason, or that it is off; null when one was.</param>
/// <param name="WindowFreeMiB">Free address space around the library where machine code may go, in MiB; -1 when unknown.</param>
public readonly record struct JitCheckResult(int Traces, string? Problem, long WindowFreeMiB)
{
    public bool Compiles => Traces > 0;
}

/// <summary>
/// Checks that the VM's JIT really compiles. LuaJIT reports itself on even when it cannot place any
/// machine code, and then every hot loop runs hundreds of times slower than normal without a word;
/// a tiny loop compiled right after the VM starts shows it at once (and makes the VM's first code area
/// while the address space around the library is surely still free).
/// </summary>
public static class JitCheck
{
    /// <summary>Runs the check loop and reports whether it was compiled.</summary>
    public static JitCheckResult Run(LuaState state)
    {
        var script = BindingScripts.Read("jit_check.lua")!;
        var results = state.DoString(System.Text.Encoding.UTF8.GetString(script), "=kestrel/jit_check.lua");
        int traces = results.Length > 0 && results[0] is double d ? (int)d : 0;
        string? problem = results.Length > 1 ? results[1] as string : null;
        long free = NativeLibraries.CodeWindowFreeBytes();
        return new JitCheckResult(traces, traces > 0 ? null : problem ?? "no trace was compiled", free < 0 ? -1 : free >> 20);
    }

    /// <summary>Runs the check and logs its outcome: one information line when the JIT works, an error naming the problem when it does not.</summary>
    public static JitCheckResult RunAndLog(LuaState state)
    {
        JitCheckResult r;
        try { r = Run(state); }
        catch (LuaException e)
        {
            Log.Error($"[LuaJIT] the JIT check could not run ({e.Message}); whether scripts are compiled is unknown. Reinstall LuaJIT with scripts/setup.sh");
            return new JitCheckResult(0, e.Message, -1);
        }
        string window = r.WindowFreeMiB < 0 ? "unknown" : r.WindowFreeMiB + " MiB";
        if (r.Compiles)
            Log.Info($"[LuaJIT] the JIT compiles traces (free code window {window})");
        else
            Log.Error($"[LuaJIT] the JIT compiles no traces: {r.Problem}. Scripts run on the interpreter, many times slower " +
                      $"(free code window near the library: {window}). Restart the game; if it stays so, report this log line");
        return r;
    }
}
