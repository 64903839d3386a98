using System.Numerics;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Conversion of values between managed code and Lua when their type is only known at run time.
// Generated bindings use the typed helpers of LuaMarshal instead.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes a managed value: numbers, text, booleans and the value types by value, references as themselves, objects as userdata.</summary>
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
                default: Translator.Push(L, value); return;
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
    public bool TryConvert(nint L, int idx, Type type, out object? result)
    {
        result = null;
        int t = lua_type(L, idx);
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (t <= LUA_TNIL) return true;
            type = under;
        }
        if (type == typeof(object)) { result = ToObject(L, idx); return true; }
        if (type.IsByRef) type = type.GetElementType()!;
        if (type == typeof(string))
        {
            if (t == LUA_TSTRING) { result = lua_tostring(L, idx); return true; }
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
            try { result = Convert.ChangeType(d, type, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (OverflowException) { return false; }
        }
        if (type == typeof(byte[]) && t == LUA_TSTRING) { result = lua_tobytes(L, idx); return true; }
        if (type == typeof(LuaFunction))
        {
            if (t == LUA_TFUNCTION) { result = new LuaFunction(this, RefValueAt(L, idx)); return true; }
            return t <= LUA_TNIL;
        }
        if (type == typeof(LuaTable))
        {
            if (t == LUA_TTABLE) { result = new LuaTable(this, RefValueAt(L, idx)); return true; }
            return t <= LUA_TNIL;
        }
        if (Values.TryRead(L, idx, type, out result)) return true;
        if (typeof(Delegate).IsAssignableFrom(type) && t == LUA_TFUNCTION)
        {
            result = Delegates.Create(type, new LuaFunction(this, RefValueAt(L, idx)));
            return true;
        }
        if (type.IsArray && t == LUA_TTABLE) return TryReadArray(L, idx, type.GetElementType()!, out result);
        if (t <= LUA_TNIL) return !type.IsValueType;
        var o = Translator.ToObject(L, idx);
        if (o != null && type.IsInstanceOfType(o)) { result = o; return true; }
        return false;
    }

    bool TryReadArray(nint L, int idx, Type element, out object? result)
    {
        int n = lua_objlen(L, idx);
        var arr = Array.CreateInstance(element, n);
        int abs = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            bool ok = TryConvert(L, -1, element, out var v);
            lua_pop(L, 1);
            if (!ok) { result = null; return false; }
            arr.SetValue(v, i);
        }
        result = arr;
        return true;
    }

    internal int RefValueAt(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
