using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Push messages and analytics for the scripts. <see cref="InitFireBaseMessage"/> checks the messaging
/// service's dependencies, then registers for tokens and messages, subscribes to the topic and asks for
/// permission. Each message reaches <c>PushLuaManager.OnReceiveMessage</c> as a JSON record and each
/// token <c>PushLuaManager.OnToken</c>. Analytics calls never fail into the scripts: once the dependency
/// check has failed they are answered with a log line, and a failing analytics service is logged.
/// </summary>
public sealed class PushNotificationManager : Manager
{
    static readonly JsonWriterOptions s_Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The dependency check's result; "another kind of unavailable" until the check has run.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool isFirebaseInitialized;
    public string topic = "TestTopic";

    bool m_Checked, m_Registered;
    IPushMessaging? m_Messaging;

    IPushMessaging Messaging => m_Messaging ??= PlatformServices.Messaging;

    /// <summary>Stores the topic and starts the set-up: dependency check, registration, subscription, permission.</summary>
    public void InitFireBaseMessage(string topic)
    {
        if (!string.IsNullOrEmpty(topic)) this.topic = topic;
        Task<DependencyStatus> check;
        try { check = Messaging.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        OnMainThread(check, t =>
        {
            m_Checked = true;
            dependencyStatus = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (t.Exception is { } failure) Log.Error("the messaging dependency check failed: " + failure.GetBaseException().Message);
            if (dependencyStatus != DependencyStatus.Available)
            {
                Log.Error("Could not resolve all Firebase dependencies: " + dependencyStatus);
                return;
            }
            SetUp();
        });
    }

    void SetUp()
    {
        if (!m_Registered)
        {
            m_Registered = true;
            Messaging.Register(OnTokenReceived, OnMessageReceived);
        }
        LogCompletion(Attempt(() => Messaging.SubscribeAsync(topic)), "SubscribeAsync");
        DebugLog("Firebase Messaging Initialized");
        LogCompletion(Attempt(Messaging.RequestPermissionAsync), "RequestPermissionAsync");
        isFirebaseInitialized = true;
    }

    protected override void OnDestroy()
    {
        if (m_Registered) m_Messaging?.Unregister();
        m_Registered = false;
    }

    // ---- analytics ----

    public void LogEventParamInt(string name, int value) => LogEvent(name, new AnalyticsParameter(AnalyticsParameter.Level, (long)value));

    public void LogEventParamString(string name, string value) => LogEvent(name, new AnalyticsParameter(AnalyticsParameter.Character, value ?? ""));

    public void LogEventParamDouble(string name, double value) => LogEvent(name, new AnalyticsParameter(AnalyticsParameter.Price, value));

    public void LogEventNoPraram(string name) => LogEvent(name);

    public void LogEventParamLong(string name, string parameterName, long value) => LogEvent(name, new AnalyticsParameter(parameterName ?? "", value));

    public void SetUserId(string userId) => Analytics("the user identifier", a => a.SetUserId(userId ?? ""));

    public void SetUserProperty(string name, string value) => Analytics("the user property " + name, a => a.SetUserProperty(name ?? "", value ?? ""));

    public void DebugLog(string text) => Log.Info("PushNotifitionManager===> " + text);

    void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (AppConst.isEnableLog)
            Log.Info("analytics event " + name + string.Concat(parameters.Select(p => $" {p.Name}={p.Value}")));
        Analytics("the event " + name, a => a.LogEvent(name ?? "", parameters));
    }

    void Analytics(string what, Action<IAnalytics> call)
    {
        if (m_Checked && dependencyStatus != DependencyStatus.Available)
        {
            Log.Warning($"analytics: {what} was not recorded, the analytics dependencies are unavailable ({dependencyStatus})");
            return;
        }
        try { call(PlatformServices.Analytics); }
        catch (Exception e) { Log.Error($"analytics: {what} could not be recorded: {e.Message}"); }
    }

    // ---- received tokens and messages ----

    void OnTokenReceived(string token)
    {
        DebugLog("Received a registration token");
        ScriptEvents.Send("PushLuaManager", "OnToken", token);
        // Uninstalls are measured through the push token on Android only.
        if (Application.platform != RuntimePlatform.Android) return;
        try { PlatformServices.Attribution.UpdateUninstallToken(token); }
        catch (Exception e) { Log.Error("the push token could not be handed to the attribution service: " + e.Message); }
    }

    void OnMessageReceived(PushMessage message)
    {
        DebugLog("Received a new message");
        if (AppConst.isEnableLog)
        {
            if (message.From is { } from) DebugLog("from: " + from);
            if (message.Title is { } title) DebugLog("title: " + title);
            if (message.Body is { } body) DebugLog("body: " + body);
            if (message.Link is { } link) DebugLog("link: " + link);
            foreach (var (k, v) in message.Data) DebugLog("data: " + k + " = " + v);
        }
        ScriptEvents.Send("PushLuaManager", "OnReceiveMessage", ToRecord(message));
    }

    /// <summary>The record the scripts receive: only the keys the message has, in a fixed order, JSON-encoded.</summary>
    internal static string ToRecord(PushMessage message)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_Json))
        {
            w.WriteStartObject();
            if (message.Title is not null) w.WriteString("title", message.Title);
            if (message.Body is not null) w.WriteString("body", message.Body);
            if (message.ChannelId is not null) w.WriteString("channel_id", message.ChannelId);
            if (!string.IsNullOrEmpty(message.From)) w.WriteString("from", message.From);
            if (message.Link is not null) w.WriteString("link", message.Link);
            if (message.Data.Count > 0)
            {
                w.WriteStartObject("data");
                foreach (var (k, v) in message.Data) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // ---- completions ----

    static Task Attempt(Func<Task> start)
    {
        try { return start(); }
        catch (Exception e) { return Task.FromException(e); }
    }

    /// <summary>Logs how an operation ended: cancelled, failed (with each underlying error) or completed.</summary>
    void LogCompletion(Task task, string operation) => OnMainThread(task, t =>
    {
        if (t.IsCanceled)
        {
            DebugLog(operation + " canceled.");
            return;
        }
        if (t.Exception is { } failure)
        {
            DebugLog(operation + " encounted an error.");
            foreach (var e in failure.Flatten().InnerExceptions)
                DebugLog("Error." + (e is MessagingException m ? m.Error + ": " : "") + e.Message);
            return;
        }
        DebugLog(operation + " completed");
    });

    /// <summary>Continues on the main thread (at the next frame) once the task is done, unless this manager is gone by then.</summary>
    void OnMainThread<T>(T task, Action<T> then) where T : Task =>
        task.ContinueWith(_ => MainThreadDispatcher.Post(() =>
        {
            if (IsAlive(this)) then(task);
        }), TaskScheduler.Default);
}
