/*
 * Reads and writes a Lua table from managed code through its registry reference. Each access
 * checks that the reference is alive, pushes the table onto the state's main stack, works relative
 * to the top and then restores the stack height. Values cross over through State.ToObject and
 * State.Push. CallMethod builds on GetFunction, which hands out a separate reference that has to
 * be released on its own.
 */
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>A Lua table held by managed code. Reads and writes are raw (they do not run metamethods).</summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get
        {
            AssertAlive("LuaTable[]");
            var L = State.L;
            Push(L);
            lua_rawgeti(L, -1, index);
            var v = State.ToObject(L, -1);
            // Setting the top to -3 drops two slots, the value and the table.
            lua_settop(L, -3);
            return v;
        }
        set
        {
            AssertAlive("LuaTable[]");
            var L = State.L;
            Push(L);
            State.Push(L, value);
            lua_rawseti(L, -2, index);
            // The raw set has already popped the value, so just the table is left to drop.
            lua_settop(L, -2);
        }
    }

    object? Get(string key)
    {
        AssertAlive("LuaTable[]");
        var L = State.L;
        Push(L);
        lua_rawgetfield(L, -1, key);
        var v = State.ToObject(L, -1);
        lua_settop(L, -3);
        return v;
    }

    void Set(string key, object? value)
    {
        AssertAlive("LuaTable[]");
        var L = State.L;
        Push(L);
        State.Push(L, value);
        lua_rawsetfield(L, -2, key);
        lua_settop(L, -2);
    }

    /// <summary>The border of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            AssertAlive("LuaTable.Length");
            var L = State.L;
            Push(L);
            // In a table with holes this may be any n where t[n] is set and t[n + 1] is nil, so it
            // is not a count of entries.
            int n = lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The function stored under <paramref name="key"/>, or null.</summary>
    public LuaFunction? GetFunction(string key)
    {
        AssertAlive("LuaTable.GetFunction");
        var L = State.L;
        Push(L);
        lua_rawgetfield(L, -1, key);
        // The returned function has its own registry reference, so it outlives this table's and
        // the caller must release it.
        LuaFunction? f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(State, State.RefValue(-1)) : null;
        lua_settop(L, -3);
        return f;
    }

    /// <summary>Calls the table's function <paramref name="key"/> method-style (the table first); false when there is none.</summary>
    public bool CallMethod(string key, params object?[]? args)
    {
        // The temporary reference is released on return, even when the call throws.
        using var f = GetFunction(key);
        if (f == null) return false;
        // Slot 0 is the table itself, the script's self; null args give an array of length one.
        var all = new object?[(args?.Length ?? 0) + 1];
        all[0] = this;
        args?.CopyTo(all, 1);
        f.Call(all);
        return true;
    }

    /// <summary>Every key and value (a snapshot).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        AssertAlive("LuaTable.Pairs");
        var L = State.L;
        var list = new List<KeyValuePair<object, object?>>();
        int top = lua_gettop(L);
        Push(L);
        lua_pushnil(L);
        // The table is addressed by absolute index because the stack grows above it. lua_next pops
        // the previous key and pushes the next pair, or pushes nothing at the end.
        while (lua_next(L, top + 1) != 0)
        {
            var k = State.ToObject(L, -2);
            var v = State.ToObject(L, -1);
            if (k != null) list.Add(new(k, v));
            // Drops the value but keeps the key, which the next lua_next call needs.
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return list;
    }
}
