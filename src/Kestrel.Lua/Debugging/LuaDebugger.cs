using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// A script debugger an editor attaches to over the Debug Adapter Protocol on a loopback port: breakpoints
/// by file and line (matched to the scripts' chunk names), pause, step in, over and out, the call stack with
/// locals, upvalues and globals, expressions evaluated in a frame, and the log as output events.
/// The line hook is Lua code; it calls one managed function, which blocks the main thread while the game
/// is stopped and serves the editor. That function catches everything and never raises a Lua error.
/// </summary>
public sealed unsafe class LuaDebugger : IDisposable
{
    static LuaDebugger? s_current;

    readonly DapChannel m_Channel;
    // The breakpoints the editor set, by source path, replayed into every VM attached later (a restart).
    readonly Dictionary<string, string> m_Breakpoints = new(StringComparer.Ordinal);
    LuaState? m_State;
    int m_HandlerRef = LUA_NOREF;
    bool m_Paused;
    volatile bool m_Disposed;

    LuaDebugger(int port)
    {
        m_Channel = new DapChannel(port);
        m_Channel.ConnectionChanged += connected =>
            Log.Info(connected ? "script debugger: an editor attached" : "script debugger: the editor detached");
        Log.LineWritten += OnLogLine;
    }

    /// <summary>The loopback port the debugger listens on.</summary>
    public int Port => m_Channel.Port;

    /// <summary>Listens on the loopback port (0 takes a free one). Throws a SocketException when the port is taken.</summary>
    public static LuaDebugger Start(int port)
    {
        var debugger = new LuaDebugger(port);
        s_current = debugger;
        Log.Info($"script debugger listening on 127.0.0.1:{debugger.Port} (Debug Adapter Protocol); attach an editor to it");
        return debugger;
    }

