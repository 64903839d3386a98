using Kestrel.Lua;

// The platform services and utilities that scripts call: the ad, push, analytics and attribution
// bridges, the desktop stand-ins behind them (so that scenario scripts can steer them), the settings store.
[assembly: LuaExport(
    typeof(Kestrel.MaxSdkManager),
    typeof(Kestrel.AdTimingManager),
    typeof(Kestrel.AdErrorCode),
    typeof(Kestrel.TestAdNetwork),
    typeof(Kestrel.TestAdOverlay),
    typeof(Kestrel.PushNotificationManager),
    typeof(Kestrel.AppsFlyerManager),
    typeof(Kestrel.DependencyStatus),
    typeof(Kestrel.LocalPushInbox),
    typeof(Kestrel.PlatformServices),
    typeof(Kestrel.DataUtil))]
