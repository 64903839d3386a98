using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Registration of bound types.
public sealed unsafe partial class LuaState
{
    internal readonly Dictionary<Type, int> BoundTypes = new();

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
        int top = lua_gettop(L);
        try
        {
            foreach (var (type, mt) in BoundTypes)
            {
                for (var b = type.BaseType; b != null && b != typeof(object); b = b.BaseType)
                {
                    if (!BoundTypes.TryGetValue(b, out int baseMt)) continue;
                    PushTraceback();
                    lua_rawgeti(L, LUA_REGISTRYINDEX, InheritRef);
                    lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
                    lua_rawgeti(L, LUA_REGISTRYINDEX, baseMt);
                    CallOrThrow(top + 1, 2, 0);
                    lua_settop(L, top);
                    break;
                }
            }
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>True when the object is held by Lua as userdata (tests watch collection through it).</summary>
    public bool HoldsObject(object o) => Translator.Holds(o);

    /// <summary>Number of managed objects held by Lua.</summary>
    public int HeldObjectCount => Translator.Count;
}
