using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// One-shot callbacks of the loaders: each is called once and then let go. A callback that fails is
/// logged and never stops the loader that called it.
/// </summary>
internal static class ScriptCallback
{
    /// <summary>Calls the script function with the given arguments (none when empty) and releases it.</summary>
    public static void CallAndRelease(LuaFunction? func, string what, params object?[] args)
    {
        if (func is null) return;
        try
        {
            if (func.IsAlive) func.Call(args);
            else Log.Warning($"{what}: the script function was already released; its result is dropped");
        }
        catch (Exception e) { Log.Error($"{what}: the script callback failed: {e.Message}"); }
        finally { func.Release(); }
    }

    public static void Call<T>(Action<T>? func, T arg, string what)
    {
        if (func is null) return;
        try { func(arg); }
        catch (Exception e) { Log.Error($"{what}: the callback failed: {e}"); }
    }
}
