namespace Kestrel;

/// <summary>How the support chat opens: who answers first, whether the bot page always offers a person, the welcome text.</summary>
public sealed record SupportChatOptions(SupportIntent Intent, bool AlwaysShowHumanSupportButtonInBotPage, string WelcomeMessage)
{
    /// <summary>The desk's own default: the bot first, a person only when the bot offers one.</summary>
    public static readonly SupportChatOptions Default = new(SupportIntent.BotSupport, false, "");
}
