/*
 * Gives scripts one parameterless getter per manager, so they need neither generic calls nor
 * registry names. Each getter pairs a manager type with a ManagerName constant and passes both
 * through Get to the facade's registry. Nothing is cached here, so each call asks the registry
 * again, and the result is nullable.
 */
namespace Kestrel;

/// <summary>The manager registry as the scripts see it.</summary>
public static class LuaHelper
{
    /// <summary>
    /// For managers created at start-up, the type and name used by a getter must agree with the
    /// pair listed in StartUpCommand.Managers. For example, WebRequestManager is added under
    /// ManagerName.UWR, so GetWebRequestManager has to ask with that same constant.
    /// </summary>
    static T? Get<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);

    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);
    public static LuaManager? GetLuaManager() => Get<LuaManager>(ManagerName.Lua);
    public static UpdateManager? GetUpdateManager() => Get<UpdateManager>(ManagerName.Update);
    public static WebRequestManager? GetWebRequestManager() => Get<WebRequestManager>(ManagerName.UWR);
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);
    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);
    public static GameManager? GetGameManager() => Get<GameManager>(ManagerName.Game);
    public static ObjectPoolManager? GetObjectPoolManager() => Get<ObjectPoolManager>(ManagerName.ObjectPool);
    public static LayerManager? GetLayerManager() => Get<LayerManager>(ManagerName.Layer);
    public static AIHelpManager? GetAiHelpManager() => Get<AIHelpManager>(ManagerName.AiHelp);
    public static ShareManager? GetShareManager() => Get<ShareManager>(ManagerName.ShareManager);
    public static IAPManager? GetIAPManager() => Get<IAPManager>(ManagerName.IAP);
    public static AdTimingManager? GetAdTimingManager() => Get<AdTimingManager>(ManagerName.AdTiming);
    public static MaxSdkManager? GetMaxSdkManager() => Get<MaxSdkManager>(ManagerName.MaxSdk);
    public static AppsFlyerManager? GetAppsFlyerManager() => Get<AppsFlyerManager>(ManagerName.AppsFlyer);
    public static PushNotificationManager? GetPushNotificationManager() => Get<PushNotificationManager>(ManagerName.PushNotification);
}
