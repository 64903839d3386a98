using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// The return convention of managed functions called by Lua. A managed function must never let a Lua
/// error unwind through its frame, so instead of raising it returns this marker (a light userdata with
/// a fixed address) followed by the message; the Lua-side wrapper sees the marker and raises.
/// </summary>
public static unsafe class ErrorMarker
{
    /// <summary>The marker's address: one byte of native memory that lives for the process.</summary>
    public static readonly nint Value = (nint)NativeMemory.Alloc(1);

    /// <summary>Leaves the marker and <paramref name="message"/> as the function's results; returns their count.</summary>
    public static int Fail(nint L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, Value);
        lua_pushstring(L, message);
        return 2;
    }

    /// <summary>Reports a managed exception: its message (the Lua text when it was itself a Lua error).</summary>
    public static int Fail(nint L, Exception e) => Fail(L, MessageOf(e));

    public static string MessageOf(Exception e) => e switch
    {
        LuaException le => le.LuaMessage,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => MessageOf(inner),
        _ => e.Message,
    };

    /// <summary>The error of an overload set without a match.</summary>
    public static int NoMatch(nint L, string fullMethodName) => Fail(L, "invalid arguments to method: " + fullMethodName);
}
