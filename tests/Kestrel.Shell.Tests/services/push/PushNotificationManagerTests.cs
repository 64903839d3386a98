/*
 * Covers push messages, analytics and attribution, from the manager's entry points to the script
 * callbacks, log lines and JSON records they produce. The constructor installs a LocalPushInbox
 * before adding the manager; Drop then feeds messages in as files, and Initialise steps the engine
 * until the dependency check has an outcome. Analytics and attribution results are read back from
 * their .jsonl files in the data folder. Two private fakes replace the services where a test needs
 * operations that throw, fault or are cancelled.
 */
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class PushNotificationManagerTests : ServiceTest
{
    readonly LocalPushInbox m_Inbox = new();
    readonly PushNotificationManager m_Push;

    public PushNotificationManagerTests()
    {
        PlatformServices.Messaging = m_Inbox;
        m_Push = AddManager<PushNotificationManager>(ManagerName.PushNotification);
    }

    string Inbox => Path.Combine(DataDir, LocalPushInbox.InboxFolder);

    /// <summary>
    /// Writes under a .tmp name and then renames, so the inbox cannot pick up a half-written .json
    /// file. The move does not overwrite, so a name still waiting in the inbox cannot be dropped
    /// twice.
    /// </summary>
    void Drop(string name, string json)
    {
        Directory.CreateDirectory(Inbox);
        File.WriteAllText(Path.Combine(Inbox, name + ".tmp"), json);
        File.Move(Path.Combine(Inbox, name + ".tmp"), Path.Combine(Inbox, name));
    }

    /// <summary>
    /// The status stays at UnavailableOther until the check answers, so the wait ends either on
    /// success or on a different status. The extra frame lets callbacks queued by the set-up run,
    /// since callers look for the token straight afterwards.
    /// </summary>
    void Initialise()
    {
        m_Push.InitFireBaseMessage("news");
        StepUntil(() => m_Push.isFirebaseInitialized || m_Push.dependencyStatus != DependencyStatus.UnavailableOther, "the dependency check");
        Frame();
    }

    [Fact]
    public void Messages_dropped_into_the_inbox_reach_the_scripts_in_order_as_JSON_records()
    {
        RunScripts(@"
            PushLuaManager = { got = {} }
            function PushLuaManager.OnReceiveMessage(json) table.insert(PushLuaManager.got, json) end
            function PushLuaManager.OnToken(token) PushLuaManager.token = token end");
        Initialise();
        Assert.True(m_Push.isFirebaseInitialized);
        Assert.Equal(new[] { "news" }, m_Inbox.Topics);
        // The operations' completions are logged on the main thread once their tasks are done.
        var done = new[] { "SubscribeAsync completed", "Firebase Messaging Initialized", "RequestPermissionAsync completed" };
        // Waits for the whole set of lines, because the operations finish independently and their
        // order is not fixed.
        StepUntil(() => done.All(line => Logged("PushNotifitionManager===> " + line)), "the completion lines");
        var token = (string)Eval("PushLuaManager.token")!;
        Assert.Equal(token, File.ReadAllText(Path.Combine(DataDir, LocalPushInbox.TokenFileName)));

        // Five .json files give three messages. 001 has every field plus data values that are not
        // texts, 002 has no title or body, 003 has an empty "from", 004 has a number as title and
        // 005 does not parse. note.txt lacks the .json ending.
        Drop("001.json", """{"title":"Hi \"you\"","body":"Spin\nnow 中文","channel_id":"promo","from":"kestrel","link":"https://example.com/x","data":{"bonus":"500","n":3,"vip":true}}""");
        Drop("002.json", """{"from":"kestrel","data":{"k":"v"}}""");
        Drop("003.json", """{"title":"No link","from":""}""");
        Drop("004.json", """{"title": 5}""");
        Drop("005.json", "not json");
        Drop("note.txt", "ignored");
        Frame(0.6f);

        Assert.Equal(3.0, Eval("#PushLuaManager.got"));
        // Data values reach the scripts as texts, so 3 becomes "3" and true becomes "true". Quotes
        // and line breaks stay escaped, while the Chinese characters are written as they are.
        Assert.Equal("""{"title":"Hi \"you\"","body":"Spin\nnow 中文","channel_id":"promo","from":"kestrel","link":"https://example.com/x","data":{"bonus":"500","n":"3","vip":"true"}}""", Eval("PushLuaManager.got[1]"));
        Assert.Equal("""{"from":"kestrel","data":{"k":"v"}}""", Eval("PushLuaManager.got[2]"));
        // The empty "from" is left out of the record, just like a field that was absent.
        Assert.Equal("""{"title":"No link"}""", Eval("PushLuaManager.got[3]"));
        using (var doc = JsonDocument.Parse((string)Eval("PushLuaManager.got[1]")!))
            Assert.Equal("Spin\nnow 中文", doc.RootElement.GetProperty("body").GetString());
        // GetFiles does not descend into subfolders, so this shows that delivered files are gone
        // from the inbox and that the rejected ones have moved on. The text file is left where it
        // was.
        Assert.Equal(new[] { "note.txt" }, Directory.GetFiles(Inbox).Select(Path.GetFileName));
        Assert.Equal(new[] { "004.json", "005.json" }, Directory.GetFiles(Path.Combine(Inbox, "rejected")).Select(Path.GetFileName).Order());
        Assert.Contains(Errors, e => e.StartsWith("push inbox: 004.json is not a push message (\"title\" is not a text)"));

        // The token is kept: the next run registers with the same one.
        RestartEngine();
        Assert.Equal(token, File.ReadAllText(Path.Combine(DataDir, LocalPushInbox.TokenFileName)));
    }

    [Fact]
    public void Unavailable_dependencies_stop_the_set_up_and_analytics_answer_with_a_log_line()
    {
        // Must be set before Initialise, which triggers the check. The wait then ends through the
        // status, as isFirebaseInitialized stays false.
        m_Inbox.DependencyStatus = DependencyStatus.UnavailableMissing;
        Initialise();
        Assert.Equal(DependencyStatus.UnavailableMissing, m_Push.dependencyStatus);
        Assert.True(Logged("Could not resolve all Firebase dependencies: UnavailableMissing", LogLevel.Error));
        Assert.False(m_Push.isFirebaseInitialized);
        // A waiting message and a full second of frames show that the inbox is not being read
        // after a failed check.
        Drop("001.json", """{"title":"unseen"}""");
        Frame(1f);
        Assert.Empty(CallsTo("PushLuaManager.OnReceiveMessage"));
        Assert.Empty(CallsTo("PushLuaManager.OnToken"));

        m_Push.LogEventParamInt("spin", 3);
        m_Push.SetUserId("u1");
        Assert.True(Logged("analytics: the event spin was not recorded, the analytics dependencies are unavailable (UnavailableMissing)", LogLevel.Warning));
        Assert.Empty(Records("analytics.jsonl"));
    }

    [Fact]
    public void Analytics_events_properties_and_a_failing_service()
    {
        // The first three calls take no parameter name: the int is stored as "level", the text as
        // "character" and the double as "price". Only the long overload is given its name, "bet".
        m_Push.LogEventParamInt("level_up", 5);
        m_Push.LogEventParamString("pick", "dragon");
        m_Push.LogEventParamDouble("buy", 0.99);
        m_Push.LogEventNoPraram("open");
        // This is 2^53 + 1, which a double cannot hold; reading back the same digits shows that
        // the value is not converted to one on the way.
        m_Push.LogEventParamLong("spin", "bet", 9007199254740993);
        m_Push.SetUserId("player-1");
        m_Push.SetUserProperty("vip", "gold");
        var r = Records("analytics.jsonl");
        Assert.Equal(new[] { "event", "event", "event", "event", "event", "user_id", "user_property" }, r.Select(x => x.GetProperty("event").GetString()));
        Assert.Equal("""{"level":5}""", r[0].GetProperty("params").GetRawText());
        Assert.Equal("""{"character":"dragon"}""", r[1].GetProperty("params").GetRawText());
        Assert.Equal("""{"price":0.99}""", r[2].GetProperty("params").GetRawText());
        Assert.Equal("{}", r[3].GetProperty("params").GetRawText());
        Assert.Equal("""{"bet":9007199254740993}""", r[4].GetProperty("params").GetRawText());
        Assert.True(Logged("analytics event level_up level=5"));

        // The switch is static, so it is turned back on below for the log check that follows.
        AppConst.isEnableLog = false;
        m_Push.LogEventParamString("secret_pick", "hidden");
        Assert.DoesNotContain(Lines, l => l.Text.Contains("secret_pick"));
        AppConst.isEnableLog = true;

        PlatformServices.Analytics = new FailingAnalytics();
        // The service throws, yet the call returns normally: the manager turns the exception into
        // an error line.
        m_Push.LogEventNoPraram("open");
        Assert.True(Logged("analytics: the event open could not be recorded: analytics is down", LogLevel.Error));
    }

    [Fact]
    public void Failed_and_cancelled_operations_are_logged_with_their_errors()
    {
        var messaging = new FailingMessaging();
        PlatformServices.Messaging = messaging;
        // The constructor's manager already exists, so a second one is added under its own name
        // after the messaging service has been replaced.
        var push = AddManager<PushNotificationManager>("PushForFailures");
        push.InitFireBaseMessage("");
        // Set-up completes although both the subscription and the permission request fail; their
        // errors are only logged.
        StepUntil(() => push.isFirebaseInitialized, "the set-up");
        // A messaging error is logged with its code's name and message, any other exception with
        // its message alone. The empty topic passed above ends up as "TestTopic".
        var expected = new[] { "RequestPermissionAsync canceled.", "SubscribeAsync encounted an error.", "Error.InvalidTopicName: no such topic", "Error.plain failure" };
        StepUntil(() => expected.All(line => Logged("PushNotifitionManager===> " + line)), "the failure lines");
        Assert.Equal("TestTopic", push.topic);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void The_token_measures_uninstalls_on_Android_only(RuntimePlatform platform, bool handed)
    {
        // The platform is chosen before Initialise because the token arrives during it. The
        // scripts get the token on both platforms; only Android also records uninstall_token.
        Application.platform = platform;
        Initialise();
        Assert.Single(CallsTo("PushLuaManager.OnToken"));
        Assert.Equal(handed, RecordedEvents("attribution.jsonl").Contains("uninstall_token"));
    }

    [Fact]
    public void Attribution_sends_script_tables_as_texts_and_keeps_its_identifier()
    {
        AddManager<AppsFlyerManager>(ManagerName.AppsFlyer);
        RunScripts(@"
            local af = Kestrel.LuaHelper.GetAppsFlyerManager()
            first = af:InitSDK('dev-key-secret', 'com.kestrel.slots')
            again = af:InitSDK('dev-key-secret', 'com.kestrel.slots')
            af:SetCUID('player-7')
            af:StartSDK()
            af:SendEvents('purchase', { coins = 500, price = 0.99, vip = true, name = 'Zoë' })
            af:SendEvents('empty', {})");
        Frame();
        Assert.Equal(Eval("first"), Eval("again"));
        Assert.Matches("^[0-9]+-[0-9]+$", (string)Eval("first")!);
        var r = Records("attribution.jsonl");
        // The event is tested first because GetProperty throws on a missing name, and not every
        // record has one.
        var purchase = r.Single(x => x.GetProperty("event").GetString() == "in_app_event" && x.GetProperty("name").GetString() == "purchase");
        // Numbers and booleans from the Lua table are sent as texts, and a whole number has no
        // decimal part: 500 gives "500".
        Assert.Equal(new Dictionary<string, string> { ["coins"] = "500", ["price"] = "0.99", ["vip"] = "true", ["name"] = "Zoë" },
            purchase.GetProperty("values").Deserialize<Dictionary<string, string>>());
        Assert.Equal("{}", r.Single(x => x.TryGetProperty("name", out var n) && n.GetString() == "empty").GetProperty("values").GetRawText());
        Assert.True(Logged("APPSFLYER:>>>>>coins   500"));
        Assert.Contains(Lines, l => l.Text.StartsWith("didReceiveConversionData "));
        Assert.DoesNotContain("dev-key-secret", File.ReadAllText(Path.Combine(DataDir, "attribution.jsonl")));
        Assert.Equal("player-7", r.Single(x => x.GetProperty("event").GetString() == "customer_user_id").GetProperty("id").GetString());
    }

    sealed class FailingAnalytics : IAnalytics
    {
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => throw new InvalidOperationException("analytics is down");
        public void SetUserId(string userId) => throw new InvalidOperationException("analytics is down");
        public void SetUserProperty(string name, string value) => throw new InvalidOperationException("analytics is down");
    }

    /// <summary>
    /// Passes the dependency check so that set-up goes on, never calls back with a token or
    /// message, and fails both later operations in different ways.
    /// </summary>
    sealed class FailingMessaging : IPushMessaging
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        public void Register(Action<string> onToken, Action<PushMessage> onMessage) { }
        public void Unregister() { }
        /// <summary>
        /// The task wraps this aggregate in another one, so the two errors lie a level deeper than
        /// usual and a handler has to flatten them to log both.
        /// </summary>
        public Task SubscribeAsync(string topic) => Task.FromException(new AggregateException(
            new MessagingException(MessagingError.InvalidTopicName, "no such topic"), new InvalidOperationException("plain failure")));
        /// <summary>
        /// FromCanceled requires a token that is already cancelled and throws otherwise.
        /// </summary>
        public Task RequestPermissionAsync() => Task.FromCanceled(new CancellationToken(true));
    }
}
