using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>A Lua function held by managed code.</summary>
public sealed unsafe class LuaFunction : LuaRef
{
    nint _identity;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The Lua function's own address: equal for references to the same function while it lives.</summary>
    public nint Identity
    {
        get
        {
            if (_identity != 0) return _identity;
            AssertAlive("LuaFunction.Identity");
            var L = State.L;
            Push(L);
            _identity = lua_topointer(L, -1);
            lua_settop(L, -2);
            return _identity;
        }
    }

    /// <summary>Calls the function in protected mode; a Lua error becomes a <see cref="LuaException"/>.</summary>
    public object?[] Call(params object?[]? args)
    {
        AssertAlive("LuaFunction.Call");
        return State.CallReference(Reference, args);
    }

    /// <summary>Calls the function and returns its first result (null when it returned none).</summary>
    public object? Invoke(params object?[]? args)
    {
        AssertAlive("LuaFunction.Invoke");
        var r = State.CallReference(Reference, args, 1);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>Calls with two numbers and reads one number back, without boxing.</summary>
    public double Invoke(double a, double b)
    {
        AssertAlive("LuaFunction.Invoke");
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            State.PushTraceback();
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            lua_pushnumber(L, a);
            lua_pushnumber(L, b);
            State.CallOrThrow(top + 1, 2, 1);
            return lua_tonumber(L, -1);
        }
        finally { lua_settop(L, top); }
    }
}
