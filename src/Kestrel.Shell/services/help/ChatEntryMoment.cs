namespace Kestrel;

/// <summary>When the FAQ pages offer the way into the support chat.</summary>
public enum ChatEntryMoment
{
    /// <summary>Only after the user marked an answer unhelpful.</summary>
    AfterMarkingUnhelpful,
    Always,
}
