/*
 * Registers two binding classes with a Lua state: LuaEvent, with Add and Remove, and Reflect,
 * which looks up types and classes by name. Lua calls the static functions directly; each finds
 * its LuaState through an upvalue, checks its arguments, does the work and returns its number of
 * results. Exceptions are caught inside each function and handed to ErrorMarker, because a managed
 * exception must not leave an UnmanagedCallersOnly method.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>The binding layer's own classes: events (Add/Remove) and the reflective lookup by class name.</summary>
internal static unsafe class BuiltinClasses
{
    /// <summary>
    /// The last number of each registration equals the count of results its function returns on
    /// success: 0 for Add, 1 for the others.
    /// </summary>
    public static void Register(LuaState s)
    {
        var ev = s.BeginClass(typeof(LuaEvent), "Kestrel.Lua.LuaEvent");
        ev.Method("Add", &EventAdd, 0);
        ev.Method("Remove", &EventRemove, 1);
        ev.End();

        var r = s.BeginClass(typeof(ReflectiveClasses), "Reflect");
        r.StaticMethod("Class", &ReflectClass, 1);
        r.StaticMethod("Type", &ReflectType, 1);
        r.End();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int EventAdd(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            if (s.Translator.ToObject(L, 1) is not LuaEvent e || lua_type(L, 2) != LUA_TFUNCTION)
                return ErrorMarker.NoMatch(L, "Kestrel.Lua.LuaEvent.Add");
            // The LuaFunction is handed to the event and not disposed here, unlike in EventRemove.
            e.Add(LuaMarshal.ToFunction(s, L, 2)!);
            return 0;
        }
        catch (Exception ex) { return ErrorMarker.Fail(L, ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int EventRemove(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            if (s.Translator.ToObject(L, 1) is not LuaEvent e || lua_type(L, 2) != LUA_TFUNCTION)
                return ErrorMarker.NoMatch(L, "Kestrel.Lua.LuaEvent.Remove");
            // This wrapper serves only to find the matching handler, so it is disposed on leaving
            // the block.
            using var fn = LuaMarshal.ToFunction(s, L, 2)!;
            lua_pushboolean(L, e.Remove(fn) ? 1 : 0);
            return 1;
        }
        catch (Exception ex) { return ErrorMarker.Fail(L, ex); }
    }

    /// <summary>Reflect.Type(name): the managed type (System.Type) of a class name, or nil.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReflectType(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            // lua_tostring also accepts numbers, so the type test comes first and Reflect.Type(5)
            // is reported as no match.
            var name = lua_type(L, 1) == LUA_TSTRING ? lua_tostring(L, 1) : null;
            if (name == null) return ErrorMarker.NoMatch(L, "Reflect.Type");
            lua_settop(L, 0);
            s.Push(L, ReflectiveClasses.FindType(name));
            return 1;
        }
        catch (Exception ex) { return ErrorMarker.Fail(L, ex); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReflectClass(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var name = lua_type(L, 1) == LUA_TSTRING ? lua_tostring(L, 1) : null;
            if (name == null) return ErrorMarker.NoMatch(L, "Reflect.Class");
            lua_settop(L, 0);
            // Clearing the stack first discards anything a failed lookup left, so nil is the one
            // result.
            if (!ReflectiveClasses.PushClass(s, L, name)) { lua_settop(L, 0); lua_pushnil(L); }
            return 1;
        }
        catch (Exception ex) { return ErrorMarker.Fail(L, ex); }
    }
}
