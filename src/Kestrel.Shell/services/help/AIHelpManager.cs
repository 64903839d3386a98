using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The customer-service bridge. The scripts initialise the desk, start its unread-message polling and
/// open its chat, FAQ and operation pages with a level that picks how they open. The desk's callbacks
/// may come from any thread: they only queue (kind, value) pairs, and each frame hands at most one to
/// the scripts — <c>AIHelpManager.InitComplete()</c> for kind 1, <c>AIHelpManager.OnCallMsgReceive(count)</c>
/// for kind 2.
/// </summary>
public sealed class AIHelpManager : Manager
{
    public const int KindInitialized = 1, KindUnreadCount = 2;

    /// <summary>Levels at which the FAQ list offers the chat always (20) and opens it with a person (50).</summary>
    public const int FaqAlwaysLevel = 20, FaqHumanLevel = 50;

    /// <summary>Levels above this open the operation section on its conversation tab.</summary>
    public const int OperationConversationLevel = 50;

    readonly Queue<(int kind, int value)> mEvents = new();
    readonly object m_Lock = new();
    ICustomerServiceDesk? m_Desk;
    bool m_InitSubscribed, m_UnreadSubscribed;

    ICustomerServiceDesk Desk => m_Desk ??= PlatformServices.Help;

    public void AI_HELP_INIT(string appKey, string domain, string androidAppId, string iosAppId)
    {
        if (!m_InitSubscribed)
        {
            m_InitSubscribed = true;
            Desk.Initialized += OnInitialized;
        }
        Guard("initialised", () => Desk.Init(appKey ?? "", domain ?? "", androidAppId ?? ""));
    }

    public void StartUnreadMessage()
    {
        if (!m_UnreadSubscribed)
        {
            m_UnreadSubscribed = true;
            Desk.UnreadMessageCount += OnUnreadMessageCount;
        }
        Guard("asked for the unread messages", Desk.StartUnreadMessagePolling);
    }

    /// <summary>Level 2 opens the chat with a person and the welcome text; any other level with the bot, which always offers a person.</summary>
    public void showConversation(int level, string welcome) =>
        Guard("opened the chat", () => Desk.ShowConversation(level == 2
            ? new SupportChatOptions(SupportIntent.HumanSupport, false, welcome ?? "")
            : new SupportChatOptions(SupportIntent.BotSupport, true, "")));

    /// <summary>Below 20 the chat is offered after an unhelpful answer; 20 to 49 always, with the bot; 50 and above always, with a person.</summary>
    public void showAllFAQSections(int level, string faq) =>
        Guard("opened the FAQ", () => Desk.ShowAllFAQSections(level switch
        {
            < FaqAlwaysLevel => new FaqOptions(ChatEntryMoment.AfterMarkingUnhelpful, SupportChatOptions.Default),
            < FaqHumanLevel => new FaqOptions(ChatEntryMoment.Always, new SupportChatOptions(SupportIntent.BotSupport, true, "")),
            _ => new FaqOptions(ChatEntryMoment.Always, new SupportChatOptions(SupportIntent.HumanSupport, false, faq ?? "")),
        }));

    /// <summary>Above 50 the conversation tab with the title and welcome text; otherwise the first tab.</summary>
    public void showOperation(int level, string title, string message) =>
        Guard("opened the operation section", () => Desk.ShowOperation(level > OperationConversationLevel
            ? new OperationOptions(OperationOptions.ConversationTab, title ?? "", new SupportChatOptions(SupportIntent.BotSupport, true, message ?? ""))
            : new OperationOptions(0, "", SupportChatOptions.Default)));

    public void updateUserInfo(string userId, string name, string tags, string jsonStr) =>
        Guard("given the user", () => Desk.UpdateUserInfo(userId ?? "", name ?? "", tags ?? "", jsonStr ?? ""));

    public void SetPushToken(string token) => Guard("given the push token", () => Desk.SetPushToken(token ?? "", PushTokenKind.CloudMessaging));

    void OnInitialized() => Enqueue(KindInitialized, 0);

    void OnUnreadMessageCount(int count) => Enqueue(KindUnreadCount, count);

    void Enqueue(int kind, int value)
    {
        lock (m_Lock) mEvents.Enqueue((kind, value));
    }

    protected override void Update()
    {
        (int kind, int value) e;
        lock (m_Lock)
        {
            if (mEvents.Count == 0) return;
            e = mEvents.Dequeue();
        }
        if (e.kind == KindUnreadCount) ScriptEvents.Send("AIHelpManager", "OnCallMsgReceive", e.value);
        else if (e.kind == KindInitialized) ScriptEvents.Send("AIHelpManager", "InitComplete");
    }

    protected override void OnDestroy()
    {
        if (m_Desk is null) return;
        if (m_InitSubscribed) m_Desk.Initialized -= OnInitialized;
        if (m_UnreadSubscribed) m_Desk.UnreadMessageCount -= OnUnreadMessageCount;
    }

    static void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"the customer-service desk could not be {what}: {e.Message}"); }
    }
}
