namespace Kestrel;

/// <summary>The analytics service the scripts log events to. The desktop uses <see cref="AnalyticsJournal"/>.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetUserId(string userId);
    void SetUserProperty(string name, string value);
}
