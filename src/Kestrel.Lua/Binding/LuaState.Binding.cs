using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Registration of bound types.
public sealed unsafe partial class LuaState
{
    internal readonly Dictionary<Type, int> BoundTypes = new();

    /// <summary>The types whose class tables are published, by their dotted Lua name (how a class table names its type).</summary>
    internal readonly Dictionary<string, Type> ClassNames = new();

    /// <summary>Starts the Lua side of a type; <paramref name="luaName"/> is its dotted name below the globals.</summary>
    public LuaClassBuilder BeginClass(Type type, string luaName)
    {
        AssertUsable("LuaState.BeginClass");
        return new LuaClassBuilder(this, type, luaName);
    }

    /// <summary>
    /// Lets every bound type find the members of its nearest bound base type. Called once after a
    /// group of types has been bound.
    /// </summary>
    public void LinkBaseTypes()
    {
        AssertUsable("LuaState.LinkBaseTypes");
        foreach (var (type, mt) in BoundTypes.ToList())
        {
            for (var b = type.BaseType; b != null && b != typeof(object); b = b.BaseType)
            {
                if (!BoundTypes.TryGetValue(b, out int baseMt)) continue;
                Inherit(mt, baseMt);
                break;
            }
        }
    }

    /// <summary>Makes the members of the metatable <paramref name="mt"/> fall back to those of <paramref name="baseMt"/>.</summary>
    internal void Inherit(int mt, int baseMt)
    {
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            lua_rawgeti(L, LUA_REGISTRYINDEX, InheritRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseMt);
            CallOrThrow(top + 1, 2, 0);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The type a bound class table stands for (its metatable names it), or null for any other value.</summary>
    internal Type? ClassTypeAt(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE || lua_getmetatable(L, idx) == 0) return null;
        lua_rawgetfield(L, -1, "__name");
        var name = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1) : null;
        lua_settop(L, -3);
        return name != null && ClassNames.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>True when the object is held by Lua as userdata (tests watch collection through it).</summary>
    public bool HoldsObject(object o) => Translator.Holds(o);

    /// <summary>Number of managed objects held by Lua.</summary>
    public int HeldObjectCount => Translator.Count;
}
