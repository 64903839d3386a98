using Kestrel.Lua;
using Kestrel.Lua.Native;

namespace Kestrel.Content;

/// <summary>Compiles every script as it goes into a bundle, so that a syntax error stops the build instead of the game.</summary>
internal static class ScriptCompiler
{
    /// <summary>Throws a <see cref="FormatException"/> naming the line when the script does not compile.</summary>
    public static void Check(byte[] script, string file)
    {
        (int line, string message)? error;
        try { error = LuaSyntax.Check(script, Path.GetFileName(file)); }
        catch (LuaLibraryMissingException e) { throw new FormatException("cannot be compiled: " + e.Message); }
        if (error is { } e2) throw new FormatException(e2.line > 0 ? $"line {e2.line}: {e2.message}" : e2.message);
    }
}
