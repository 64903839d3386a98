/*
 * Forwards script calls to the installed bridge, and logs a warning and returns null while there
 * is none. Callers therefore need no check of their own, but must accept null as a result.
 */
namespace Kestrel;

public static class ScriptBridge
{
    /// <summary>
    /// Setting this to null turns later calls back into logged skips.
    /// </summary>
    public static IScriptBridge? Current { get; set; }

    public static object?[]? CallMethod(string table, string function, params object?[] args)
    {
        if (Current is null)
        {
            Kestrel.Engine.Log.Warning($"script call {table}.{function} skipped: the script VM is not running");
            return null;
        }
        return Current.CallMethod(table, function, args);
    }

    public static object?[]? CallMethodFullName(string fullName, params object?[] args)
    {
        if (Current is null)
        {
            Kestrel.Engine.Log.Warning($"script call {fullName} skipped: the script VM is not running");
            return null;
        }
        return Current.CallMethodFullName(fullName, args);
    }
}
