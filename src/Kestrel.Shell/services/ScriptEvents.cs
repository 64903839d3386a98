using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// How the platform services report to the scripts' fixed functions (<c>VideoManager.VeskCallBack</c>,
/// <c>IAPManager.VeskCallBack</c>, ...). A script that fails while handling an event is logged with what
/// it was handling; the service goes on, so one broken handler never stops the next event.
/// </summary>
internal static class ScriptEvents
{
    public static void Send(string table, string function, params object?[] args)
    {
        try { ScriptBridge.CallMethod(table, function, args); }
        catch (Exception e)
        {
            var what = e is Kestrel.Lua.LuaException lua ? lua.LuaMessage : e.Message;
            Log.Error($"{table}.{function}({string.Join(", ", args)}) failed in the scripts: {what}; the event was not handled, fix the script's handler");
        }
    }
}
