/*
 * Supplies the keys under which StartUpCommand adds managers and LuaHelper looks them up, so both
 * sides must use the same constant.
 */
namespace Kestrel;

/// <summary>Registry names of the managers.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    /// <summary>
    /// Also names the scene object that ComponentSingleton finds or creates as its holder.
    /// </summary>
    public const string Game = "GameManager";
    /// <summary>
    /// The text differs from the type name WebRequestManager, so a lookup by type name would miss
    /// it.
    /// </summary>
    public const string UWR = "VeloWebRequestManager";
    /// <summary>
    /// The text has no "r" after "Time", although the registered type is TimerManager.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Layer = "LayerManager";
    public const string AdTiming = "AdTimingManager";
    public const string MaxSdk = "MaxSdkManager";
    public const string AppsFlyer = "AppsFlyerManager";
    public const string IAP = "IAPManager";
    public const string PushNotification = "PushNotificationManager";
    public const string Update = "UpdateManager";
    public const string Routine = "RoutineManager";
    public const string AiHelp = "AiHelpManager";
    public const string ShareManager = "ShareManager";
}
