using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Calls from managed code into Lua: always through lua_pcall with the traceback handler,
// so a Lua error comes back as a LuaException and the VM stack is restored.
public sealed unsafe partial class LuaState
{
    /// <summary>Compiles and runs a chunk; returns all its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        AssertUsable("LuaState.DoString");
        return RunChunk(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a script file read through the file source; the name may omit ".lua".</summary>
    public object?[] DoFile(string fileName)
    {
        AssertUsable("LuaState.DoFile");
        var name = ScriptFileName(fileName);
        var bytes = ReadScript(name) ?? throw new LuaException("cannot open " + name + ": no such script file");
        return RunChunk(bytes, "@" + name);
    }

    /// <summary>
    /// Compiles and runs a chunk and returns the function it evaluates to (for example
    /// "return function(a) return a * 2 end"); null when it evaluates to something else.
    /// </summary>
    public LuaFunction? LoadString(string chunk, string chunkName)
    {
        AssertUsable("LuaState.LoadString");
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);
            CallOrThrow(top + 1, 0, 1);
            return lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, RefValue(-1)) : null;
        }
        finally { lua_settop(L, top); }
    }

    object?[] RunChunk(byte[] bytes, string chunkName)
    {
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            LoadOrThrow(bytes, chunkName);
            CallOrThrow(top + 1, 0, LUA_MULTRET);
            return PopResults(top + 1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The function at a dotted global path ("Game.OnInitOK"), or null when there is none.</summary>
    public LuaFunction? GetFunction(string name)
    {
        AssertUsable("LuaState.GetFunction");
        int top = lua_gettop(L);
        try
        {
            return PushGlobalPath(name) && lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, RefValue(-1)) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The table at a dotted global path, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        AssertUsable("LuaState.GetTable");
        int top = lua_gettop(L);
        try
        {
            return PushGlobalPath(name) && lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, RefValue(-1)) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Calls the global function at a dotted path with the arguments in order and returns all its results.
    /// A missing function is logged and gives null; a Lua error becomes a <see cref="LuaException"/>.
    /// </summary>
    public object?[]? CallFunction(string name, params object?[]? args)
    {
        AssertUsable("LuaState.CallFunction");
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            if (!PushGlobalPath(name) || lua_type(L, -1) != LUA_TFUNCTION)
            {
                Log.Warning("[Lua] function " + name + " does not exist");
                return null;
            }
            int n = PushArgs(args);
            CallOrThrow(top + 1, n, LUA_MULTRET);
            return PopResults(top + 1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Reads a global value at a dotted path, converted to a managed value.</summary>
    public object? this[string path]
    {
        get
        {
            AssertUsable("LuaState[]");
            int top = lua_gettop(L);
            try { return PushGlobalPath(path) ? ToObject(L, -1) : null; }
            finally { lua_settop(L, top); }
        }
        set
        {
            AssertUsable("LuaState[]");
            int top = lua_gettop(L);
            try
            {
                int dot = path.LastIndexOf('.');
                if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
                else if (!PushGlobalPath(path[..dot]) || lua_type(L, -1) != LUA_TTABLE)
                    throw new InvalidOperationException("no table " + path[..dot] + " to set " + path + " in");
                Push(L, value);
                lua_rawsetfield(L, -2, path[(dot + 1)..]);
            }
            finally { lua_settop(L, top); }
        }
    }

    internal void PushTraceback() => lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);

    /// <summary>Pushes the value at a dotted path below the globals (raw lookups); false when a step is missing.</summary>
    internal bool PushGlobalPath(string path) => PushGlobalPathOn(L, path);

    // The parts of dotted names looked up from managed code, kept as registry references to their
    // (interned) Lua strings so that a lookup pushes no new strings.
    readonly Dictionary<string, int[]> _pathKeys = new();
    const int MaxCachedPaths = 1024;

    int[] PathKeys(string path)
    {
        if (_pathKeys.TryGetValue(path, out var keys)) return keys;
        if (_pathKeys.Count >= MaxCachedPaths)
        {
            foreach (var old in _pathKeys.Values) foreach (var r in old) luaL_unref(L, LUA_REGISTRYINDEX, r);
            _pathKeys.Clear();
        }
        var parts = path.Split('.');
        keys = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            lua_pushstring(L, parts[i]);
            keys[i] = Ref(L);
        }
        _pathKeys[path] = keys;
        return keys;
    }

    /// <summary>
    /// Pushes the value at a dotted path below the globals; false when there is none. The path is walked
    /// with raw lookups first (cheap, and enough for plain tables); a step that finds nothing is retried
    /// the way a script would index, through metatables, so class-style tables whose functions come
    /// through __index are found too. That lookup runs protected: a failing metamethod means "not found".
    /// </summary>
    internal bool PushGlobalPathOn(nint L, string path)
    {
        var keys = PathKeys(path);
        int top = lua_gettop(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var key in keys)
        {
            if (lua_type(L, -1) != LUA_TTABLE) return LookupThroughMetatables(L, path, top);
            lua_rawgeti(L, LUA_REGISTRYINDEX, key);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (lua_type(L, -1) == LUA_TNIL) return LookupThroughMetatables(L, path, top);
        }
        return true;
    }

    bool LookupThroughMetatables(nint L, string path, int top)
    {
        lua_settop(L, top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LookupRef);
        lua_pushstring(L, path);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            return false;
        }
        return lua_type(L, -1) != LUA_TNIL;
    }

    internal int PushArgs(object?[]? args)
    {
        if (args == null) return 0;
        if (args.Length + 4 > 20) lua_checkstack(L, args.Length + 4);
        foreach (var a in args) Push(L, a);
        return args.Length;
    }

    internal void LoadOrThrow(ReadOnlySpan<byte> bytes, string chunkName)
    {
        if (luaL_loadbuffer(L, bytes, chunkName) != 0)
        {
            var msg = lua_tostring(L, -1) ?? "syntax error";
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments with the handler at <paramref name="handlerIndex"/>.</summary>
    internal void CallOrThrow(int handlerIndex, int nargs, int nresults)
    {
        int status = lua_pcall(L, nargs, nresults, handlerIndex);
        if (status != 0) throw ErrorFromStack(status);
    }

    /// <summary>Turns the error value on top (the handler's {message, traceback} pair) into an exception and pops it.</summary>
    internal LuaException ErrorFromStack(int status)
    {
        string message, traceback = "";
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            message = ErrorText(-1);
            lua_rawgeti(L, -2, 2);
            traceback = lua_tostring(L, -1) ?? "";
            lua_pop(L, 3);
        }
        else
        {
            message = ErrorText(-1);
            lua_pop(L, 1);
        }
        if (status == LUA_ERRMEM) message = "not enough memory: " + message;
        return new LuaException(message, traceback.Trim('\n'));
    }

    string ErrorText(int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return lua_tostring(L, idx)!;
        if (t == LUA_TUSERDATA && Translator.ToObject(L, idx) is Exception e) return e.Message;
        return "(error object is a " + TypeName(t) + " value)";
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata", LUA_TNUMBER => "number",
        LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread", 10 => "cdata", _ => "no value",
    };

    object?[] PopResults(int handlerIndex)
    {
        int n = lua_gettop(L) - handlerIndex;
        if (n <= 0) return Array.Empty<object?>();
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToObject(L, handlerIndex + 1 + i);
        return r;
    }

    /// <summary>References the value at <paramref name="idx"/> in the registry (the stack is unchanged).</summary>
    internal int RefValue(int idx)
    {
        lua_pushvalue(L, idx);
        return Ref(L);
    }

    /// <summary>Protected call of the function on top of the stack below nargs; used by references.</summary>
    internal object?[] CallReference(int reference, object?[]? args, int nresults = LUA_MULTRET)
    {
        int top = lua_gettop(L);
        try
        {
            PushTraceback();
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            int n = PushArgs(args);
            CallOrThrow(top + 1, n, nresults);
            return PopResults(top + 1);
        }
        finally { lua_settop(L, top); }
    }
}
