using Kestrel.Lua;

// The platform services and utilities that scripts call: the ad, push, analytics, attribution,
// customer-service, share, sign-in and purchase bridges, the desktop stand-ins behind them (so that
// scenario scripts can steer them), the device facts, the settings store, and the text assets that
// carry catalogues.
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
    typeof(Kestrel.AIHelpManager),
    typeof(Kestrel.HelpWindow),
    typeof(Kestrel.CustomerServiceHelper),
    typeof(Kestrel.ShareManager),
    typeof(Kestrel.ShareDialog),
    typeof(Kestrel.ShareResult),
    typeof(Kestrel.AppleLoginManager),
    typeof(Kestrel.AppleUser),
    typeof(Kestrel.UserDetectionStatus),
    typeof(Kestrel.CredentialState),
    typeof(Kestrel.PlatUtil),
    typeof(Kestrel.IAPManager),
    typeof(Kestrel.TestStore),
    typeof(Kestrel.TestStoreDialog),
    typeof(Kestrel.StoreReceiptKind),
    typeof(Kestrel.InitializationFailureReason),
    typeof(Kestrel.PlatformServices),
    typeof(Kestrel.DataUtil),
    typeof(Kestrel.Engine.TextAsset))]
