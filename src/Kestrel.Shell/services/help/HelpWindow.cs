using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's customer-service desk: a window that shows which part of the desk was opened and how
/// (who answers first, whether a person is always offered, the welcome text, the tab), so the mode a
/// level chose can be seen and checked. Like the real desk it calls back from background threads:
/// initialisation finishes on a worker shortly after <see cref="Init"/>, and the unread-message count is
/// polled on a timer and reported whenever it changes. Opening the chat marks the messages read.
/// </summary>
public sealed class HelpWindow : ICustomerServiceDesk, IDisposable
{
    readonly object m_Lock = new();
    Timer? m_Poll;
    int m_Unread;
    int m_Reported = -1;

    public event Action? Initialized;
    public event Action<int>? UnreadMessageCount;

    /// <summary>Seconds between the unread-count polls.</summary>
    public float PollSeconds { get; set; } = 2f;

    /// <summary>Unread support messages waiting (a test or a scenario sets it; opening the chat clears it).</summary>
    public int UnreadCount
    {
        get => Volatile.Read(ref m_Unread);
        set => Volatile.Write(ref m_Unread, Math.Max(0, value));
    }

    public string Domain { get; private set; } = "";
    public string UserName { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool HasPushToken { get; private set; }

    /// <summary>What was opened last: a <see cref="SupportChatOptions"/>, <see cref="FaqOptions"/> or <see cref="OperationOptions"/>.</summary>
    public object? LastShown { get; private set; }

    /// <summary>The window on screen, or null.</summary>
    public HelpWindowView? View { get; private set; }

    public void Init(string appKey, string domain, string appId)
    {
        // The app key is the game's credential at the desk: it is not logged.
        Domain = domain ?? "";
        Log.Info($"help window: initialising for {Domain} ({appId})");
        Task.Run(() => Initialized?.Invoke());
    }

    public void StartUnreadMessagePolling()
    {
        lock (m_Lock)
        {
            m_Poll?.Dispose();
            var period = TimeSpan.FromSeconds(Math.Max(0.05f, PollSeconds));
            m_Poll = new Timer(_ => Poll(), null, TimeSpan.Zero, period);
        }
    }

    void Poll()
    {
        int count = UnreadCount;
        if (Interlocked.Exchange(ref m_Reported, count) != count) UnreadMessageCount?.Invoke(count);
    }

    /// <summary>Reports an unread count now from a worker thread, as the desk's push of a new reply would; returns once it was reported.</summary>
    public void ReportUnread(int count)
    {
        UnreadCount = count;
        var worker = new Thread(Poll) { IsBackground = true, Name = "help window reply" };
        worker.Start();
        worker.Join();
    }

    public void ShowConversation(SupportChatOptions options)
    {
        UnreadCount = 0;
        Show("Support chat", options, HelpWindowView.Describe(options));
    }

    public void ShowAllFAQSections(FaqOptions options) => Show("Frequently asked questions", options, HelpWindowView.Describe(options));

    public void ShowOperation(OperationOptions options) => Show("What's new", options, HelpWindowView.Describe(options));

    void Show(string title, object options, IReadOnlyList<string> lines)
    {
        LastShown = options;
        if (EngineObject.IsAlive(View)) View.Close();
        var signedIn = UserName.Length > 0 ? $"Signed in as {UserName} ({UserId})" : "Not signed in";
        View = HelpWindowView.Open(ServiceLayer.Instance, title, lines, signedIn, () => View = null);
        Log.Info($"help window: {title} — {string.Join("; ", lines)}");
    }

    public void UpdateUserInfo(string userId, string userName, string tags, string customData)
    {
        UserId = userId ?? "";
        UserName = userName ?? "";
    }

    public void SetPushToken(string token, PushTokenKind kind) => HasPushToken = !string.IsNullOrEmpty(token);

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Poll?.Dispose();
            m_Poll = null;
        }
    }
}
