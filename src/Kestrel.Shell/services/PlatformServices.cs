namespace Kestrel;

/// <summary>
/// The platform services the bridges talk to. On the desktop each is a stand-in of our own with visible
/// behaviour; a build for a device installs bindings of the vendors' SDKs here before the managers start.
/// Tests install their own. The stand-ins are made on first use and dropped when the engine is reset.
/// </summary>
public static class PlatformServices
{
    static IRewardedAdNetwork? s_Ads;
    static IPushMessaging? s_Messaging;
    static IAnalytics? s_Analytics;
    static IAttribution? s_Attribution;
    static ICustomerServiceDesk? s_Help;
    static IShareSheet? s_Share;
    static IStore? s_Store;

    static PlatformServices()
    {
        Kestrel.Engine.FrameLoop.Resetting += Reset;
    }

    /// <summary>The rewarded-video network (<see cref="TestAdNetwork"/> on the desktop).</summary>
    public static IRewardedAdNetwork Ads { get => s_Ads ??= new TestAdNetwork(); set => s_Ads = value; }

    /// <summary>Push messages (<see cref="LocalPushInbox"/> on the desktop).</summary>
    public static IPushMessaging Messaging { get => s_Messaging ??= new LocalPushInbox(); set => s_Messaging = value; }

    /// <summary>Analytics (<see cref="AnalyticsJournal"/> on the desktop).</summary>
    public static IAnalytics Analytics { get => s_Analytics ??= new AnalyticsJournal(); set => s_Analytics = value; }

    /// <summary>Install attribution (<see cref="AttributionJournal"/> on the desktop).</summary>
    public static IAttribution Attribution { get => s_Attribution ??= new AttributionJournal(); set => s_Attribution = value; }

    /// <summary>The customer-service desk (<see cref="HelpWindow"/> on the desktop).</summary>
    public static ICustomerServiceDesk Help { get => s_Help ??= new HelpWindow(); set => s_Help = value; }

    /// <summary>The share sheet (<see cref="ShareDialog"/> on the desktop).</summary>
    public static IShareSheet Share { get => s_Share ??= new ShareDialog(); set => s_Share = value; }

    /// <summary>The platform store (<see cref="TestStore"/> on the desktop).</summary>
    public static IStore Store { get => s_Store ??= new TestStore(); set => s_Store = value; }

    static void Reset()
    {
        s_Ads = null;
        (s_Messaging as LocalPushInbox)?.Unregister();
        s_Messaging = null;
        s_Analytics = null;
        s_Attribution = null;
        (s_Help as IDisposable)?.Dispose();
        s_Help = null;
        s_Share = null;
        s_Store = null;
    }
}
