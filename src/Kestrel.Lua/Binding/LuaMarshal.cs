using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Typed argument tests, reads and pushes used by generated bindings: the test tells whether the
/// value at an index has the run-time type a parameter needs (that is how overloads are chosen),
/// the read converts it. Integer parameters accept only whole numbers, so (int, int) and
/// (float, float) overloads are told apart by the numbers given.
/// </summary>
public static unsafe partial class LuaMarshal
{
    // Tests.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int i) => lua_type(L, i) == LUA_TNUMBER;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, i);
        return d == Math.Floor(d);
    }

    /// <summary>
    /// Reads a number in one call, as Lua's own C functions do (numeric text converts); used where a
    /// method has a single overload, so no choice depends on the argument's exact type.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryNumber(nint L, int i, out double value)
    {
        int isnum;
        value = lua_tonumberx(L, i, &isnum);
        return isnum != 0;
    }

    /// <summary>As <see cref="TryNumber"/>, for whole numbers only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger(nint L, int i, out double value)
    {
        int isnum;
        value = lua_tonumberx(L, i, &isnum);
        return isnum != 0 && value == Math.Floor(value);
    }

    public static bool IsString(nint L, int i) { int t = lua_type(L, i); return t == LUA_TSTRING || t <= LUA_TNIL; }
    public static bool IsBoolean(nint L, int i) { int t = lua_type(L, i); return t == LUA_TBOOLEAN || t <= LUA_TNIL; }
    public static bool IsFunction(nint L, int i) { int t = lua_type(L, i); return t == LUA_TFUNCTION || t <= LUA_TNIL; }
    public static bool IsTable(nint L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t <= LUA_TNIL; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObject<T>(LuaState s, nint L, int i) where T : class
    {
        int t = lua_type(L, i);
        return t <= LUA_TNIL || (t == LUA_TUSERDATA && s.Translator.ToObject(L, i) is T);
    }

    public static bool IsStruct<T>(LuaState s, nint L, int i) where T : struct => s.Translator.ToObject(L, i) is T;

    public static bool IsBytes(LuaState s, nint L, int i)
    {
        int t = lua_type(L, i);
        return t == LUA_TSTRING || t <= LUA_TNIL || s.Translator.ToObject(L, i) is byte[];
    }

    public static bool IsDelegate<T>(LuaState s, nint L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        return t == LUA_TFUNCTION || t <= LUA_TNIL || s.Translator.ToObject(L, i) is T;
    }

    public static bool IsVector2(LuaState s, nint L, int i) => s.Values.Is(L, i, LuaValueTypes.Kind.Vector2);
    public static bool IsVector3(LuaState s, nint L, int i) => s.Values.Is(L, i, LuaValueTypes.Kind.Vector3);
    public static bool IsVector4(LuaState s, nint L, int i) => s.Values.Is(L, i, LuaValueTypes.Kind.Vector4);
    public static bool IsQuaternion(LuaState s, nint L, int i) => s.Values.Is(L, i, LuaValueTypes.Kind.Quaternion);
    public static bool IsColor(LuaState s, nint L, int i) => s.Values.Is(L, i, LuaValueTypes.Kind.Color);
    public static bool IsRect(LuaState s, nint L, int i) => s.Values.Is(L, i, LuaValueTypes.Kind.Rect);

    /// <summary>Any other parameter type: whatever the general conversion accepts.</summary>
    public static bool IsConvertible<T>(LuaState s, nint L, int i) => s.TryConvert(L, i, typeof(T), out _);

    // Reads.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(nint L, int i) => lua_tonumber(L, i);

    public static bool ToBoolean(nint L, int i) => lua_toboolean(L, i) != 0;
    public static string? ToString(nint L, int i) => lua_type(L, i) <= LUA_TNIL ? null : lua_tostring(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? ToObject<T>(LuaState s, nint L, int i) where T : class => s.Translator.ToObject(L, i) as T;

    public static T ToStruct<T>(LuaState s, nint L, int i) where T : struct => (T)s.Translator.ToObject(L, i)!;
    public static object? ToAny(LuaState s, nint L, int i) => s.ToObject(L, i);

    public static LuaFunction? ToFunction(LuaState s, nint L, int i) =>
        lua_type(L, i) == LUA_TFUNCTION ? new LuaFunction(s, s.RefValueAt(L, i)) : null;

    public static LuaTable? ToTable(LuaState s, nint L, int i) =>
        lua_type(L, i) == LUA_TTABLE ? new LuaTable(s, s.RefValueAt(L, i)) : null;

    public static byte[]? ToBytes(LuaState s, nint L, int i) =>
        lua_type(L, i) == LUA_TSTRING ? lua_tobytes(L, i) : s.Translator.ToObject(L, i) as byte[];

    public static T? ToDelegate<T>(LuaState s, nint L, int i) where T : Delegate
    {
        if (lua_type(L, i) == LUA_TFUNCTION) return (T)s.Delegates.Create(typeof(T), new LuaFunction(s, s.RefValueAt(L, i)));
        return s.Translator.ToObject(L, i) as T;
    }

    public static T ToConverted<T>(LuaState s, nint L, int i) =>
        s.TryConvert(L, i, typeof(T), out var r) ? (T)r! : throw new ArgumentException("cannot convert the argument to " + typeof(T).Name);

    public static Vector2 ToVector2(LuaState s, nint L, int i) => s.Values.ToVector2(L, i);
    public static Vector3 ToVector3(LuaState s, nint L, int i) => s.Values.ToVector3(L, i);
    public static Vector4 ToVector4(LuaState s, nint L, int i) => s.Values.ToVector4(L, i);
    public static Quaternion ToQuaternion(LuaState s, nint L, int i) => s.Values.ToQuaternion(L, i);
    public static Color ToColor(LuaState s, nint L, int i) => s.Values.ToColor(L, i);
    public static Rect ToRect(LuaState s, nint L, int i) => s.Values.ToRect(L, i);

    // Pushes.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, double v) => lua_pushnumber(L, v);

    public static void Push(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void Push(nint L, string? v) => lua_pushstring(L, v);
    public static void PushNil(nint L) => lua_pushnil(L);
    public static void Push(LuaState s, nint L, object? v) => s.Push(L, v);

    /// <summary>Pushes an object of a class type (never text, a number or a Lua reference) as userdata.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(LuaState s, nint L, object? v)
    {
        if (v == null) lua_pushnil(L);
        else s.Translator.Push(L, v);
    }
    public static void Push(LuaState s, nint L, Vector2 v) => s.Values.Push(L, v);
    public static void Push(LuaState s, nint L, Vector3 v) => s.Values.Push(L, v);
    public static void Push(LuaState s, nint L, Vector4 v) => s.Values.Push(L, v);
    public static void Push(LuaState s, nint L, Quaternion v) => s.Values.Push(L, v);
    public static void Push(LuaState s, nint L, Color v) => s.Values.Push(L, v);
    public static void Push(LuaState s, nint L, Rect v) => s.Values.Push(L, v);

    /// <summary>Pushes an event of an object (or of a type, for static events) as an object with Add and Remove.</summary>
    public static void PushEvent(LuaState s, nint L, object owner, string name, Type delegateType, Action<Delegate> add, Action<Delegate> remove) =>
        s.Push(L, new LuaEvent(s, owner, name, delegateType, add, remove));

    /// <summary>A result of a Lua call converted to a delegate's return type (no value gives the default).</summary>
    public static T ConvertResult<T>(object? value)
    {
        if (value is T t) return t;
        if (value == null) return default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is double d && (target.IsPrimitive || target.IsEnum))
            return target.IsEnum ? (T)Enum.ToObject(target, (long)d) : (T)Convert.ChangeType(d, target, System.Globalization.CultureInfo.InvariantCulture);
        if (value is bool b && target == typeof(bool)) return (T)(object)b;
        throw new InvalidCastException("a Lua function returned " + value.GetType().Name + " where " + typeof(T).Name + " was expected");
    }
}
