namespace Kestrel;

/// <summary>How the operation section opens: the tab selected, and the title and chat of its conversation tab.</summary>
public sealed record OperationOptions(int SelectIndex, string ConversationTitle, SupportChatOptions Chat)
{
    /// <summary>The tab index that selects the conversation tab.</summary>
    public const int ConversationTab = int.MaxValue;
}
