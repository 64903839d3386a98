using System.Collections;
using System.Numerics;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Conversion of values between managed code and Lua when their type is only known at run time.
// Generated bindings use the typed helpers of LuaMarshal instead.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Pushes a managed value: numbers, text, booleans and the value types by value, references as themselves,
    /// arrays and the framework's collections as tables (sequences 1-based), other objects as userdata.
    /// </summary>
    public void Push(nint L, object? value)
    {
        if (value == null) { lua_pushnil(L); return; }
        if (!value.GetType().IsValueType)
        {
            // Reference types: text, bytes and Lua references cross as themselves, everything else as userdata.
            switch (value)
            {
                case string rs: lua_pushstring(L, rs); return;
                case byte[] rb: lua_pushbytes(L, rb); return;
                case LuaRef rr: rr.Push(L); return;
                case Array array: PushSequence(L, array); return;
                default:
                    if (value is IEnumerable && IsFrameworkCollection(value.GetType()))
                    {
                        if (value is IDictionary map) PushMap(L, map);
                        else PushSequence(L, (IEnumerable)value);
                        return;
                    }
                    Translator.Push(L, value);
                    return;
            }
        }
        switch (value)
        {
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case int i: lua_pushnumber(L, i); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: lua_pushnumber(L, c); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v2: Values.Push(L, v2); return;
            case Vector3 v3: Values.Push(L, v3); return;
            case Vector4 v4: Values.Push(L, v4); return;
            case Quaternion q: Values.Push(L, q); return;
            default:
                if (Values.TryPushEngineValue(L, value)) return;
                Translator.Push(L, value);
                return;
        }
    }

    // Collections nest (a list of arrays); a collection that holds itself would not end.
    const int MaxNesting = 64;
    int _nesting;

    void PushSequence(nint L, IEnumerable items)
    {
        Nest();
        try
        {
            if (items is IList list)
            {
                lua_createtable(L, list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    Push(L, list[i]);
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            }
            lua_createtable(L, 0, 0);
            int n = 0;
            foreach (var item in items)
            {
                Push(L, item);
                lua_rawseti(L, -2, ++n);
            }
        }
        finally { _nesting--; }
    }

    void PushMap(nint L, IDictionary map)
    {
        Nest();
        try
        {
            lua_createtable(L, 0, map.Count);
            foreach (DictionaryEntry e in map)
            {
                Push(L, e.Key);
                Push(L, e.Value);
                lua_rawset(L, -3);
            }
        }
        finally { _nesting--; }
    }

    void Nest()
    {
        if (++_nesting > MaxNesting)
        {
            _nesting--;
            throw new InvalidOperationException($"collections nested more than {MaxNesting} deep (one may hold itself) cannot be handed to Lua");
        }
        if (lua_checkstack(L, 4) == 0) { _nesting--; throw new InvalidOperationException("the Lua stack cannot grow for a nested collection"); }
    }

    // Per VM, so that the main thread reads it without a lock.
    readonly Dictionary<Type, bool> _frameworkCollections = new();

    /// <summary>
    /// The collections of the class library (lists, sets, queues, dictionaries, query results) cross as
    /// tables; an engine or shell type that happens to be enumerable (a transform and its children) stays an object.
    /// </summary>
    bool IsFrameworkCollection(Type t)
    {
        if (_frameworkCollections.TryGetValue(t, out var known)) return known;
        var ns = t.Namespace ?? "";
        bool yes = ns.StartsWith("System.Collections", StringComparison.Ordinal) || ns.StartsWith("System.Linq", StringComparison.Ordinal);
        _frameworkCollections[t] = yes;
        return yes;
    }

    /// <summary>
    /// The natural managed form of a Lua value: nil → null, booleans, numbers as double, strings,
    /// our userdata as their object, tables as <see cref="LuaTable"/>, functions as <see cref="LuaFunction"/>.
    /// </summary>
    public object? ToObject(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return lua_tostring(L, idx);
            case LUA_TUSERDATA: return Translator.ToObject(L, idx);
            case LUA_TTABLE: return new LuaTable(this, RefValueAt(L, idx));
            case LUA_TFUNCTION: return new LuaFunction(this, RefValueAt(L, idx));
            default: return null;
        }
    }

    /// <summary>Converts the value at <paramref name="idx"/> to <paramref name="type"/>; false when it cannot be.</summary>
    public bool TryConvert(nint L, int idx, Type type, out object? result) => ConvertValue(L, idx, type, true, out result);

    /// <summary>Whether the value at <paramref name="idx"/> converts to <paramref name="type"/>; nothing is made (no references taken).</summary>
    internal bool Fits(nint L, int idx, Type type) => ConvertValue(L, idx, type, false, out _);

    bool ConvertValue(nint L, int idx, Type type, bool make, out object? result)
    {
        result = null;
        int t = lua_type(L, idx);
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (t <= LUA_TNIL) return true;
            type = under;
        }
        if (type == typeof(object)) { if (make) result = ToObject(L, idx); return true; }
        if (type.IsByRef) type = type.GetElementType()!;
        if (type == typeof(string))
        {
            if (t == LUA_TSTRING) { if (make) result = lua_tostring(L, idx); return true; }
            return t <= LUA_TNIL;
        }
        if (type == typeof(bool))
        {
            if (t == LUA_TBOOLEAN || t <= LUA_TNIL) { result = lua_toboolean(L, idx) != 0; return true; }
            return false;
        }
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal))
        {
            if (t != LUA_TNUMBER) return false;
            double d = lua_tonumber(L, idx);
            var code = Type.GetTypeCode(type);
            bool integral = code is not (TypeCode.Double or TypeCode.Single or TypeCode.Decimal);
            if (integral && d != Math.Floor(d)) return false;
            if (type.IsEnum) { result = Enum.ToObject(type, (long)d); return true; }
            try { result = System.Convert.ChangeType(d, type, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (OverflowException) { return false; }
        }
        if (type == typeof(byte[]) && t == LUA_TSTRING) { if (make) result = lua_tobytes(L, idx); return true; }
        if (type == typeof(LuaFunction))
        {
            if (t == LUA_TFUNCTION) { if (make) result = new LuaFunction(this, RefValueAt(L, idx)); return true; }
            return t <= LUA_TNIL;
        }
        if (type == typeof(LuaTable))
        {
            if (t == LUA_TTABLE) { if (make) result = new LuaTable(this, RefValueAt(L, idx)); return true; }
            return t <= LUA_TNIL;
        }
        if (type == typeof(Type) && t == LUA_TTABLE)
        {
            result = ClassTypeAt(L, idx);
            return result != null;
        }
        if (Values.TryRead(L, idx, type, out result)) return true;
        if (typeof(Delegate).IsAssignableFrom(type) && t == LUA_TFUNCTION)
        {
            if (make) result = Delegates.Create(type, new LuaFunction(this, RefValueAt(L, idx)));
            return true;
        }
        if (t == LUA_TTABLE)
        {
            if (type.IsArray) return TryReadArray(L, idx, type.GetElementType()!, make, out result);
            if (Collections.ListElement(type) is { } element)
            {
                if (!TryReadArray(L, idx, element, make, out var array)) return false;
                if (make) result = Collections.NewList(element, (Array)array!);
                return true;
            }
            if (Collections.MapTypes(type) is var (key, value)) return TryReadMap(L, idx, key, value, make, out result);
        }
        if (t <= LUA_TNIL) return !type.IsValueType;
        var o = Translator.ToObject(L, idx);
        if (o != null && type.IsInstanceOfType(o)) { result = o; return true; }
        return false;
    }

    bool TryReadArray(nint L, int idx, Type element, bool make, out object? result)
    {
        result = null;
        int n = lua_objlen(L, idx);
        var arr = make ? Array.CreateInstance(element, n) : null;
        int abs = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        if (lua_checkstack(L, 2) == 0) return false;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            bool ok = ConvertValue(L, -1, element, make, out var v);
            lua_pop(L, 1);
            if (!ok) return false;
            arr?.SetValue(v, i);
        }
        result = arr;
        return true;
    }

    bool TryReadMap(nint L, int idx, Type key, Type value, bool make, out object? result)
    {
        result = null;
        var map = make ? (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value))! : null;
        int abs = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        if (lua_checkstack(L, 3) == 0) return false;
        int top = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, abs) != 0)
        {
            // The key is converted from a copy: turning a number key into text in place would confuse lua_next.
            lua_pushvalue(L, -2);
            bool ok = ConvertValue(L, -1, key, make, out var k);
            object? v = null;
            if (ok) ok = ConvertValue(L, -2, value, make, out v);
            lua_settop(L, top + 1);
            if (!ok || (make && k == null)) { lua_settop(L, top); return false; }
            if (map != null) map[k!] = v;
        }
        result = map;
        return true;
    }

    internal int RefValueAt(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
