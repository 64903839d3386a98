using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Managed objects seen by Lua. Each object lives in a slot; its userdata holds a cookie (to tell our
/// userdata from other libraries') and the slot number. One userdata per live object, found again
/// through a weak table, so an object keeps its identity in Lua. The userdata's __gc only queues the
/// slot: freeing happens at the next push or collection, outside the allocation that ran the finalizer.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    [StructLayout(LayoutKind.Sequential)]
    struct Header
    {
        public long Cookie;
        public int Slot;
    }

    readonly LuaState _state;
    readonly long _cookie = Random.Shared.NextInt64() | 1;
    object?[] _objects = new object?[256];
    int[] _free = new int[64];
    int _freeCount;
    int _next = 1;
    int[] _collected = new int[64];
    int _collectedCount;
    bool _closing;
    readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    readonly int _weakRef;
    readonly Dictionary<Type, int> _metatables = new();

    public ObjectTranslator(LuaState state)
    {
        _state = state;
        var L = state.L;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "v");
        lua_rawsetfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _weakRef = LuaState.Ref(L);
    }

    /// <summary>Objects currently held for Lua (tests watch this to see userdata collected).</summary>
    public int Count => _slots.Count;

    public bool Holds(object o) => _slots.ContainsKey(o);

    /// <summary>Registers the metatable (by registry reference) used for objects of exactly this type.</summary>
    public void SetMetatable(Type t, int metatableRef) => _metatables[t] = metatableRef;

    public bool TryGetMetatable(Type t, out int metatableRef) => _metatables.TryGetValue(t, out metatableRef);

    public void Push(nint L, object o)
    {
        if (_collectedCount > 0) DrainCollected();
        if (_slots.TryGetValue(o, out int slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
            lua_rawgeti(L, -1, slot);
            if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_settop(L, -3);
        }
        int mt = MetatableFor(o.GetType());
        slot = AllocSlot(o);
        _slots[o] = slot;
        var h = (Header*)lua_newuserdata(L, (nuint)sizeof(Header));
        h->Cookie = _cookie;
        h->Slot = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>The managed object of our userdata at the index, or null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToObject(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        var h = (Header*)lua_touserdata(L, idx);
        return h->Cookie == _cookie ? _objects[h->Slot] : null;
    }

    /// <summary>Called by a userdata's __gc: queues its slot.</summary>
    public void Collected(nint L, int idx)
    {
        if (_closing) return;
        var h = (Header*)lua_touserdata(L, idx);
        if (h == null || h->Cookie != _cookie) return;
        if (_collectedCount == _collected.Length) Array.Resize(ref _collected, _collected.Length * 2);
        _collected[_collectedCount++] = h->Slot;
    }

    public void DrainCollected()
    {
        while (_collectedCount > 0)
        {
            int slot = _collected[--_collectedCount];
            var o = _objects[slot];
            _objects[slot] = null;
            if (o != null && _slots.TryGetValue(o, out int s) && s == slot) _slots.Remove(o);
            if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
            _free[_freeCount++] = slot;
        }
    }

    int AllocSlot(object o)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[slot] = o;
        return slot;
    }

    /// <summary>
    /// The metatable for a run-time type: its own. A type without a binding of its own gets one built
    /// from its public members (reflectively), which falls back to its nearest bound base type for the
    /// members declared there; so an object always shows the members of what it is, whatever ran first.
    /// </summary>
    int MetatableFor(Type t)
    {
        if (_metatables.TryGetValue(t, out int mt)) return mt;
        mt = ReflectiveClasses.BuildMetatable(_state, t);
        _metatables[t] = mt;
        return mt;
    }

    public void BeginClose() => _closing = true;

    public void Clear()
    {
        Array.Clear(_objects);
        _slots.Clear();
        _collectedCount = 0;
    }
}
