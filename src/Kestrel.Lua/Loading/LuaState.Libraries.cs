using Kestrel.Lua.Native;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Opening native modules: through their luaopen_* functions, in protected mode, with the result
// stored in package.loaded (the registry's "_LOADED"), so require finds them without a file.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Opens the modules every script may require without a file: pb, lpeg, bit, socket.core, cjson and
    /// cjson.safe. socket.core is also registered in package.preload, so that socket.lua still finds it
    /// when a script has emptied package.loaded. A missing system library raises
    /// <see cref="LuaLibraryMissingException"/>, whose message names the setup command.
    /// </summary>
    public void OpenNativeModules()
    {
        OpenLibrary("pb", Pb.PbModule.Opener);
        OpenLibrary("lpeg", NativeLibraries.ModuleOpener("liblua5.1-lpeg.so.2", "luaopen_lpeg"));
        OpenLibrary("bit", luaopen_bit);
        var socketCore = NativeLibraries.ModuleOpener("liblua5.1-socket.so.2", "luaopen_socket_core");
        OpenLibrary("socket.core", socketCore);
        Preload("socket.core", socketCore);
        OpenLibrary("cjson", NativeLibraries.ModuleOpener("liblua5.1-cjson.so.0", "luaopen_cjson"));
        OpenLibrary("cjson.safe", NativeLibraries.ModuleOpener("liblua5.1-cjson.so.0", "luaopen_cjson_safe"));
    }

    /// <summary>Calls a module opener (a C function) with the module name and records the module under <paramref name="name"/>.</summary>
    public void OpenLibrary(string name, nint opener)
    {
        AssertUsable("LuaState.OpenLibrary");
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            lua_pushcfunction(L, opener);
            lua_pushstring(L, name);
            CallOrThrow(top + 1, 1, 1);
            StoreLoaded(name);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Opens a module implemented in managed code (its opener leaves the module table as its result).</summary>
    public void OpenLibrary(string name, delegate* unmanaged[Cdecl]<nint, int> opener)
    {
        AssertUsable("LuaState.OpenLibrary");
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            PushWrappedFunction(L, opener, 1);
            lua_pushstring(L, name);
            CallOrThrow(top + 1, 1, 1);
            StoreLoaded(name);
        }
        finally { lua_settop(L, top); }
    }

    // Stack: ..., module. Records it in _LOADED[name] when it is a value (openers that return nothing leave what they registered).
    void StoreLoaded(string name)
    {
        if (lua_type(L, -1) <= LUA_TNIL) return;
        lua_rawgetfield(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_pushvalue(L, -2);
        lua_rawsetfield(L, -2, name);
        lua_pop(L, 1);
    }

    /// <summary>Registers a module opener in package.preload: require runs it the first time the module is asked for.</summary>
    public void Preload(string name, nint opener)
    {
        AssertUsable("LuaState.Preload");
        int top = lua_gettop(L);
        try
        {
            if (!PushGlobalPath("package.preload") || lua_type(L, -1) != LUA_TTABLE)
                throw new InvalidOperationException("the VM has no package.preload table");
            lua_pushcfunction(L, opener);
            lua_rawsetfield(L, -2, name);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Empties the VM's stack.</summary>
    public void ClearStack()
    {
        AssertUsable("LuaState.ClearStack");
        lua_settop(L, 0);
    }

    /// <summary>Number of values on the VM's stack (0 between calls).</summary>
    public int StackTop
    {
        get { AssertUsable("LuaState.StackTop"); return lua_gettop(L); }
    }
}
