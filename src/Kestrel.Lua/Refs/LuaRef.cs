using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// A Lua value held by managed code through a registry reference. Release it on the main thread when
/// done; one that is dropped unreleased is queued by its finalizer and released on the main thread at
/// the next frame, never from the finalizer thread.
/// </summary>
public abstract unsafe class LuaRef : IDisposable
{
    int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    /// <summary>True while the reference is held and its VM is open.</summary>
    public bool IsAlive => _ref != LUA_NOREF && !State.IsDisposed;

    internal int Reference => _ref;

    /// <summary>Releases the reference now (main thread); later uses fail, a second release does nothing.</summary>
    public void Release()
    {
        if (_ref == LUA_NOREF) return;
        MainThread.Assert("LuaRef.Release");
        if (!State.IsDisposed) luaL_unref(State.L, LUA_REGISTRYINDEX, _ref);
        _ref = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    public void Dispose() => Release();

    ~LuaRef()
    {
        if (_ref != LUA_NOREF) State.QueueDroppedReference(_ref);
    }

    internal void Push(nint L)
    {
        if (_ref == LUA_NOREF) throw new ObjectDisposedException(GetType().Name, "the Lua reference has been released");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    private protected void AssertAlive(string what)
    {
        State.AssertUsable(what);
        if (_ref == LUA_NOREF) throw new ObjectDisposedException(GetType().Name, what + ": the Lua reference has been released");
    }

    /// <summary>Same Lua value (raw equality).</summary>
    public bool RefersToSame(LuaRef other)
    {
        if (!IsAlive || !other.IsAlive || other.State != State) return false;
        var L = State.L;
        Push(L);
        other.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return eq;
    }
}
