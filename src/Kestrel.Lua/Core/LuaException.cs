namespace Kestrel.Lua;

/// <summary>
/// A Lua error seen from managed code: the error's message and the Lua traceback taken where it was raised.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string? luaTraceback = null)
        : base(string.IsNullOrEmpty(luaTraceback) ? luaMessage : luaMessage + "\n" + luaTraceback.TrimStart('\n'))
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The message the script raised (for runtime errors prefixed by the chunk and line).</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback at the point of the error ("stack traceback:" and its lines).</summary>
    public string LuaTraceback { get; }
}
