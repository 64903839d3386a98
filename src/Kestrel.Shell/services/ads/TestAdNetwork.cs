using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's rewarded-ad network: an ad "loads" after <see cref="LoadDelay"/> seconds (or fails, when
/// failures were injected with <see cref="FailNextLoads"/>), and showing it opens the test advertisement
/// over the whole window: a countdown of <see cref="AdSeconds"/>, a body that can be clicked and a close
/// button. Watching to the end earns the reward; closing earlier does not. Every step is appended to
/// "ads.jsonl" in the data folder. Events arrive on the main thread, as the SDK's do.
/// </summary>
public sealed class TestAdNetwork : IRewardedAdNetwork
{
    enum AdState { None, Loading, Ready, Showing }

    readonly Dictionary<string, AdState> m_Units = new();
    readonly JsonLinesJournal m_Journal = new("ads.jsonl");
    int m_FailLoads;
    AdErrorCode m_LoadError = AdErrorCode.NoFill;
    AdErrorCode? m_ShowError;
    int m_Creative;
    bool m_SdkKeySet;

    public event Action? Initialized;
    public event Action<string>? AdLoaded;
    public event Action<string, AdErrorCode>? AdLoadFailed;
    public event Action<string, AdErrorCode>? AdDisplayFailed;
    public event Action<string>? AdDisplayed;
    public event Action<string, string>? AdClicked;
    public event Action<string>? AdHidden;
    public event Action<string>? AdReceivedReward;
    public event Action<string>? AdRevenuePaid;

    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadDelay { get; set; } = 1f;

    /// <summary>How long the advertisement runs before its reward is earned.</summary>
    public float AdSeconds { get; set; } = 5f;

    /// <summary>Where the step records go.</summary>
    public string JournalPath => m_Journal.FilePath;

    /// <summary>The advertisement on screen, or null.</summary>
    public TestAdOverlay? Overlay { get; private set; }

    /// <summary>The next <paramref name="count"/> loads fail with <paramref name="error"/>.</summary>
    public void FailNextLoads(int count, AdErrorCode error = AdErrorCode.NoFill)
    {
        m_FailLoads = Math.Max(0, count);
        m_LoadError = error;
    }

    /// <summary>The next show fails with <paramref name="error"/> instead of opening the advertisement.</summary>
    public void FailNextShow(AdErrorCode error = AdErrorCode.Unspecified) => m_ShowError = error;

    public void SetSdkKey(string sdkKey)
    {
        // The key identifies the publisher's account: recorded as given, never written out.
        m_SdkKeySet = !string.IsNullOrEmpty(sdkKey);
        m_Journal.Write("sdk_key", ("set", m_SdkKeySet));
    }

    public void InitializeSdk()
    {
        m_Journal.Write("initialize", ("sdk_key_set", m_SdkKeySet));
        ServiceLayer.Instance.After(0, () =>
        {
            m_Journal.Write("initialized");
            Initialized?.Invoke();
        });
    }

    public void SetCreativeDebuggerEnabled(bool enabled) => m_Journal.Write("creative_debugger", ("enabled", enabled));

    public void ShowMediationDebugger()
    {
        m_Journal.Write("mediation_debugger");
        Log.Info("test advertisement network: the mediation debugger has nothing to show on the desktop (one test network, no mediation)");
    }

    public void LoadRewardedAd(string adUnitId)
    {
        adUnitId ??= "";
        var state = StateOf(adUnitId);
        if (state is AdState.Loading or AdState.Ready)
        {
            m_Journal.Write("load_skipped", ("unit", adUnitId), ("state", state.ToString()));
            return;
        }
        m_Units[adUnitId] = AdState.Loading;
        m_Journal.Write("load", ("unit", adUnitId));
        ServiceLayer.Instance.After(LoadDelay, () => FinishLoad(adUnitId));
    }

    void FinishLoad(string unit)
    {
        if (StateOf(unit) != AdState.Loading) return;
        if (m_FailLoads > 0)
        {
            m_FailLoads--;
            m_Units[unit] = AdState.None;
            m_Journal.Write("load_failed", ("unit", unit), ("error", m_LoadError.ToString()), ("code", (int)m_LoadError));
            AdLoadFailed?.Invoke(unit, m_LoadError);
            return;
        }
        m_Units[unit] = AdState.Ready;
        m_Journal.Write("loaded", ("unit", unit));
        AdLoaded?.Invoke(unit);
    }

    public bool IsRewardedAdReady(string adUnitId) => StateOf(adUnitId ?? "") == AdState.Ready;

    public void ShowRewardedAd(string adUnitId)
    {
        adUnitId ??= "";
        var state = StateOf(adUnitId);
        AdErrorCode? error = m_ShowError ?? state switch
        {
            AdState.Ready => null,
            AdState.Showing => AdErrorCode.FullscreenAdAlreadyShowing,
            _ => AdErrorCode.FullscreenAdNotReady,
        };
        m_ShowError = null;
        if (error is { } e)
        {
            if (state != AdState.Showing) m_Units[adUnitId] = AdState.None;
            m_Journal.Write("display_failed", ("unit", adUnitId), ("error", e.ToString()), ("code", (int)e));
            AdDisplayFailed?.Invoke(adUnitId, e);
            return;
        }
        m_Units[adUnitId] = AdState.Showing;
        var creative = "creative-" + ++m_Creative;
        var description = $"test advertisement {creative} of ad unit {adUnitId} (rewarded, {AdSeconds:0.#} s)";
        Overlay = TestAdOverlay.Open(ServiceLayer.Instance, AdSeconds,
            onClick: () =>
            {
                m_Journal.Write("clicked", ("unit", adUnitId), ("creative", creative));
                AdClicked?.Invoke(adUnitId, description);
            },
            onWatched: () =>
            {
                m_Journal.Write("reward", ("unit", adUnitId), ("creative", creative));
                AdReceivedReward?.Invoke(adUnitId);
            },
            onClose: watched =>
            {
                Overlay = null;
                m_Units[adUnitId] = AdState.None;
                m_Journal.Write("hidden", ("unit", adUnitId), ("creative", creative), ("watched", watched));
                AdHidden?.Invoke(adUnitId);
            });
        m_Journal.Write("displayed", ("unit", adUnitId), ("creative", creative));
        AdDisplayed?.Invoke(adUnitId);
        m_Journal.Write("revenue", ("unit", adUnitId), ("creative", creative), ("revenue", 0.0));
        AdRevenuePaid?.Invoke(adUnitId);
    }

    public string GetSdkConfiguration() => "{\"network\":\"test advertisement network\",\"testMode\":true,\"countryCode\":\"\"}";

    AdState StateOf(string unit) => m_Units.TryGetValue(unit, out var s) ? s : AdState.None;
}
