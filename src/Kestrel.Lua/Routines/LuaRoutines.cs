/*
 * Runs Lua coroutines on the engine's routine scheduler. Register stores a host component for the
 * state and exposes three static functions to scripts. Start receives a coroutine's numeric id and
 * starts Drive on the host; each time the engine advances Drive, it calls RoutineStep with that id
 * and yields whatever the script wants to wait for. Start works only once a host is registered and
 * RoutineStep has been set.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Script routines hosted by a component: <c>coroutine.start</c> runs a Lua coroutine as an engine
/// routine on the host, so its waits (seconds, frames, engine operations) are the engine's waits and
/// it ends when the host is destroyed. An error inside a routine is logged with its traceback.
/// </summary>
public static unsafe class LuaRoutines
{
    /// <summary>
    /// One host per Lua state, keyed weakly so the table does not keep the state alive.
    /// </summary>
    static readonly ConditionalWeakTable<LuaState, Component> s_hosts = new();

    /// <summary>Makes <paramref name="host"/> the component that runs the scripts' routines.</summary>
    public static void Register(LuaState state, Component host)
    {
        state.AssertUsable("LuaRoutines.Register");
        // Registering again replaces the host for later starts; routines already running stay on
        // the component that started them.
        s_hosts.AddOrUpdate(state, host);
        var b = state.BeginClass(typeof(LuaRoutines), "Kestrel.Lua.LuaRoutines");
        b.StaticMethod("Start", &Start, 1);
        b.StaticMethod("Seconds", &Seconds, 1);
        b.StaticMethod("RealSeconds", &RealSeconds, 1);
        b.End();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Start(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            if (!LuaMarshal.IsInteger(L, 1)) return ErrorMarker.NoMatch(L, "Kestrel.Lua.LuaRoutines.Start");
            int id = (int)lua_tonumber(L, 1);
            // The table can still hold a component the engine has destroyed, so being present is
            // not enough.
            if (!s_hosts.TryGetValue(s, out var host) || !EngineObject.IsAlive(host))
                return ErrorMarker.Fail(L, "script routines have no host component (it was never registered or has been destroyed)");
            if (s.RoutineStep == null) return ErrorMarker.Fail(L, "script routines need the binding layer's start-up script to have run");
            var r = host.StartRoutine(Drive(s, id));
            lua_settop(L, 0);
            s.Push(L, r);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    static IEnumerator Drive(LuaState s, int id)
    {
        try
        {
            // Checked again after each wait, since the VM may have been closed in the meantime.
            while (!s.IsDisposed)
            {
                object?[] r;
                try { r = s.RoutineStep!.Call(id); }
                catch (LuaException e)
                {
                    Log.Error("[LuaRoutine] " + e.Message);
                    yield break;
                }
                // The step's first result is true while the coroutine goes on. {true, w} waits on
                // w, {false, "msg"} logs the message and ends, and an empty result or {false} ends
                // quietly.
                if (r.Length == 0 || r[0] is not true)
                {
                    if (r.Length > 1 && r[1] is string error) Log.Error("[LuaRoutine] " + error);
                    yield break;
                }
                yield return r.Length > 1 ? r[1] : null;
            }
        }
        finally
        {
            // Reached on normal end, on error and when the enumerator is disposed early. Calling
            // into Lua needs an open VM and the main thread; otherwise the forget step is skipped.
            if (!s.IsDisposed && MainThread.IsCurrent)
            {
                try { s.RoutineForget?.Call(id); }
                catch (LuaException e) { Log.Error("[LuaRoutine] " + e.Message); }
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Seconds(nint L)
    {
        try
        {
            if (!LuaMarshal.IsNumber(L, 1)) return ErrorMarker.NoMatch(L, "Kestrel.Lua.LuaRoutines.Seconds");
            // Creates just the wait object. The pause happens when the coroutine yields it and
            // Drive passes it to the engine.
            var w = new WaitForSeconds((float)lua_tonumber(L, 1));
            LuaState.FromUpvalue(L).Push(L, w);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RealSeconds(nint L)
    {
        try
        {
            // A missing or non-numeric argument is reported as a failed match before any wait
            // object is created.
            if (!LuaMarshal.IsNumber(L, 1)) return ErrorMarker.NoMatch(L, "Kestrel.Lua.LuaRoutines.RealSeconds");
            var w = new WaitForSecondsRealtime((float)lua_tonumber(L, 1));
            LuaState.FromUpvalue(L).Push(L, w);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }
}
