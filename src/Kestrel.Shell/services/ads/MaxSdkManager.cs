using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The rewarded-video bridge: the scripts initialise the ad network and show ads; every ad event reaches
/// <c>VideoManager.VeskCallBack</c> with its code (1 loaded, 2 load failed, 4 display failed, 5 closed,
/// 6 reward earned, 7 clicked, 8 displayed). One ad is kept loaded: after initialisation, after every
/// close and every display failure; failed loads are retried after 2, 4, 8, 16, 32 and then 64 seconds.
/// The network's ad handlers are subscribed once, however often the scripts initialise, so one watched
/// ad is one reward.
/// </summary>
public sealed class MaxSdkManager : Manager
{
    public const int CodeLoaded = 1, CodeLoadFailed = 2, CodeDisplayFailed = 4, CodeHidden = 5, CodeReward = 6, CodeClicked = 7, CodeDisplayed = 8;

    // Ad formats this game does not use.
    public const string InterstitialAdUnitId = "ENTER_INTERSTITIAL_AD_UNIT_ID_HERE";
    public const string RewardedInterstitialAdUnitId = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";
    public const string BannerAdUnitId = "ENTER_BANNER_AD_UNIT_ID_HERE";
    public const string MRecAdUnitId = "ENTER_MREC_AD_UNIT_ID_HERE";

    /// <summary>The SDK key: a setting the scripts give to <see cref="InitSDK"/>; never logged.</summary>
    public string MaxSdkKey = "ENTER_MAX_SDK_KEY_HERE";

    public string RewardedAdUnitId = "ENTER_REWARD_AD_UNIT_ID_HERE";
    public bool isCreativeDebugger;
    public bool isMediationDebugger;

    /// <summary>Consecutive failed loads of the rewarded ad.</summary>
    public int rewardedRetryAttempt;

    IRewardedAdNetwork? m_Network;
    bool m_AdHandlersSubscribed;
    Routine? m_Retry;

    IRewardedAdNetwork Network => m_Network ??= PlatformServices.Ads;

    protected override void Awake() => Network.Initialized += OnSdkInitialized;

    protected override void OnDestroy()
    {
        if (m_Network is null) return;
        m_Network.Initialized -= OnSdkInitialized;
        if (!m_AdHandlersSubscribed) return;
        m_Network.AdLoaded -= OnRewardedAdLoaded;
        m_Network.AdLoadFailed -= OnRewardedAdLoadFailed;
        m_Network.AdDisplayFailed -= OnRewardedAdDisplayFailed;
        m_Network.AdDisplayed -= OnRewardedAdDisplayed;
        m_Network.AdClicked -= OnRewardedAdClicked;
        m_Network.AdHidden -= OnRewardedAdHidden;
        m_Network.AdReceivedReward -= OnRewardedAdReceivedReward;
        m_Network.AdRevenuePaid -= OnRewardedAdRevenuePaid;
    }

    /// <summary>Stores the settings and starts the network: key, initialisation, creative debugger, in that order.</summary>
    public void InitSDK(string sdkKey, string rewardedAdUnitId, bool creativeDebugger, bool mediationDebugger)
    {
        MaxSdkKey = sdkKey ?? "";
        RewardedAdUnitId = rewardedAdUnitId ?? "";
        isCreativeDebugger = creativeDebugger;
        isMediationDebugger = mediationDebugger;
        Log.Info("MaxSdkManager InitSDK: rewarded ad unit " + RewardedAdUnitId);
        Network.SetSdkKey(MaxSdkKey);
        Network.InitializeSdk();
        Network.SetCreativeDebuggerEnabled(isCreativeDebugger);
    }

    /// <summary>Shows the rewarded ad when one is ready; false (and "Ad not ready" logged) otherwise.</summary>
    public bool ShowRewardedVideo()
    {
        if (Network.IsRewardedAdReady(RewardedAdUnitId))
        {
            Network.ShowRewardedAd(RewardedAdUnitId);
            return true;
        }
        Log.Error("Ad not ready");
        return false;
    }

    void OnSdkInitialized()
    {
        Log.Info("MAX SDK Initialized");
        if (!m_AdHandlersSubscribed)
        {
            m_AdHandlersSubscribed = true;
            Network.AdLoaded += OnRewardedAdLoaded;
            Network.AdLoadFailed += OnRewardedAdLoadFailed;
            Network.AdDisplayFailed += OnRewardedAdDisplayFailed;
            Network.AdDisplayed += OnRewardedAdDisplayed;
            Network.AdClicked += OnRewardedAdClicked;
            Network.AdHidden += OnRewardedAdHidden;
            Network.AdReceivedReward += OnRewardedAdReceivedReward;
            Network.AdRevenuePaid += OnRewardedAdRevenuePaid;
        }
        LoadRewardedAd();
        if (isMediationDebugger) Network.ShowMediationDebugger();
    }

    void LoadRewardedAd()
    {
        StopRetry();
        Network.LoadRewardedAd(RewardedAdUnitId);
    }

    void StopRetry()
    {
        if (m_Retry is not null) StopRoutine(m_Retry);
        m_Retry = null;
    }

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row: 2, 4, ... 64.</summary>
    public static int RetryDelay(int attempt) => 1 << Math.Clamp(attempt, 1, 6);

    void OnRewardedAdLoaded(string adUnitId)
    {
        Log.Info("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
        Send(CodeLoaded);
    }

    void OnRewardedAdLoadFailed(string adUnitId, AdErrorCode error)
    {
        Send(CodeLoadFailed);
        rewardedRetryAttempt++;
        int delay = RetryDelay(rewardedRetryAttempt);
        Log.Info("Load failed: " + error + "\nRetrying in " + delay + "s...");
        Log.Info("MaxSdkManager ===> Rewarded ad failed to load with error code: " + error);
        StopRetry();
        m_Retry = StartRoutine(RetryAfter(delay));
    }

    IEnumerator<object?> RetryAfter(int seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        m_Retry = null;
        Network.LoadRewardedAd(RewardedAdUnitId);
    }

    void OnRewardedAdDisplayFailed(string adUnitId, AdErrorCode error)
    {
        Log.Info("Rewarded ad failed to display with error code: " + error);
        Send(CodeDisplayFailed, (int)error);
        LoadRewardedAd();
    }

    void OnRewardedAdDisplayed(string adUnitId)
    {
        Log.Info("Rewarded ad displayed");
        Send(CodeDisplayed);
    }

    void OnRewardedAdClicked(string adUnitId, string adInfo)
    {
        Log.Info("Rewarded ad clicked");
        Send(CodeClicked, adInfo);
    }

    void OnRewardedAdHidden(string adUnitId)
    {
        Log.Info("Rewarded ad dismissed");
        Send(CodeHidden);
        LoadRewardedAd();
    }

    void OnRewardedAdReceivedReward(string adUnitId)
    {
        Log.Info("Rewarded ad received reward");
        Send(CodeReward, adUnitId);
    }

    void OnRewardedAdRevenuePaid(string adUnitId)
    {
        Log.Info("Rewarded ad revenue paid");
        Network.GetSdkConfiguration();
    }

    static void Send(int code) => ScriptEvents.Send("VideoManager", "VeskCallBack", code);

    static void Send(int code, object argument) => ScriptEvents.Send("VideoManager", "VeskCallBack", code, argument);
}
