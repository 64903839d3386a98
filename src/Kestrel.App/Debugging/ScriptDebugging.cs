using System.Net.Sockets;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.App;

/// <summary>
/// The App's side of <c>--debug-port P</c>: the script debugger follows the game's VM (a new one after every
/// restart) and serves the editor once a frame while the game runs.
/// </summary>
public sealed class ScriptDebugging : IDisposable
{
    readonly LuaDebugger m_Debugger;

    ScriptDebugging(LuaDebugger debugger)
    {
        m_Debugger = debugger;
        FrameLoop.FrameEnded += OnFrameEnded;
    }

    public int Port => m_Debugger.Port;

    /// <summary>Starts listening; null (logged) when the port cannot be had.</summary>
    public static ScriptDebugging? Start(int port)
    {
        try { return new ScriptDebugging(LuaDebugger.Start(port)); }
        catch (SocketException e)
        {
            Log.Error($"the script debugger cannot listen on 127.0.0.1:{port} ({e.Message}); pass another --debug-port");
            return null;
        }
    }

    void OnFrameEnded()
    {
        var state = LuaHelper.GetLuaManager()?.State;
        if (state is { IsDisposed: false } && !ReferenceEquals(state, m_Debugger.State))
            m_Debugger.Attach(state, AppConst.LuaBundleMode ? null : LuaConst.luaDir);
        m_Debugger.Pump();
    }

    public void Dispose()
    {
        FrameLoop.FrameEnded -= OnFrameEnded;
        m_Debugger.Dispose();
    }
}
