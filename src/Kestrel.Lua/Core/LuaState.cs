using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// One LuaJIT virtual machine with the binding layer on it: the object translator, the class
/// metatables, the script-file source and the references held by managed code.
/// Used from the main thread only; every entry point asserts it.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static LuaState?[] s_states = new LuaState?[4];

    readonly int _id;
    readonly ConcurrentQueue<int> _droppedRefs = new();
    const int MaxFixedArity = 8;
    readonly int[] _fixedWrapRefs = new int[(MaxFixedArity + 1) * 3];
    internal readonly int HelpersRef, TracebackRef, WrapRef, Wrap1Ref, Wrap0Ref, InstanceRef, ClassRef, InheritRef, NamespaceRef, LookupRef;

    /// <summary>The VM's main Lua thread.</summary>
    public nint L { get; private set; }

    public bool IsDisposed => L == 0;

    internal ObjectTranslator Translator { get; }

    /// <summary>Where script files come from; null reads only the binding layer's own scripts.</summary>
    public LuaFileSource? FileSource { get; set; }

    /// <summary>Turns Lua functions into delegates of a given type.</summary>
    public DelegateFactory Delegates { get; }

    public LuaState()
    {
        MainThread.Assert("LuaState creation");
        // Load the library before the API table, so that a missing library is reported as itself
        // rather than as a failed type initialisation.
        _ = Native.NativeLibraries.LuaJit;
        L = luaL_newstate();
        if (L == 0) throw new InvalidOperationException("LuaJIT could not create a VM (out of memory)");
        luaL_openlibs(L);
        _id = Register(this);
        Delegates = new DelegateFactory(this);

        var boot = BindingScripts.Read("boot.lua")!;
        if (luaL_loadbuffer(L, boot, "@kestrel/boot.lua") != 0)
            throw new InvalidOperationException("the binding layer's start-up script does not compile: " + lua_tostring(L, -1));
        lua_pushlightuserdata(L, ErrorMarker.Value);
        if (lua_pcall(L, 1, 1, 0) != 0)
            throw new InvalidOperationException("the binding layer's start-up script failed: " + lua_tostring(L, -1));
        HelpersRef = Ref(L);
        TracebackRef = HelperRef("traceback");
        WrapRef = HelperRef("wrap");
        Wrap1Ref = HelperRef("wrap1");
        Wrap0Ref = HelperRef("wrap0");
        InstanceRef = HelperRef("instance");
        ClassRef = HelperRef("class");
        InheritRef = HelperRef("inherit");
        NamespaceRef = HelperRef("namespace");
        LookupRef = HelperRef("lookup");
        lua_rawgeti(L, LUA_REGISTRYINDEX, HelpersRef);
        lua_rawgetfield(L, -1, "fixed");
        for (int i = 0; i < _fixedWrapRefs.Length; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            _fixedWrapRefs[i] = Ref(L);
        }
        lua_settop(L, 0);

        Translator = new ObjectTranslator(this);
        InstallLoaders();
        InstallPrint();
        BuiltinClasses.Register(this);
        Values = new LuaValueTypes(this);
    }

    /// <summary>The marshalling of vectors, colours, rectangles and rotations.</summary>
    internal LuaValueTypes Values { get; }

    int HelperRef(string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, HelpersRef);
        lua_rawgetfield(L, -1, name);
        int r = Ref(L);
        lua_pop(L, 1);
        return r;
    }

    /// <summary>Pops the value on top into the registry and returns its reference.</summary>
    internal static int Ref(nint L) => luaL_ref(L, LUA_REGISTRYINDEX);

    static int Register(LuaState s)
    {
        lock (typeof(LuaState))
        {
            for (int i = 0; i < s_states.Length; i++)
                if (s_states[i] == null) { s_states[i] = s; return i; }
            int id = s_states.Length;
            Array.Resize(ref s_states, id * 2);
            s_states[id] = s;
            return id;
        }
    }

    /// <summary>The state that owns a managed function called from Lua (its first upvalue names it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromUpvalue(nint L) => s_states[(int)lua_touserdata(L, upvalueindex(1)) - 1]!;

    /// <summary>Pushes a managed function as a C closure whose first upvalue names this state.</summary>
    public void PushManagedFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int extraUpvalues = 0)
    {
        // The extra upvalues are already on the stack; the state marker goes below them.
        lua_pushlightuserdata(L, _id + 1);
        if (extraUpvalues > 0) lua_insert(L, -extraUpvalues - 1);
        lua_pushcclosure(L, (nint)fn, extraUpvalues + 1);
    }

    /// <summary>Pushes a managed function wrapped so that its error results raise at the script's call site.</summary>
    /// <param name="results">1 or 0 when the function always returns exactly that many values; -1 otherwise.</param>
    /// <param name="arity">The number of arguments every call takes (self included), or -1 when it varies.</param>
    public void PushWrappedFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int results = -1, int extraUpvalues = 0, int arity = -1)
    {
        int kind = results is 0 or 1 ? results : -1;
        int wrapper = arity is >= 0 and <= MaxFixedArity ? _fixedWrapRefs[arity * 3 + kind + 1]
            : kind == 1 ? Wrap1Ref : kind == 0 ? Wrap0Ref : WrapRef;
        lua_rawgeti(L, LUA_REGISTRYINDEX, wrapper);
        if (extraUpvalues > 0) lua_insert(L, -extraUpvalues - 1);
        PushManagedFunction(L, fn, extraUpvalues);
        if (lua_pcall(L, 1, 1, 0) != 0) throw new InvalidOperationException("wrapping a managed function failed: " + lua_tostring(L, -1));
    }

    /// <summary>Full garbage collection of the VM; releases references dropped by managed code first.</summary>
    public void Collect()
    {
        AssertUsable("LuaState.Collect");
        ReleaseDroppedReferences();
        lua_gc(L, LUA_GCCOLLECT, 0);
        Translator.DrainCollected();
    }

    /// <summary>Memory in use by the VM, in kilobytes.</summary>
    public int MemoryKb
    {
        get { AssertUsable("LuaState.MemoryKb"); return lua_gc(L, LUA_GCCOUNT, 0); }
    }

    /// <summary>
    /// Releases, on the main thread, the references that managed code dropped without releasing
    /// (their finalizers only queue them). The per-frame driver calls this once a frame.
    /// </summary>
    public void ReleaseDroppedReferences()
    {
        if (L == 0) return;
        MainThread.Assert("LuaState.ReleaseDroppedReferences");
        while (_droppedRefs.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Called from any thread (finalizers): the reference is released on the next main-thread pass.</summary>
    internal void QueueDroppedReference(int reference)
    {
        if (L != 0) _droppedRefs.Enqueue(reference);
    }

    internal int PendingDroppedReferences => _droppedRefs.Count;

    internal void AssertUsable(string what)
    {
        MainThread.Assert(what);
        if (L == 0) throw new ObjectDisposedException(nameof(LuaState), what + ": the Lua VM has been closed");
    }

    public void Dispose()
    {
        if (L == 0) return;
        MainThread.Assert("LuaState.Dispose");
        var l = L;
        Translator.BeginClose();
        lua_close(l);
        L = 0;
        Translator.Clear();
        _droppedRefs.Clear();
        lock (typeof(LuaState)) s_states[_id] = null;
    }
}
