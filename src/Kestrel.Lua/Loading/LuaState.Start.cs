/*
 * Runs the start-up script and keeps the functions it returns, through which managed code later
 * drives the scripts. Start loads the chunk, calls it with LogError as its argument and picks the
 * functions out of the returned table; LuaLooper then fires the three beats and skips any that is
 * null.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Start-up of the binding layer's scripts: the per-frame beats and script routines.
public sealed unsafe partial class LuaState
{
    internal LuaFunction? BeatUpdate, BeatLateUpdate, BeatFixedUpdate, RoutineStep, RoutineForget;

    public bool IsStarted => BeatUpdate != null;

    /// <summary>Runs the binding layer's start-up script "kestrel/kestrel_start.lua", read through the file source.</summary>
    public void Start()
    {
        AssertUsable("LuaState.Start");
        if (IsStarted) return;
        const string file = "kestrel/kestrel_start.lua";
        var bytes = ReadScript(file) ?? throw new LuaException("cannot open " + file + ": no such script file");
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            LoadOrThrow(bytes, "@" + file);
            PushWrappedFunction(L, &LogError, 0);
            // The traceback handler sits at top + 1, under the chunk; one argument goes in and
            // exactly one result comes back, nil if the script returns nothing, which the type
            // check then rejects.
            CallOrThrow(top + 1, 1, 1);
            if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException(file + " must return its table of frame and routine functions");
            using var t = new LuaTable(this, RefValue(-1));
            BeatUpdate = t.GetFunction("update");
            BeatLateUpdate = t.GetFunction("lateupdate");
            BeatFixedUpdate = t.GetFunction("fixedupdate");
            RoutineStep = t.GetFunction("step");
            RoutineForget = t.GetFunction("forget");
        }
        finally { lua_settop(L, top); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int LogError(nint L)
    {
        // A managed exception must not leave an unmanaged-callers-only method, since it would end
        // the process.
        try { Log.Error(lua_tostring(L, 1) ?? "(no message)"); }
        catch (Exception) { /* the log itself failed; nothing left to report to */ }
        return 0;
    }
}
