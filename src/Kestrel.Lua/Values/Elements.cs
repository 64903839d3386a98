/*
 * Chooses one push delegate per element type when the generic class is initialised, so code
 * pushing many elements tests the type once rather than for each element.
 */
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Pushes elements of a known type: numbers, text and booleans straight onto the stack, without boxing
/// each one; anything else through the general push.
/// </summary>
internal static unsafe class Elements<T>
{
    public static readonly Action<LuaState, nint, T> Push = Make();

    static Action<LuaState, nint, T> Make()
    {
        // Integers widen to a Lua number, by default a double, so a long beyond 2^53 can lose its
        // low digits; an unlisted type such as byte takes the last arm.
        object f = typeof(T) switch
        {
            var t when t == typeof(double) => (Action<LuaState, nint, double>)((_, L, v) => lua_pushnumber(L, v)),
            var t when t == typeof(float) => (Action<LuaState, nint, float>)((_, L, v) => lua_pushnumber(L, v)),
            var t when t == typeof(int) => (Action<LuaState, nint, int>)((_, L, v) => lua_pushnumber(L, v)),
            var t when t == typeof(long) => (Action<LuaState, nint, long>)((_, L, v) => lua_pushnumber(L, v)),
            var t when t == typeof(uint) => (Action<LuaState, nint, uint>)((_, L, v) => lua_pushnumber(L, v)),
            var t when t == typeof(short) => (Action<LuaState, nint, short>)((_, L, v) => lua_pushnumber(L, v)),
            var t when t == typeof(bool) => (Action<LuaState, nint, bool>)((_, L, v) => lua_pushboolean(L, v ? 1 : 0)),
            var t when t == typeof(string) => (Action<LuaState, nint, string?>)((_, L, v) => lua_pushstring(L, v)),
            _ => (Action<LuaState, nint, T>)((s, L, v) => s.Push(L, v)),
        };
        // The detour through object lets the compiler accept this cast, which succeeds because the
        // chosen delegate already has exactly this type.
        return (Action<LuaState, nint, T>)f;
    }
}
