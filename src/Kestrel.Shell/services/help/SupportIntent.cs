namespace Kestrel;

/// <summary>Who answers first when the support chat opens.</summary>
public enum SupportIntent
{
    /// <summary>The answer bot.</summary>
    BotSupport,
    /// <summary>A person.</summary>
    HumanSupport,
}
