namespace Kestrel;

/// <summary>The install-attribution service as <see cref="AppsFlyerManager"/> uses it. The desktop uses <see cref="AttributionJournal"/>.</summary>
public interface IAttribution
{
    void SetIsDebug(bool debug);
    void Init(string devKey, string appId, IConversionListener listener);
    /// <summary>This installation's identifier at the attribution service.</summary>
    string GetAttributionId();
    void Start();
    void SetCustomerUserId(string customerUserId);
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
    /// <summary>Hands over the push token with which uninstalls are measured.</summary>
    void UpdateUninstallToken(string token);
}
