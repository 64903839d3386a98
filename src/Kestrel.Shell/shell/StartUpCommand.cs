namespace Kestrel;

/// <summary>
/// Runs once (the facade removes it after start-up): registers the socket dispatch command and adds
/// every manager to "GameManager" in a fixed order.
/// </summary>
public sealed class StartUpCommand : ControllerCommand
{
    /// <summary>The managers, in the order they are created, with their registry names.</summary>
    internal static readonly (string name, Type type)[] Managers =
    {
        (ManagerName.Lua, typeof(LuaManager)),
        (ManagerName.UWR, typeof(WebRequestManager)),
        (ManagerName.Panel, typeof(PanelManager)),
        (ManagerName.Sound, typeof(SoundManager)),
        (ManagerName.Timer, typeof(TimerManager)),
        (ManagerName.Network, typeof(NetworkManager)),
        (ManagerName.Resource, typeof(ResourceManager)),
        (ManagerName.Thread, typeof(ThreadManager)),
        (ManagerName.ObjectPool, typeof(ObjectPoolManager)),
        (ManagerName.Update, typeof(UpdateManager)),
        (ManagerName.AdTiming, typeof(AdTimingManager)),
        (ManagerName.MaxSdk, typeof(MaxSdkManager)),
        (ManagerName.AppsFlyer, typeof(AppsFlyerManager)),
        (ManagerName.IAP, typeof(IAPManager)),
        (ManagerName.PushNotification, typeof(PushNotificationManager)),
        (ManagerName.Routine, typeof(RoutineManager)),
        (ManagerName.Game, typeof(GameManager)),
        (ManagerName.AiHelp, typeof(AIHelpManager)),
        (ManagerName.ShareManager, typeof(ShareManager)),
    };

    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        foreach (var (name, type) in Managers) facade.AddManager(type, name);
    }
}
