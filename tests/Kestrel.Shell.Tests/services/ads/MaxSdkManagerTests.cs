/*
 * Plays rewarded ads through MaxSdkManager against a test network, with Frame moving the time.
 * InitSDK leads to a load, ShowRewardedVideo opens an overlay, and closing that starts the next
 * load. Codes shows what reached the script callback, while ads.jsonl shows what the network did.
 * In these runs 1 goes with a loaded ad, 2 with a failed load, 4 with a failed display, 5 with
 * closing, 6 with the reward, 7 with a click, 8 with the display and 11 with pausing or resuming.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class MaxSdkManagerTests : ServiceTest
{
    const string Unit = "rewarded-unit";
    /// <summary>
    /// The steps of 1.05 and 5.05 seconds in the tests are these times plus a small margin, so
    /// changing either value means changing them too.
    /// </summary>
    readonly TestAdNetwork m_Network = new() { LoadDelay = 1f, AdSeconds = 5f };
    readonly MaxSdkManager m_Max;

    public MaxSdkManagerTests()
    {
        // The network is set before the manager is added, so the manager meets this one from the
        // start.
        PlatformServices.Ads = m_Network;
        m_Max = AddManager<MaxSdkManager>(ManagerName.MaxSdk);
    }

    /// <summary>
    /// Built again at each read from the calls so far, each entry being the code alone or the code,
    /// a comma and its argument.
    /// </summary>
    List<string> Codes => CallsTo("VideoManager.VeskCallBack");

    void InitAndLoad()
    {
        m_Max.InitSDK("secret-sdk-key", Unit, false, false);
        // This frame completes the initialisation and starts the load; the next one then carries
        // the load past its one second.
        Frame();
        Assert.True(Logged("MAX SDK Initialized"));
        Frame(1.05f);
        Assert.Equal(new[] { "1" }, Codes);
    }

    [Fact]
    public void A_watched_ad_is_displayed_clicked_rewarded_closed_and_the_next_one_loads()
    {
        InitAndLoad();
        Assert.True(m_Max.ShowRewardedVideo());
        var ad = m_Network.Overlay!;
        Assert.Equal("Reward in 5 s", ad.countdownText);
        Click(ad.body);
        Frame(5.05f);
        Assert.True(ad.watched);
        Click(ad.closeButton);
        Assert.Null(m_Network.Overlay);
        Frame(1.05f);

        // The arguments are cut off here to compare the order alone; entries 2 and 3, the click
        // and the reward, are checked in full below.
        Assert.Equal(new[] { "1", "8", "7", "6", "5", "1" }, Codes.Select(c => c.Split(',')[0]));
        Assert.StartsWith("7,test advertisement creative-1 of ad unit " + Unit, Codes[2]);
        Assert.Equal("6," + Unit, Codes[3]);
        Assert.Equal(new[] { "sdk_key", "initialize", "creative_debugger", "initialized", "load", "loaded", "displayed", "revenue", "clicked", "reward", "hidden", "load", "loaded" },
            RecordedEvents("ads.jsonl"));
        // Setting the key is recorded as an event, but its text must appear in neither the journal
        // nor the log.
        Assert.DoesNotContain("secret-sdk-key", File.ReadAllText(m_Network.JournalPath));
        Assert.DoesNotContain(Lines, l => l.Text.Contains("secret-sdk-key"));
        Assert.True(Records("ads.jsonl").Single(r => r.GetProperty("event").GetString() == "hidden").GetProperty("watched").GetBoolean());
    }

    [Fact]
    public void Scripts_init_show_and_hear_the_codes_through_the_VM()
    {
        RunScripts(@"
            VideoManager = { codes = {} }
            function VideoManager.VeskCallBack(code, arg)
              table.insert(VideoManager.codes, arg == nil and tostring(code) or (code .. ':' .. tostring(arg)))
            end
            Kestrel.PlatformServices.Ads.AdSeconds = 2
            max = Kestrel.LuaHelper.GetMaxSdkManager()
            max:InitSDK('key', 'unit-from-lua', false, false)
            shownEarly = max:ShowRewardedVideo()");
        Frame();
        Frame(1.05f);
        Assert.Equal(true, Vm.DoString("return max:ShowRewardedVideo()")[0]);
        Frame(2.05f);
        m_Network.Overlay!.Close();
        // The early call ran in the same chunk as InitSDK, before an ad could load, so it returned
        // false and left no code behind.
        Assert.Equal(false, Eval("shownEarly"));
        Assert.Equal("1 8 6:unit-from-lua 5", Vm.DoString("return table.concat(VideoManager.codes, ' ')")[0]);
        Assert.Equal(0.0, Eval("max.rewardedRetryAttempt"));
    }

    [Fact]
    public void A_skipped_ad_closes_without_a_reward()
    {
        InitAndLoad();
        Assert.True(m_Max.ShowRewardedVideo());
        // Four of the five seconds pass, so closing now earns no code 6. The ten seconds
        // afterwards let the next ad load and would also reveal a reward given late.
        Frame(4f);
        Click(m_Network.Overlay!.closeButton);
        Frame(10f);
        Assert.Equal(new[] { "1", "8", "5", "1" }, Codes);
        Assert.False(Records("ads.jsonl").Single(r => r.GetProperty("event").GetString() == "hidden").GetProperty("watched").GetBoolean());
    }

    [Fact]
    public void Showing_without_a_loaded_ad_says_so_and_a_display_failure_reloads()
    {
        m_Max.InitSDK("k", Unit, false, false);
        Frame();
        Assert.False(m_Max.ShowRewardedVideo());
        Assert.True(Logged("Ad not ready", LogLevel.Error));
        Frame(1.05f);

        m_Network.FailNextShow(AdErrorCode.NetworkTimeout);
        // The call still returns true, because an ad was loaded; the failure reaches the scripts
        // as code 4 with the error number, and a new load follows without a retry delay.
        Assert.True(m_Max.ShowRewardedVideo());
        Assert.Null(m_Network.Overlay);
        Frame(1.05f);
        Assert.Equal(new[] { "1", "4," + (int)AdErrorCode.NetworkTimeout, "1" }, Codes);
        Assert.True(Logged("Rewarded ad failed to display with error code: NetworkTimeout"));
    }

    [Fact]
    public void Failed_loads_back_off_2_4_8_16_32_64_64_seconds_and_a_success_resets_the_sequence()
    {
        m_Network.FailNextLoads(7);
        m_Max.InitSDK("k", Unit, false, false);
        Frame();
        Frame(1.05f);
        Assert.Equal(new[] { "2" }, Codes);
        // The delay is 2 to the power of the attempt, capped at 64: attempt 3 waits 8 seconds, and
        // attempts 6 and 7 both wait 64.
        foreach (var (attempt, delay) in new[] { (1, 2), (2, 4), (3, 8), (4, 16), (5, 32), (6, 64), (7, 64) })
        {
            Assert.Equal(attempt, m_Max.rewardedRetryAttempt);
            Assert.True(Logged($"Load failed: NoFill\nRetrying in {delay}s..."));
            int loads = RecordedEvents("ads.jsonl").Count(e => e == "load");
            // Stops just short of the delay to show that no load has begun; the 0.1 second step
            // then crosses it, and the last step lets that load end, so the next round starts with
            // a new result.
            Frame(delay - 0.05f);
            Assert.Equal(loads, RecordedEvents("ads.jsonl").Count(e => e == "load"));
            Frame(0.1f);
            Assert.Equal(loads + 1, RecordedEvents("ads.jsonl").Count(e => e == "load"));
            Frame(1.05f);
        }
        Assert.Equal(Enumerable.Repeat("2", 7).Append("1"), Codes);
        Assert.Equal(0, m_Max.rewardedRetryAttempt);

        // After a success the next failure waits 2 seconds again.
        Assert.True(m_Max.ShowRewardedVideo());
        // The failure must be arranged before the click, since closing the ad starts the load it
        // is meant for.
        m_Network.FailNextLoads(1);
        Click(m_Network.Overlay!.closeButton);
        Frame(1.05f);
        Assert.Equal(1, m_Max.rewardedRetryAttempt);
        Assert.True(Logged("MaxSdkManager ===> Rewarded ad failed to load with error code: NoFill"));
        Frame(2.05f);
        Frame(1.05f);
        Assert.Equal("1", Codes[^1]);
    }

    [Fact]
    public void Initialising_again_does_not_double_the_rewards()
    {
        m_Max.InitSDK("k", Unit, false, true);
        Frame();
        m_Max.InitSDK("k", Unit, false, true);
        Frame();
        Frame(1.05f);
        Assert.True(m_Max.ShowRewardedVideo());
        Frame(5.05f);
        Click(m_Network.Overlay!.closeButton);
        // A single 6 and a single 5 show that the second InitSDK did not attach the callbacks
        // twice. There is no final 1, as the next load has had no time to finish.
        Assert.Equal(new[] { "1", "8", "6," + Unit, "5" }, Codes);
        Assert.Equal(2, RecordedEvents("ads.jsonl").Count(e => e == "mediation_debugger"));
    }

    [Fact]
    public void The_second_network_never_shows_and_reports_pause_and_resume()
    {
        var adTiming = AddManager<AdTimingManager>(ManagerName.AdTiming);
        adTiming.InitSdk("ios-key", "android-key");
        // Of the two keys, the second is the one kept on this platform.
        Assert.Equal("android-key", adTiming.appKey);
        Assert.True(Logged("Start Init Sdk", LogLevel.Error));
        Assert.All(new[] { "", "a", "rewarded", null! }, id => Assert.False(adTiming.ShowRewardedVideo(id)));
        Kestrel.Engine.FrameLoop.SetPaused(true);
        Kestrel.Engine.FrameLoop.SetPaused(false);
        // These codes come from pausing and resuming the frame loop, with the new state as
        // argument; the refused shows above add none.
        Assert.Equal(new[] { "11,True", "11,False" }, Codes);
    }

    [Fact]
    public void A_failing_script_handler_is_logged_and_the_ad_goes_on()
    {
        ScriptBridge.Current = new ThrowingBridge();
        m_Max.InitSDK("k", Unit, false, false);
        Frame();
        Frame(1.05f);
        // The callback for the loaded ad threw, yet the ad stays ready: the exception ends at the
        // script call and becomes the log line checked next.
        Assert.True(m_Network.IsRewardedAdReady(Unit));
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("VideoManager.VeskCallBack(1) failed in the scripts: boom"));
    }

    /// <summary>
    /// Fails on both ways into the scripts, so the test does not depend on which one the manager
    /// uses.
    /// </summary>
    sealed class ThrowingBridge : IScriptBridge
    {
        public object?[]? CallMethod(string table, string function, params object?[] args) => throw new InvalidOperationException("boom");
        public object?[]? CallMethodFullName(string fullName, params object?[] args) => throw new InvalidOperationException("boom");
    }
}
