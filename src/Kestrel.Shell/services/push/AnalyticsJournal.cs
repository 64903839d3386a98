/*
 * Turns each analytics call into one journal entry, whose first argument tells events, user
 * identifiers and user properties apart.
 */
namespace Kestrel;

/// <summary>The desktop's analytics: every event, user identifier and user property appended to "analytics.jsonl".</summary>
public sealed class AnalyticsJournal : IAnalytics
{
    readonly JsonLinesJournal m_Journal = new("analytics.jsonl");

    public string JournalPath => m_Journal.FilePath;

    /// <summary>
    /// Parameters become a map from name to value; ToDictionary throws on a repeated name, so names
    /// must be unique within an event.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        m_Journal.Write("event", ("name", name), ("params", parameters.ToDictionary(p => p.Name, p => p.Value)));

    public void SetUserId(string userId) => m_Journal.Write("user_id", ("user_id", userId));

    public void SetUserProperty(string name, string value) => m_Journal.Write("user_property", ("name", name), ("value", value));
}