    /// <summary>
    /// Debugs this VM from now on (the one before is let go). <paramref name="sourceRoot"/> is the folder the
    /// chunk names are relative to in file mode, so that the editor is shown real files; null otherwise.
    /// </summary>
    public void Attach(LuaState state, string? sourceRoot)
    {
        MainThread.Assert("LuaDebugger.Attach");
        m_State = state;
        m_HandlerRef = LUA_NOREF;
        nint L = state.L;
        int top = lua_gettop(L);
        try
        {
            // Compiled traces do not call line hooks: the interpreter runs everything while debugging.
            if (luaL_loadbuffer(L, "if jit then jit.off() jit.flush() end"u8, "=debugger") != 0 || lua_pcall(L, 0, 0, 0) != 0)
                throw new InvalidOperationException(lua_tostring(L, -1));
            lua_settop(L, top);
            if (luaL_loadbuffer(L, Script(), "=debugger") != 0) throw new InvalidOperationException(lua_tostring(L, -1));
            state.PushManagedFunction(L, &Pause);
            lua_pushstring(L, sourceRoot is null ? null : sourceRoot.TrimEnd('/') + "/");
            if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException(lua_tostring(L, -1));
            m_HandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"script debugger: the debugger could not be set up in the VM: {e.Message}");
            m_State = null;
            return;
        }
        finally { lua_settop(L, top); }
        foreach (var (path, lines) in m_Breakpoints) Handle(L, "setBreakpoints", path, lines, out _);
    }

    /// <summary>The VM being debugged (null before <see cref="Attach"/> or after it was closed).</summary>
    public LuaState? State => m_State is { IsDisposed: false } s ? s : null;

    static byte[] Script()
    {
        using var s = typeof(LuaDebugger).Assembly.GetManifestResourceStream("Kestrel.Lua.Debugging.debugger.lua")
            ?? throw new InvalidOperationException("the debugger script is missing from the binding layer's resources");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>Serves the editor's requests while the game runs; called once a frame on the main thread.</summary>
    public void Pump()
    {
        MainThread.Assert("LuaDebugger.Pump");
        while (m_Channel.Take(TimeSpan.Zero) is { } request)
        {
            var state = State;
            Serve(state?.L ?? 0, request, out _);
        }
    }

    /// <summary>
    /// Answers one request; returns the step the editor asked for ("continue", "in", "over", "out") when
    /// it resumes a stopped game, else null.
    /// </summary>
    string? Serve(nint L, JsonObject request, out bool resumed)
    {
        resumed = false;
        var command = (string?)request["command"] ?? "";
        var args = request["arguments"] as JsonObject;
        switch (command)
        {
            case "initialize":
                m_Channel.Respond(request, new JsonObject
                {
                    ["supportsConfigurationDoneRequest"] = true,
                    ["supportsEvaluateForHovers"] = true,
                });
                m_Channel.Event("initialized");
                return null;
            case "launch" or "attach" or "configurationDone" or "setExceptionBreakpoints":
                m_Channel.Respond(request);
                return null;
            case "threads":
                m_Channel.Respond(request, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = 1, ["name"] = "main" }) });
                return null;
            case "setBreakpoints":
            {
                var source = args?["source"] as JsonObject;
                var path = (string?)source?["path"] ?? (string?)source?["name"];
                if (string.IsNullOrEmpty(path))
                {
                    m_Channel.Respond(request, error: "setBreakpoints needs a source with a path or a name");
                    return null;
                }
                var lines = string.Join(',', (args?["breakpoints"] as JsonArray ?? new JsonArray())
                    .Select(b => b?["line"]?.GetValue<int>() ?? 0).Where(l => l > 0));
                m_Breakpoints[path] = lines;
                RespondWith(L, request, "setBreakpoints", path, lines, fallback: () => new JsonObject
                {
                    ["breakpoints"] = new JsonArray(lines.Split(',', StringSplitOptions.RemoveEmptyEntries)
                        .Select(l => (JsonNode)new JsonObject { ["verified"] = false, ["line"] = int.Parse(l), ["message"] = "no script VM runs yet" }).ToArray()),
                });
                return null;
            }
            case "pause":
                RespondWith(L, request, "pause", null, null);
                return null;
            case "continue" or "next" or "stepIn" or "stepOut":
                m_Channel.Respond(request, command == "continue" ? new JsonObject { ["allThreadsContinued"] = true } : null);
                if (!m_Paused) return null;
                resumed = true;
                m_Channel.Event("continued", new JsonObject { ["threadId"] = 1, ["allThreadsContinued"] = true });
                return command switch { "next" => "over", "stepIn" => "in", "stepOut" => "out", _ => "continue" };
            case "stackTrace":
                RespondWith(L, request, "stackTrace", null, null, () => new JsonObject { ["stackFrames"] = new JsonArray(), ["totalFrames"] = 0 });
                return null;
            case "scopes":
                RespondWith(L, request, "scopes", Text(args?["frameId"]), null, () => new JsonObject { ["scopes"] = new JsonArray() });
                return null;
            case "variables":
                RespondWith(L, request, "variables", Text(args?["variablesReference"]), null, () => new JsonObject { ["variables"] = new JsonArray() });
                return null;
            case "evaluate":
                RespondWith(L, request, "evaluate", (string?)args?["expression"] ?? "nil", Text(args?["frameId"]));
                return null;
            case "disconnect":
                m_Breakpoints.Clear();
                if (L != 0) Handle(L, "disconnect", null, null, out _);
                if (request["internal"] is null) m_Channel.Respond(request);
                resumed = m_Paused;
                return m_Paused ? "continue" : null;
            default:
                m_Channel.Respond(request, error: $"'{command}' is not supported by this debugger");
                return null;
        }
    }

    static string? Text(JsonNode? n) => n?.ToJsonString();

    void RespondWith(nint L, JsonObject request, string command, string? a, string? b, Func<JsonObject>? fallback = null)
    {
        if (L == 0 || m_HandlerRef == LUA_NOREF)
        {
            if (fallback is not null) m_Channel.Respond(request, fallback());
            else m_Channel.Respond(request, error: "no script VM is running");
            return;
        }
        var body = Handle(L, command, a, b, out var error);
        if (body is null) m_Channel.Respond(request, error: error ?? "the request failed");
        else m_Channel.Respond(request, JsonNode.Parse(body));
    }

    /// <summary>Calls the Lua half's handler in a protected call: a body, or null and the error.</summary>
    string? Handle(nint L, string command, string? a, string? b, out string? error)
    {
        error = null;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, m_HandlerRef);
            lua_pushstring(L, command);
            lua_pushstring(L, a);
            lua_pushstring(L, b);
            if (lua_pcall(L, 3, 2, 0) != 0)
            {
                error = lua_tostring(L, -1) ?? "the debugger's handler failed";
                return null;
            }
            var body = lua_tostring(L, top + 1);
            if (body is null) error = lua_tostring(L, top + 2) ?? "no result";
            return body;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// pause(reason), called by the line hook where the game stops: tells the editor, then serves it until it
    /// resumes; returns the step it asked for. Runs on the main thread, inside the hook, and never raises.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Pause(nint L)
    {
        string result = "continue";
        try
        {
            var debugger = s_current;
            if (debugger is not null && debugger.m_Channel.Connected)
                result = debugger.Stopped(L, lua_tostring(L, 1) ?? "pause");
        }
        catch (Exception e)
        {
            Log.Error($"script debugger: serving the stopped game failed, the game goes on: {e}");
        }
        lua_settop(L, 0);
        lua_pushstring(L, result);
        return 1;
    }

    string Stopped(nint L, string reason)
    {
        m_Paused = true;
        try
        {
            m_Channel.Event("stopped", new JsonObject { ["reason"] = reason, ["threadId"] = 1, ["allThreadsStopped"] = true });
            while (!m_Disposed)
            {
                var request = m_Channel.Take(TimeSpan.FromMilliseconds(200));
                if (request is null) continue;
                var step = Serve(L, request, out var resumed);
                if (resumed) return step ?? "continue";
            }
            return "continue";
        }
        finally { m_Paused = false; }
    }

    void OnLogLine(LogLevel level, string message)
    {
        if (!m_Channel.Connected) return;
        m_Channel.Event("output", new JsonObject
        {
            ["category"] = level == LogLevel.Error ? "stderr" : "console",
            ["output"] = message + "\n",
        });
    }

    public void Dispose()
    {
        m_Disposed = true;
        Log.LineWritten -= OnLogLine;
        if (ReferenceEquals(s_current, this)) s_current = null;
        m_Channel.Dispose();
    }
}
