namespace Kestrel;

/// <summary>
/// The platform services the bridges talk to. On the desktop each is a stand-in of our own with visible
/// behaviour; a build for a device installs bindings of the vendors' SDKs here before the managers start.
/// Tests install their own. The stand-ins are made on first use and dropped when the engine is reset.
/// </summary>
public static class PlatformServices
{
    static IRewardedAdNetwork? s_Ads;

    static PlatformServices()
    {
        Kestrel.Engine.FrameLoop.Resetting += Reset;
    }

    /// <summary>The rewarded-video network (<see cref="TestAdNetwork"/> on the desktop).</summary>
    public static IRewardedAdNetwork Ads { get => s_Ads ??= new TestAdNetwork(); set => s_Ads = value; }

    static void Reset()
    {
        s_Ads = null;
    }
}
