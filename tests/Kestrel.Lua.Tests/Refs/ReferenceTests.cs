/*
 * Tests how long Lua references and C# objects stay alive across the two garbage collectors. A C#
 * reference ends by Release, or by its finalizer, which queues it until ReleaseDroppedReferences
 * runs. In the other direction, the VM holds a pushed object until Lua collects its userdata. The
 * remaining tests cover raw table access and the refusal of calls from other threads.
 */
using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Tests;

public class ReferenceTests : LuaFixture
{
    [Fact]
    public void Released_references_are_dead_and_refuse_calls()
    {
        Lua.DoString("function F() return 1 end");
        var f = Lua.GetFunction("F")!;
        Assert.True(f.IsAlive);
        Assert.Equal(1.0, f.Call()[0]);
        f.Release();
        // A second release must do nothing.
        f.Release();
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void Dropped_references_are_queued_by_the_finalizer_and_released_on_the_main_thread()
    {
        Lua.DoString("function F() return 1 end");
        int before = Lua.MemoryKb;
        DropReferences(200);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(200, Lua.PendingDroppedReferences);
        Lua.ReleaseDroppedReferences();
        Assert.Equal(0, Lua.PendingDroppedReferences);
        // Releasing freed the registry slots: new references reuse them instead of growing the registry.
        Lua.Collect();
        // The 16 KB allow for small changes in the heap that have nothing to do with the
        // references.
        Assert.True(Lua.MemoryKb <= before + 16);
    }

    /// <summary>
    /// Without inlining, the references stay out of the caller's stack frame, where they could
    /// survive GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void DropReferences(int n)
    {
        for (int i = 0; i < n; i++) _ = Lua.GetFunction("F");
    }

    [Fact]
    public void Userdata_collected_by_Lua_lets_go_of_its_object()
    {
        var weak = PushAndForget();
        Assert.Equal(1, Lua.HeldObjectCount);
        Lua.DoString("held = nil");
        Lua.Collect();
        Assert.Equal(0, Lua.HeldObjectCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Keeps the strong reference to the object inside this frame, so that after the return the VM
    /// alone holds it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference PushAndForget()
    {
        var o = new object();
        Lua["held"] = o;
        Assert.Equal(true, Lua.DoString("return held ~= nil")[0]);
        return new WeakReference(o);
    }

    [Fact]
    public void Tables_are_read_and_written_raw_and_called_method_style()
    {
        Lua.DoString("T = { n = 2, Get = function(self, x) return self.n * x end }");
        using var t = Lua.GetTable("T")!;
        t["n"] = 5;
        t[1] = "first";
        Assert.Equal(5.0, t["n"]);
        Assert.Equal(1, t.Length);
        // The result tells whether the method was found, not what it returned.
        Assert.True(t.CallMethod("Get", 3));
        Assert.False(t.CallMethod("Missing"));
        Assert.Equal(15.0, Lua.DoString("return T:Get(3)")[0]);
    }

    [Fact]
    public void Calls_off_the_main_thread_are_refused()
    {
        Lua.DoString("function F() return 1 end");
        using var f = Lua.GetFunction("F")!;
        Exception? e = null;
        // The exception is recorded inside the thread, since one that escaped there would end the
        // process; Join makes it visible here.
        var t = new Thread(() => e = Record.Exception(() => f.Call()));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(e);
        Assert.Contains("main thread", e!.Message);
    }
}
