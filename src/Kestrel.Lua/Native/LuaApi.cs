/*
 * Gives managed code the Lua C API in three layers: the API's constants, function pointers that S
 * fills during type initialisation, and small helpers that stand in for C macros or turn strings
 * and spans into pointer and length. Calls work on the stack of the state passed first, so callers
 * must keep track of what each one pushes and pops. The pointer's type decides how the garbage
 * collector is treated during the call, so a function that can allocate or run Lua code must not
 * be declared with SuppressGCTransition.
 */
using System.Text;

namespace Kestrel.Lua.Native;

/// <summary>
/// The LuaJIT C API as unmanaged function pointers resolved once from the library loaded by
/// <see cref="NativeLibraries"/>. Functions that neither allocate nor run metamethods skip the
/// GC transition: they cannot call back into managed code and cannot raise.
/// Anything that may raise a Lua error (metamethods, lua_error) is only ever called inside a
/// protected call; managed code never lets a Lua error unwind through it.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// Pseudo-indices name places outside the stack. They lie at or below LUA_REGISTRYINDEX, which
    /// is how the raw field helpers tell them from ordinary negative indices.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL when the value it pops is nil; LUA_NOREF is a number it does not
    /// return, so it can mark a reference not yet taken.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// The order matters: lua_isnoneornil relies on none and nil being the two lowest values.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// Statuses from lua_pcall, lua_resume and the load functions; above LUA_YIELD they are errors,
    /// with the error value left on top of the stack.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    /// <summary>
    /// Memory in use takes two lua_gc calls: LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the
    /// remaining bytes, so 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues count from 1 downwards past the globals index: upvalue 1 is -10002 - 1 = -10003.
    /// </summary>
    public static int upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Throws when the library or symbol is missing. As it runs in field initialisers, callers see
    /// that wrapped in a TypeInitializationException; LuaSyntax.Check asks for
    /// NativeLibraries.LuaJit first so that a missing library is reported directly.
    /// </summary>
    static nint S(string name) => NativeLibraries.LuaJitSymbol(name);

    // State
    public static readonly delegate* unmanaged[Cdecl]<nint> luaL_newstate = (delegate* unmanaged[Cdecl]<nint>)S("luaL_newstate");
    public static readonly delegate* unmanaged[Cdecl]<nint, void> lua_close = (delegate* unmanaged[Cdecl]<nint, void>)S("lua_close");
    public static readonly delegate* unmanaged[Cdecl]<nint, void> luaL_openlibs = (delegate* unmanaged[Cdecl]<nint, void>)S("luaL_openlibs");
    /// <summary>
    /// Kept as a plain address because it is not called from here but can be handed to
    /// lua_pushcfunction, which takes one.
    /// </summary>
    public static readonly nint luaopen_bit = S("luaopen_bit");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, int> lua_gc = (delegate* unmanaged[Cdecl]<nint, int, int, int>)S("lua_gc");
    /// <summary>
    /// The new thread is also pushed on the stack and is collected like any value, so it must stay
    /// referenced for as long as its pointer is used.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, nint> lua_newthread = (delegate* unmanaged[Cdecl]<nint, nint>)S("lua_newthread");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_resume = (delegate* unmanaged[Cdecl]<nint, int, int>)S("lua_resume");
    public static readonly delegate* unmanaged[Cdecl]<nint, int> lua_status = (delegate* unmanaged[Cdecl]<nint, int>)S("lua_status");
    /// <summary>
    /// Pops the values from the first state and pushes them on the second; both must be threads of
    /// the same VM.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, int, void> lua_xmove = (delegate* unmanaged[Cdecl]<nint, nint, int, void>)S("lua_xmove");

    // Stack (no allocation, no metamethods)
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)S("lua_gettop");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)S("lua_settop");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)S("lua_pushvalue");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)S("lua_remove");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)S("lua_insert");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)S("lua_replace");
    /// <summary>
    /// Growing the stack allocates, so this one keeps the normal GC transition although its
    /// neighbours skip it.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_checkstack = (delegate* unmanaged[Cdecl]<nint, int, int>)S("lua_checkstack");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)S("lua_type");
    /// <summary>
    /// The int receives whether the value was convertible, which lua_tonumber cannot tell: it
    /// returns 0 both for the number 0 and for a value that is no number.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, double> lua_tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, double>)S("lua_tonumberx");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double> lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double>)S("lua_tonumber");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)S("lua_toboolean");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)S("lua_touserdata");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)S("lua_topointer");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> lua_tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)S("lua_tothread");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)S("lua_rawequal");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)S("lua_pushnil");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void> lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void>)S("lua_pushnumber");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)S("lua_pushboolean");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void> lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void>)S("lua_pushlightuserdata");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)S("lua_rawgeti");
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)S("lua_rawget");
    /// <summary>
    /// Bound under another name because lua_objlen below wraps it. Skipping the GC transition holds
    /// only for non-numbers: a number would first be turned into a string, which allocates.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> lua_objlen_raw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)S("lua_objlen");

    // May allocate (and so run finalizers); never raise except on memory exhaustion.
    public static readonly delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*> lua_tolstring = (delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*>)S("lua_tolstring");
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, void> lua_pushlstring = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, void>)S("lua_pushlstring");
    /// <summary>
    /// Pops the given number of values and stores them as the closure's upvalues, so they must be
    /// pushed first.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, int, void> lua_pushcclosure = (delegate* unmanaged[Cdecl]<nint, nint, int, void>)S("lua_pushcclosure");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> lua_createtable = (delegate* unmanaged[Cdecl]<nint, int, int, void>)S("lua_createtable");
    public static readonly delegate* unmanaged[Cdecl]<nint, nuint, nint> lua_newuserdata = (delegate* unmanaged[Cdecl]<nint, nuint, nint>)S("lua_newuserdata");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, void> lua_rawset = (delegate* unmanaged[Cdecl]<nint, int, void>)S("lua_rawset");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> lua_rawseti = (delegate* unmanaged[Cdecl]<nint, int, int, void>)S("lua_rawseti");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_setmetatable = (delegate* unmanaged[Cdecl]<nint, int, int>)S("lua_setmetatable");
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a non-zero
    /// result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_getmetatable = (delegate* unmanaged[Cdecl]<nint, int, int>)S("lua_getmetatable");
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop only the value between steps.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_next = (delegate* unmanaged[Cdecl]<nint, int, int>)S("lua_next");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int> luaL_ref = (delegate* unmanaged[Cdecl]<nint, int, int>)S("luaL_ref");
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> luaL_unref = (delegate* unmanaged[Cdecl]<nint, int, int, void>)S("luaL_unref");

    // Calls and loading: these are the protected entry points.
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int> lua_pcall = (delegate* unmanaged[Cdecl]<nint, int, int, int, int>)S("lua_pcall");
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, byte*, int> luaL_loadbufferx = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, byte*, int>)S("luaL_loadbufferx");

    // Convenience forms.

    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(nint L, int i) => lua_type(L, i) == LUA_TNIL;
    public static bool lua_isnoneornil(nint L, int i) => lua_type(L, i) <= LUA_TNIL;
    public static void lua_pushcfunction(nint L, nint f) => lua_pushcclosure(L, f, 0);

    /// <summary>Length of a table (raw) or a string/userdata. Never call it on numbers: that converts in place.</summary>
    public static int lua_objlen(nint L, int i) => (int)lua_objlen_raw(L, i);

    public static void lua_pushstring(nint L, string? s)
    {
        // Null becomes nil, so a caller that needs a string must rule it out beforehand.
        if (s == null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        // The worst case is 3 bytes for each of Length + 1 characters, so up to 169 characters
        // (510 bytes) use the stack and 170 (513) go through an array. Lua copies the bytes during
        // the call, so neither buffer needs to outlive it.
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// Pushes the bytes unchanged with an explicit length, so binary data and embedded zeros
    /// survive.
    /// </summary>
    public static void lua_pushbytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    /// <summary>The string at the index (numbers are converted in place, as lua_tolstring does), or null.</summary>
    public static string? lua_tostring(nint L, int i)
    {
        // The length counts bytes, not characters. Byte sequences that are not valid UTF-8 decode
        // to replacement characters, so binary strings should be read with lua_tobytes.
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The raw bytes of the string at the index, or null.</summary>
    public static byte[]? lua_tobytes(nint L, int i)
    {
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Returns 0 with the compiled function on the stack, or an error status with the message
    /// there; the chunk does not run. In the name, a leading "@" marks a file name and "=" a text
    /// that messages show as it is.
    /// </summary>
    public static int luaL_loadbuffer(nint L, ReadOnlySpan<byte> chunk, string name)
    {
        // C reads the name up to a zero byte, which a managed string's encoding does not include.
        var nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        // Pinning an empty span yields null, so another non-null address is passed instead; with
        // length 0 nothing is read from it.
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
            return luaL_loadbufferx(L, c == null ? (byte*)&n : c, (nuint)chunk.Length, n, null);
    }

    /// <summary>Raw field read from the table at <paramref name="table"/> (no metamethods).</summary>
    public static void lua_rawgetfield(nint L, int table, string key)
    {
        // Pushing the key moves a relative index one further from the top: a table at -1 is at -2
        // when lua_rawget looks. Positive and pseudo-indices do not shift.
        if (table < 0 && table > LUA_REGISTRYINDEX) table--;
        lua_pushstring(L, key);
        lua_rawget(L, table);
    }

    /// <summary>Raw field write of the value on top into the table at <paramref name="table"/>; pops the value.</summary>
    public static void lua_rawsetfield(nint L, int table, string key)
    {
        // The index is counted with the value already on the stack: a table just below it is -2,
        // and -3 once the key is pushed.
        if (table < 0 && table > LUA_REGISTRYINDEX) table--;
        lua_pushstring(L, key);
        // lua_rawset expects the key below the value, so the key pushed last is moved under it;
        // the table's position stays the same.
        lua_insert(L, -2);
        lua_rawset(L, table);
    }
}
