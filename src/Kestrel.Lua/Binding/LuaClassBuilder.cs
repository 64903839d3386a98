/*
 * Collects the members of one type in managed lists and leaves the Lua stack alone until End, so
 * members must be registered before End runs. End turns the instance lists into tables of wrapped
 * functions, passes them with a new metatable to the Lua function at InstanceRef, and records the
 * metatable's reference with the translator and in BoundTypes. PublishClass then does the static
 * side through NamespaceRef and ClassRef. Base types are not linked here: LuaState.LinkBaseTypes
 * does that later from BoundTypes.
 */
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Builds the Lua side of one managed type: the instance metatable (methods, property getters and
/// setters, __gc, __eq, __tostring) and the class table below its namespace (static methods, static
/// properties, constants, the constructor). Generated bindings and the reflective path both use it.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    /// <summary>
    /// Fn is an nint because a record cannot hold a pointer field; PushEntry casts it back.
    /// HasUpvalue is separate because 0 is itself a usable Upvalue.
    /// </summary>
    readonly record struct Entry(string Name, nint Fn, int Results, int Upvalue, bool HasUpvalue, int Arity = -1);

    readonly LuaState _state;
    readonly Type _type;
    readonly string _luaName;
    readonly List<Entry> _methods = new(), _getters = new(), _setters = new();
    readonly List<Entry> _staticMethods = new(), _staticGetters = new(), _staticSetters = new();
    readonly List<(string Name, double Value)> _constants = new();
    Entry? _ctor;
    bool _publishClass = true;

    internal LuaClassBuilder(LuaState state, Type type, string luaName)
    {
        _state = state;
        _type = type;
        _luaName = luaName;
    }

    /// <param name="results">1 or 0 when every overload returns exactly that many values; -1 otherwise.</param>
    /// <param name="arity">The number of arguments every overload takes (self included), or -1 when they differ.</param>
    public void Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results = -1, int arity = -1) => _methods.Add(new(name, (nint)fn, results, 0, false, arity));

    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results = -1, int arity = -1) => _staticMethods.Add(new(name, (nint)fn, results, 0, false, arity));

    public void Property(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        // A null pointer leaves that accessor out. The arity counts self: 1 for the getter, 2 for
        // the setter with its value; the static forms have no self, hence 0 and 1.
        if (getter != null) _getters.Add(new(name, (nint)getter, 1, 0, false, 1));
        if (setter != null) _setters.Add(new(name, (nint)setter, 0, 0, false, 2));
    }

    public void StaticProperty(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        if (getter != null) _staticGetters.Add(new(name, (nint)getter, 1, 0, false, 0));
        if (setter != null) _staticSetters.Add(new(name, (nint)setter, 0, 0, false, 1));
    }

    /// <summary>Number-keyed access on instances (obj[i]); the getter gets (self, key), the setter (self, key, value).</summary>
    public void Indexer(delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        // The indexer shares the accessor tables with named properties; "[]" cannot clash with a
        // C# member name.
        if (getter != null) _getters.Add(new("[]", (nint)getter, 1, 0, false, 2));
        if (setter != null) _setters.Add(new("[]", (nint)setter, 0, 0, false, 3));
    }

    /// <summary>
    /// Only one constructor entry is held, so a later call replaces an earlier one.
    /// </summary>
    public void Constructor(delegate* unmanaged[Cdecl]<nint, int> fn) => _ctor = new("New", (nint)fn, 1, 0, false);

    public void Constant(string name, double value) => _constants.Add((name, value));

    // Reflective members: the same managed function for all, told apart by an integer upvalue.
    internal void MethodWith(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int upvalue, bool isStatic) =>
        (isStatic ? _staticMethods : _methods).Add(new(name, (nint)fn, -1, upvalue, true));

    internal void GetterWith(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int upvalue, bool isStatic) =>
        (isStatic ? _staticGetters : _getters).Add(new(name, (nint)fn, 1, upvalue, true));

    internal void SetterWith(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int upvalue, bool isStatic) =>
        (isStatic ? _staticSetters : _setters).Add(new(name, (nint)fn, 0, upvalue, true));

    internal void ConstructorWith(delegate* unmanaged[Cdecl]<nint, int> fn, int upvalue) => _ctor = new("New", (nint)fn, 1, upvalue, true);

    /// <summary>Builds the instance metatable only (the reflective path publishes classes on request).</summary>
    internal void WithoutClassTable() => _publishClass = false;

    /// <summary>Creates the tables in the VM; returns the registry reference of the instance metatable.</summary>
    public int End()
    {
        var L = _state.L;
        // Absolute indexes below count from this height: with top = 3 the metatable is at 4, the
        // member tables at 5 to 7, the traceback at 8 and the called function at 9.
        int top = lua_gettop(L);
        try
        {
            lua_createtable(L, 0, 8);            // top+1 metatable
            int mt = top + 1;
            PushTable(L, _methods);              // top+2
            PushTable(L, _getters);              // top+3
            PushTable(L, _setters);              // top+4
            _state.PushTraceback();              // top+5
            lua_rawgeti(L, LUA_REGISTRYINDEX, _state.InstanceRef);
            // The five arguments are copies, so the metatable itself stays at mt when the call
            // consumes them.
            lua_pushvalue(L, mt);
            lua_pushstring(L, _luaName);
            lua_pushvalue(L, top + 2);
            lua_pushvalue(L, top + 3);
            lua_pushvalue(L, top + 4);
            _state.CallOrThrow(top + 5, 5, 0);
            lua_settop(L, mt);

            // Set after the call above, so these three replace any fields of the same name it
            // stored.
            _state.PushManagedFunction(L, &BuiltinFunctions.Collect);
            lua_rawsetfield(L, mt, "__gc");
            _state.PushWrappedFunction(L, &BuiltinFunctions.Equals, 1);
            lua_rawsetfield(L, mt, "__eq");
            _state.PushWrappedFunction(L, &BuiltinFunctions.ToText, 1);
            lua_rawsetfield(L, mt, "__tostring");

            // Registered only once the metatable is complete: an exception in the steps above
            // leaves the type out of both maps.
            lua_pushvalue(L, mt);
            int mtRef = LuaState.Ref(L);
            _state.Translator.SetMetatable(_type, mtRef);
            _state.BoundTypes[_type] = mtRef;

            if (_publishClass) PublishClass(L, top);
            return mtRef;
        }
        finally { lua_settop(L, top); }
    }

    void PublishClass(nint L, int top)
    {
        // "Kestrel.Engine.Image" splits into namespace "Kestrel.Engine" and leaf "Image"; a name
        // without a dot goes straight into the globals.
        int dot = _luaName.LastIndexOf('.');
        var leaf = dot < 0 ? _luaName : _luaName[(dot + 1)..];
        if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
        else
        {
            int t = lua_gettop(L);
            _state.PushTraceback();
            lua_rawgeti(L, LUA_REGISTRYINDEX, _state.NamespaceRef);
            lua_pushstring(L, _luaName[..dot]);
            lua_pushboolean(L, 1);
            _state.CallOrThrow(t + 1, 2, 1);
            // The result sits at t + 2, above the traceback; removing the traceback slides it to t
            // + 1, so both branches leave just the parent table on top.
            lua_remove(L, t + 1);
        }
        int ns = lua_gettop(L);
        lua_rawgetfield(L, ns, leaf);
        // A table already under this name is kept and added to, so its other fields survive; any
        // other value is replaced.
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, ns);
            lua_createtable(L, 0, _staticMethods.Count + _constants.Count);
            lua_pushvalue(L, -1);
            lua_rawsetfield(L, ns, leaf);
        }
        int cls = lua_gettop(L);
        _state.ClassNames[_luaName] = _type;
        // Constants are written after the static methods, so a constant wins over a method of the
        // same name.
        foreach (var e in _staticMethods) { PushEntry(L, e); lua_rawsetfield(L, cls, e.Name); }
        foreach (var (name, value) in _constants) { lua_pushnumber(L, value); lua_rawsetfield(L, cls, name); }

        int t2 = lua_gettop(L);
        _state.PushTraceback();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.ClassRef);
        lua_pushvalue(L, cls);
        lua_pushstring(L, _luaName);
        PushTable(L, _staticGetters);
        PushTable(L, _staticSetters);
        // Nil stands in for a missing constructor, keeping the argument count at 5.
        if (_ctor is { } c) PushEntry(L, c); else lua_pushnil(L);
        _state.CallOrThrow(t2 + 1, 5, 0);
        lua_settop(L, top);
    }

    void PushTable(nint L, List<Entry> entries)
    {
        lua_createtable(L, 0, entries.Count);
        // PushEntry leaves the function on top, which puts the table at -2; a repeated name
        // overwrites the earlier entry.
        foreach (var e in entries) { PushEntry(L, e); lua_rawsetfield(L, -2, e.Name); }
    }

    void PushEntry(nint L, Entry e)
    {
        // The upvalue must be on the stack before the function is made, because a closure takes
        // its upvalues from there.
        if (e.HasUpvalue) lua_pushnumber(L, e.Upvalue);
        _state.PushWrappedFunction(L, (delegate* unmanaged[Cdecl]<nint, int>)e.Fn, e.Results, e.HasUpvalue ? 1 : 0, e.Arity);
    }
}
