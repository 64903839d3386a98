using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// print goes to the engine log, so what scripts print is seen in the log file beside everything else.
public sealed unsafe partial class LuaState
{
    /// <summary>The mark that starts every line a script prints.</summary>
    public const string PrintMark = "[lua] ";

    void InstallPrint()
    {
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            lua_rawgeti(L, LUA_REGISTRYINDEX, HelpersRef);
            lua_rawgetfield(L, -1, "installprint");
            lua_remove(L, -2);
            PushWrappedFunction(L, &WritePrinted, 0);
            CallOrThrow(top + 1, 1, 0);
        }
        finally { lua_settop(L, top); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int WritePrinted(nint L)
    {
        try { Log.Info(PrintMark + (lua_tostring(L, 1) ?? "")); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
        return 0;
    }
}
