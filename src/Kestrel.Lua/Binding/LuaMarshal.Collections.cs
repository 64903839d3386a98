using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Arrays, lists and maps cross as Lua tables: sequences are read 1-based, with # and ipairs, as
// scripts expect of every list they are handed; maps become tables keyed by their keys. A table given
// for an array or list parameter is copied in, and (for methods that fill what they are given) the
// elements are written back into it after the call.
public static unsafe partial class LuaMarshal
{
    /// <summary>A table, nil, or an array of the element type held as an object.</summary>
    public static bool IsArray<T>(LuaState s, nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return true;
        if (t == LUA_TTABLE) return s.Fits(L, i, typeof(T[]));
        return s.Translator.ToObject(L, i) is T[];
    }

    public static T[]? ToArray<T>(LuaState s, nint L, int i)
    {
        if (lua_type(L, i) <= LUA_TNIL) return null;
        if (s.Translator.ToObject(L, i) is T[] a) return a;
        return s.TryConvert(L, i, typeof(T[]), out var r) ? (T[]?)r : throw new ArgumentException("the table holds values that are not " + typeof(T).Name);
    }

    /// <summary>
    /// The one argument given for a params array is the array itself only when it is not an element:
    /// a class table given where types are taken (New("x", Kestrel.Engine.RectTransform)) is one type.
    /// </summary>
    public static bool IsParamsTable<T>(LuaState s, nint L, int i) => !s.Fits(L, i, typeof(T)) && IsArray<T>(s, L, i);

    /// <summary>A table, nil, or an object of the collection type (lists and maps).</summary>
    public static bool IsCollection<TCollection>(LuaState s, nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return true;
        if (t == LUA_TTABLE) return s.Fits(L, i, typeof(TCollection));
        return s.Translator.ToObject(L, i) is TCollection;
    }

    /// <summary>A list parameter (List, IList, IEnumerable, ...): a table becomes a new List of the elements.</summary>
    public static TCollection? ToList<TCollection, T>(LuaState s, nint L, int i) where TCollection : class
    {
        if (lua_type(L, i) <= LUA_TNIL) return null;
        if (s.Translator.ToObject(L, i) is TCollection c) return c;
        if (!s.TryConvert(L, i, typeof(T[]), out var r)) throw new ArgumentException("the table holds values that are not " + typeof(T).Name);
        return (TCollection)(object)new List<T>((T[])r!);
    }

    /// <summary>A map parameter (Dictionary, IDictionary, IReadOnlyDictionary): a table becomes a new Dictionary.</summary>
    public static TCollection? ToMap<TCollection, TKey, TValue>(LuaState s, nint L, int i) where TCollection : class where TKey : notnull
    {
        if (lua_type(L, i) <= LUA_TNIL) return null;
        if (s.Translator.ToObject(L, i) is TCollection c) return c;
        if (!s.TryConvert(L, i, typeof(Dictionary<TKey, TValue>), out var r))
            throw new ArgumentException($"the table is not a map of {typeof(TKey).Name} to {typeof(TValue).Name}");
        return (TCollection)r!;
    }

    public static void PushArray<T>(LuaState s, nint L, T[]? v)
    {
        if (v == null) { lua_pushnil(L); return; }
        lua_createtable(L, v.Length, 0);
        var push = Elements<T>.Push;
        for (int k = 0; k < v.Length; k++)
        {
            push(s, L, v[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    public static void PushList<T>(LuaState s, nint L, IEnumerable<T>? v)
    {
        if (v == null) { lua_pushnil(L); return; }
        var push = Elements<T>.Push;
        if (v is IList<T> list)
        {
            lua_createtable(L, list.Count, 0);
            for (int k = 0; k < list.Count; k++)
            {
                push(s, L, list[k]);
                lua_rawseti(L, -2, k + 1);
            }
            return;
        }
        lua_createtable(L, v is IReadOnlyCollection<T> rc ? rc.Count : 0, 0);
        int n = 0;
        foreach (var e in v)
        {
            push(s, L, e);
            lua_rawseti(L, -2, ++n);
        }
    }

    public static void PushMap<TKey, TValue>(LuaState s, nint L, IEnumerable<KeyValuePair<TKey, TValue>>? v)
    {
        if (v == null) { lua_pushnil(L); return; }
        lua_createtable(L, 0, v is IReadOnlyCollection<KeyValuePair<TKey, TValue>> c ? c.Count : 0);
        var pushKey = Elements<TKey>.Push;
        var push = Elements<TValue>.Push;
        foreach (var (key, value) in v)
        {
            pushKey(s, L, key);
            push(s, L, value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>After a call: the array's elements go back into the table that was given for it.</summary>
    public static void WriteBack<T>(LuaState s, nint L, int i, T[]? v)
    {
        if (v == null || lua_type(L, i) != LUA_TTABLE) return;
        var push = Elements<T>.Push;
        for (int k = 0; k < v.Length; k++)
        {
            push(s, L, v[k]);
            lua_rawseti(L, i, k + 1);
        }
    }

    /// <summary>After a call: the list's elements go back into the table that was given for it, which ends where the list does.</summary>
    public static void WriteBack<T>(LuaState s, nint L, int i, IList<T>? v)
    {
        if (v == null || lua_type(L, i) != LUA_TTABLE) return;
        int old = lua_objlen(L, i);
        var push = Elements<T>.Push;
        for (int k = 0; k < v.Count; k++)
        {
            push(s, L, v[k]);
            lua_rawseti(L, i, k + 1);
        }
        for (int k = v.Count + 1; k <= old; k++)
        {
            lua_pushnil(L);
            lua_rawseti(L, i, k);
        }
    }

    /// <summary>True when every argument from <paramref name="from"/> to <paramref name="n"/> fits a params element.</summary>
    public static bool AreParams<T>(LuaState s, nint L, int from, int n)
    {
        if (typeof(T) == typeof(object)) return true;
        for (int i = from; i <= n; i++)
            if (!s.Fits(L, i, typeof(T))) return false;
        return true;
    }

    /// <summary>The arguments from <paramref name="from"/> to <paramref name="n"/> as a params array.</summary>
    public static T[] ToParams<T>(LuaState s, nint L, int from, int n)
    {
        if (n < from) return Array.Empty<T>();
        var r = new T[n - from + 1];
        for (int i = from; i <= n; i++)
        {
            if (!s.TryConvert(L, i, typeof(T), out var v)) throw new ArgumentException($"argument {i} is not {typeof(T).Name}");
            r[i - from] = (T)v!;
        }
        return r;
    }
}
