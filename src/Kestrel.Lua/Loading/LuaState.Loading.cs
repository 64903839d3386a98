using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Script loading: require, dofile and loadfile read through the file source. The binding layer's own
// start-up scripts ("kestrel/...") come from this assembly when the file source has no such file.
public sealed unsafe partial class LuaState
{
    const string OwnScriptPrefix = "kestrel/";

    /// <summary>"Logic/Network" → "Logic/Network.lua"; dotted module names become folders.</summary>
    internal static string ScriptFileName(string name)
    {
        name = name.Replace('\\', '/');
        if (name.EndsWith(".lua", StringComparison.Ordinal)) return name;
        if (!name.Contains('/')) name = name.Replace('.', '/');
        return name + ".lua";
    }

    internal byte[]? ReadScript(string fileName)
    {
        var bytes = FileSource?.ReadFile(fileName);
        if (bytes == null && fileName.StartsWith(OwnScriptPrefix, StringComparison.OrdinalIgnoreCase))
            bytes = BindingScripts.Read(fileName[OwnScriptPrefix.Length..]);
        return bytes;
    }

    void InstallLoaders()
    {
        int top = lua_gettop(L);
        PushTraceback();
        var chunk = "local searcher, loadfile = ...\n" +
                    "table.insert(package.loaders, 2, searcher)\n" +
                    "_G.loadfile = loadfile\n" +
                    "_G.dofile = function(name) local f = loadfile(name) return f() end\n";
        LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(chunk), "=kestrel loaders");
        PushWrappedFunction(L, &Searcher, -1);
        PushWrappedFunction(L, &LoadFile, 1);
        CallOrThrow(top + 1, 2, 0);
        lua_settop(L, top);
    }

    /// <summary>The require searcher: a loaded chunk, or a text saying where it looked.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Searcher(nint L)
    {
        try
        {
            var s = FromUpvalue(L);
            var module = lua_tostring(L, 1) ?? "";
            var file = ScriptFileName(module.Replace('.', '/'));
            var bytes = s.ReadScript(file);
            lua_settop(L, 0);
            if (bytes == null) { lua_pushstring(L, "\n\tno script file '" + file + "' in the script loader"); return 1; }
            if (luaL_loadbuffer(L, bytes, "@" + file) != 0) return ErrorMarker.Fail(L, lua_tostring(L, -1) ?? "syntax error in " + file);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    /// <summary>loadfile(name): the compiled chunk of a script file read through the file source.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int LoadFile(nint L)
    {
        try
        {
            var s = FromUpvalue(L);
            var file = ScriptFileName(lua_tostring(L, 1) ?? "");
            var bytes = s.ReadScript(file);
            lua_settop(L, 0);
            if (bytes == null) return ErrorMarker.Fail(L, "cannot open " + file + ": no such script file");
            if (luaL_loadbuffer(L, bytes, "@" + file) != 0) return ErrorMarker.Fail(L, lua_tostring(L, -1) ?? "syntax error in " + file);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }
}
