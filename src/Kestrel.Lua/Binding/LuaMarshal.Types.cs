/*
 * Tests and reads arguments that name a managed type, taking either a userdata holding a Type or a
 * class table that ClassTypeAt can resolve.
 */
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Types given by scripts: typeof(X) (a managed type object) or a bound class table (Kestrel.Engine.Image).
public static unsafe partial class LuaMarshal
{
    public static bool IsType(LuaState s, nint L, int i, bool allowNil)
    {
        int t = lua_type(L, i);
        // A missing argument counts as nil here, since its type code is below LUA_TNIL.
        if (t <= LUA_TNIL) return allowNil;
        if (t == LUA_TUSERDATA) return s.Translator.ToObject(L, i) is Type;
        return t == LUA_TTABLE && s.ClassTypeAt(L, i) != null;
    }

    public static Type? ToType(LuaState s, nint L, int i, bool allowNil)
    {
        int t = lua_type(L, i);
        // With allowNil, an unsuitable value also yields null; only IsType tells it from nil.
        var type = t == LUA_TUSERDATA ? s.Translator.ToObject(L, i) as Type : t == LUA_TTABLE ? s.ClassTypeAt(L, i) : null;
        if (type == null && !allowNil) throw new ArgumentException("a type is needed here: pass typeof(Class) or the class table itself");
        return type;
    }
}
