namespace Kestrel;

/// <summary>How the FAQ list opens: when it offers the support chat, and how that chat opens.</summary>
public sealed record FaqOptions(ChatEntryMoment ShowChatEntry, SupportChatOptions Chat);
