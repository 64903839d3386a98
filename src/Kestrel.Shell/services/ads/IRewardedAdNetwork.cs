namespace Kestrel;

/// <summary>
/// The rewarded-video ad network as <see cref="MaxSdkManager"/> uses it: the calls it makes and the
/// events it listens to, all on the main thread. The desktop uses <see cref="TestAdNetwork"/>; a binding
/// of a real ad SDK implements the same interface and is installed in <see cref="PlatformServices.Ads"/>.
/// </summary>
public interface IRewardedAdNetwork
{
    /// <summary>The SDK finished initialising (after each <see cref="InitializeSdk"/>).</summary>
    event Action? Initialized;
    event Action<string>? AdLoaded;
    event Action<string, AdErrorCode>? AdLoadFailed;
    event Action<string, AdErrorCode>? AdDisplayFailed;
    event Action<string>? AdDisplayed;
    /// <summary>The ad was clicked: the unit and the network's description of the ad.</summary>
    event Action<string, string>? AdClicked;
    /// <summary>The ad was closed.</summary>
    event Action<string>? AdHidden;
    /// <summary>The user watched enough of the ad to earn its reward.</summary>
    event Action<string>? AdReceivedReward;
    event Action<string>? AdRevenuePaid;

    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void SetCreativeDebuggerEnabled(bool enabled);
    void ShowMediationDebugger();
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    /// <summary>The SDK's configuration as text.</summary>
    string GetSdkConfiguration();
}
