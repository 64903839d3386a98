using System.Text.RegularExpressions;
using Kestrel.Lua.Native;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Compiles a chunk without running it, with the VM's own compiler, so that tools can report a script's
/// syntax error (with its line) before the script ships. Each check uses a state of its own, so checks may
/// run on several threads at once; compiling reports errors by status and never raises through this frame.
/// </summary>
public static unsafe partial class LuaSyntax
{
    [GeneratedRegex(@"^(?:.*?):(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex LineAndMessage();

    /// <summary>
    /// Null when the chunk compiles; else the line of the error (0 when the compiler names none) and its message.
    /// Throws <see cref="LuaLibraryMissingException"/> when LuaJIT is not installed.
    /// </summary>
    public static (int line, string message)? Check(ReadOnlySpan<byte> chunk, string chunkName)
    {
        _ = NativeLibraries.LuaJit;
        nint L = luaL_newstate();
        if (L == 0) throw new OutOfMemoryException("LuaJIT could not create a state to compile a script");
        try
        {
            if (luaL_loadbuffer(L, chunk, "=" + chunkName) == 0) return null;
            var text = lua_tostring(L, -1) ?? "the script does not compile";
            var m = LineAndMessage().Match(text);
            return m.Success ? (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value) : (0, text);
        }
        finally { lua_close(L); }
    }
}
