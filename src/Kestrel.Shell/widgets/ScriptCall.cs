using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Calls a widget's script function. A script error is logged with the widget's name and the function's
/// role and does not stop the widget; references among the results are released, since nobody keeps them.
/// </summary>
static class ScriptCall
{
    public static void Run(LuaFunction? fn, string what, params object?[] args)
    {
        if (fn is null || !fn.IsAlive) return;
        try
        {
            foreach (var r in fn.Call(args)) (r as LuaRef)?.Release();
        }
        catch (LuaException e)
        {
            Log.Error($"{what}: the script function failed: {e.Message}; fix the script, the widget goes on without its result");
        }
    }

    /// <summary>Replaces a held reference, releasing the old one unless it is the same reference.</summary>
    public static void Replace<T>(ref T? field, T? value) where T : LuaRef
    {
        if (ReferenceEquals(field, value)) return;
        if (field is not null && value is not null && field.IsAlive && value.IsAlive && field.RefersToSame(value))
        {
            value.Release();
            return;
        }
        field?.Release();
        field = value;
    }
}
