namespace Kestrel;

// The one bridge by which native components call script functions by table and function name.
public static partial class Util
{
    /// <summary>Calls the script function table.function with the arguments; null when there is no VM manager or no such function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args) =>
        CallMethodFullName(module + "." + func, args);

    /// <summary>Calls a script function by its dotted or global name; null when there is no VM manager or no such function.</summary>
    public static object?[]? CallMethodFullName(string funcName, params object?[]? args)
    {
        var luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaMgr?.State == null) return null;
        return luaMgr.CallFunction(funcName, args);
    }

    /// <summary>Runs the framework command registered under the message name with the body.</summary>
    public static void SendMessageCommand(string cmd, object? data = null) => AppFacade.Instance.SendMessageCommand(cmd, data);
}
