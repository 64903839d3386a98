using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>The metamethods every bound type shares.</summary>
internal static unsafe class BuiltinFunctions
{
    /// <summary>__gc: queues the object's slot; never raises.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Collect(nint L)
    {
        try { LuaState.FromUpvalue(L).Translator.Collected(L, 1); }
        catch (Exception) { /* a finalizer has no one to report to; the slot stays until the VM closes */ }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Equals(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var a = s.Translator.ToObject(L, 1);
            var b = s.Translator.ToObject(L, 2);
            lua_pushboolean(L, ReferenceEquals(a, b) || (a != null && a.Equals(b)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ToText(nint L)
    {
        try
        {
            var o = LuaState.FromUpvalue(L).Translator.ToObject(L, 1);
            lua_pushstring(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }
}
