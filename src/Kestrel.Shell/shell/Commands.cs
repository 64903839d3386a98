using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Runs once (the facade removes it after start-up): registers the socket dispatch command and adds
/// every manager to "GameManager" in a fixed order.
/// </summary>
public sealed class StartUpCommand : ControllerCommand
{
    /// <summary>The managers, in the order they are created, with their registry names.</summary>
    internal static readonly (string name, string typeName)[] Managers =
    {
        (ManagerName.Lua, "Kestrel.LuaManager"),
        (ManagerName.UWR, "Kestrel.WebRequestManager"),
        (ManagerName.Panel, "Kestrel.PanelManager"),
        (ManagerName.Sound, "Kestrel.SoundManager"),
        (ManagerName.Timer, "Kestrel.TimerManager"),
        (ManagerName.Network, "Kestrel.NetworkManager"),
        (ManagerName.Resource, "Kestrel.ResourceManager"),
        (ManagerName.Thread, "Kestrel.ThreadManager"),
        (ManagerName.ObjectPool, "Kestrel.ObjectPoolManager"),
        (ManagerName.Update, "Kestrel.UpdateManager"),
        (ManagerName.AdTiming, "Kestrel.AdTimingManager"),
        (ManagerName.MaxSdk, "Kestrel.MaxSdkManager"),
        (ManagerName.AppsFlyer, "Kestrel.AppsFlyerManager"),
        (ManagerName.IAP, "Kestrel.IAPManager"),
        (ManagerName.PushNotification, "Kestrel.PushNotificationManager"),
        (ManagerName.Routine, "Kestrel.RoutineManager"),
        (ManagerName.Game, "Kestrel.GameManager"),
        (ManagerName.AiHelp, "Kestrel.AIHelpManager"),
        (ManagerName.ShareManager, "Kestrel.ShareManager"),
    };

    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        foreach (var (name, typeName) in Managers)
        {
            var type = typeof(StartUpCommand).Assembly.GetType(typeName);
            if (type is null)
            {
                Log.Error($"manager {name} not registered: its type {typeName} is not part of this build");
                continue;
            }
            facade.AddManager(type, name);
        }
    }
}

/// <summary>Hands a socket event (code, byte buffer) to the scripts.</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, object?> pair) return;
        ScriptBridge.CallMethod("Network", "OnSocket", pair.Key, pair.Value);
    }
}

/// <summary>Starts a game's loading in the scripts when "GAME_LOAD_START" arrives.</summary>
public sealed class GameLoadCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Name != NotiConst.GAME_LOAD_START) return;
        ScriptBridge.CallMethod("GameLoad", "Start", message.Body?.ToString());
    }
}

/// <summary>Socket event codes handed to the scripts.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
    public const int ConnectError = 105;
}
