using System.Runtime.InteropServices;

namespace Kestrel.Lua.Native;

/// <summary>
/// Loads LuaJIT and the native Lua modules from the system's packages. LuaJIT is opened with
/// RTLD_NOW | RTLD_GLOBAL before anything else so that the modules, which are built without a link
/// to a Lua library, resolve their lua_* symbols against it.
/// </summary>
public static class NativeLibraries
{
    public const string SetupHint = "run scripts/setup.sh (it installs the Debian packages libluajit2-5.1-2, lua-cjson, lua-lpeg and lua-socket)";

    const int RTLD_NOW = 0x2;
    const int RTLD_GLOBAL = 0x100;

    static readonly object s_lock = new();
    static nint s_luajit;
    static readonly Dictionary<string, nint> s_modules = new();

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlsym")]
    static extern nint dlsym(nint handle, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc.so.6", EntryPoint = "dlclose")]
    static extern int dlclose(nint handle);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    static extern nint dlerror();

    static readonly string[] s_luajitNames =
    {
        "libluajit-5.1.so.2",
        "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2",
        "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2",
        "/usr/local/lib/libluajit-5.1.so.2",
    };

    /// <summary>The LuaJIT library handle; loads it on first use.</summary>
    public static nint LuaJit
    {
        get
        {
            lock (s_lock)
            {
                if (s_luajit != 0) return s_luajit;
                string? lastError = null;
                foreach (var name in s_luajitNames)
                {
                    // Where the library lands decides whether its JIT finds room for machine code.
                    var h = JitCodeWindow.OpenInQuietStretch(() => dlopen(name, RTLD_NOW | RTLD_GLOBAL),
                        handle => dlsym(handle, "lua_pcall"), handle => dlclose(handle));
                    if (h != 0) { s_luajit = h; return h; }
                    lastError = DlError();
                }
                throw new LuaLibraryMissingException($"LuaJIT 2.1 (libluajit-5.1.so.2) could not be loaded ({lastError}); {SetupHint}");
            }
        }
    }

    /// <summary>
    /// Free bytes in the address range where LuaJIT may place machine code (around its library); -1 when
    /// it cannot be told (no /proc, or not x64 Linux, where the range does not apply).
    /// </summary>
    public static long CodeWindowFreeBytes() => JitCodeWindow.FreeBytesAround(LuaJitSymbol("lua_pcall"));

    /// <summary>Resolves a symbol of LuaJIT.</summary>
    public static nint LuaJitSymbol(string name)
    {
        var p = dlsym(LuaJit, name);
        if (p == 0) throw new LuaLibraryMissingException($"LuaJIT has no symbol {name}: the installed library is not LuaJIT 2.1; {SetupHint}");
        return p;
    }

    /// <summary>
    /// The opener function (luaopen_*) of a native module from its Debian package, for example
    /// ("liblua5.1-cjson.so.0", "luaopen_cjson").
    /// </summary>
    public static nint ModuleOpener(string library, string opener)
    {
        _ = LuaJit;
        nint handle;
        lock (s_lock)
        {
            if (!s_modules.TryGetValue(library, out handle))
            {
                handle = dlopen(library, RTLD_NOW | RTLD_GLOBAL);
                if (handle == 0)
                    throw new LuaLibraryMissingException($"the Lua module library {library} could not be loaded ({DlError()}); {SetupHint}");
                s_modules[library] = handle;
            }
        }
        var p = dlsym(handle, opener);
        if (p == 0) throw new LuaLibraryMissingException($"{library} has no {opener}; {SetupHint}");
        return p;
    }

    static string DlError()
    {
        var p = dlerror();
        return p == 0 ? "unknown error" : Marshal.PtrToStringUTF8(p) ?? "unknown error";
    }
}
