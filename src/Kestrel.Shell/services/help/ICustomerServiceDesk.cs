namespace Kestrel;

/// <summary>
/// The customer-service desk as <see cref="AIHelpManager"/> uses it. Its two events may be raised on any
/// thread; the manager only queues them and hands them to the scripts on the main thread. The desktop
/// uses <see cref="HelpWindow"/>.
/// </summary>
public interface ICustomerServiceDesk
{
    /// <summary>The desk finished initialising.</summary>
    event Action? Initialized;

    /// <summary>The number of unread support messages.</summary>
    event Action<int>? UnreadMessageCount;

    void Init(string appKey, string domain, string appId);
    void StartUnreadMessagePolling();
    void ShowConversation(SupportChatOptions options);
    void ShowAllFAQSections(FaqOptions options);
    void ShowOperation(OperationOptions options);
    void UpdateUserInfo(string userId, string userName, string tags, string customData);
    void SetPushToken(string token, PushTokenKind kind);
}
