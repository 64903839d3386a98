/*
 * Tests what JitCheck reports for ordinary VMs, for a VM made while the code window is covered,
 * and for a VM whose JIT is off. The checks read Compiles, Problem and WindowFreeMiB from the
 * result. Covering the window affects the whole process, so that test must lift the cover before
 * it makes its second VM.
 */
using Kestrel.Engine;
using Kestrel.Lua.Native;

namespace Kestrel.Lua.Tests;

public class JitCheckTests : EngineTest
{
    [Fact]
    public void Every_new_VM_compiles_traces_and_the_code_window_around_the_library_stays_free()
    {
        // The VM is disposed at the end of each pass, so the forty VMs follow one another instead
        // of living side by side.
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
        _ = NativeLibraries.LuaJit;
        // Disposal runs in reverse order: the VM closes first, then the cover is lifted.
        using (CodeWindowFill.Cover())
        using (var lua = new LuaState())
        {
            var r = JitCheck.RunAndLog(lua);
            Assert.False(r.Compiles);
            Assert.Equal("failed to allocate mcode memory", r.Problem);
            Assert.Equal(0, r.WindowFreeMiB);
        }
        var error = Assert.Single(Logs.Errors);
        Assert.Contains("the JIT compiles no traces: failed to allocate mcode memory", error);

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
}
