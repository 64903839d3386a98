using System.Text.Json;

namespace Kestrel;

/// <summary>
/// The desktop's attribution service: initialisation, start, the customer user identifier, in-app
/// events and uninstall tokens appended to "attribution.jsonl"; an attribution identifier kept in the
/// data folder ("attribution_id"); and, when started, conversion data for an organic install reported to
/// the listener on the next frame. The developer key is never written out.
/// </summary>
public sealed class AttributionJournal : IAttribution
{
    public const string IdFileName = "attribution_id";

    readonly JsonLinesJournal m_Journal = new("attribution.jsonl");
    IConversionListener? m_Listener;
    bool m_Debug;

    public string JournalPath => m_Journal.FilePath;

    public void SetIsDebug(bool debug)
    {
        m_Debug = debug;
        m_Journal.Write("debug", ("enabled", debug));
    }

    public void Init(string devKey, string appId, IConversionListener listener)
    {
        m_Listener = listener;
        m_Journal.Write("init", ("dev_key_set", !string.IsNullOrEmpty(devKey)), ("app_id", appId), ("debug", m_Debug));
    }

    public string GetAttributionId() => DataFolderValue.GetOrCreate(IdFileName,
        () => $"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}-{Random.Shared.NextInt64(1_000_000_000_000_000_000, long.MaxValue)}",
        v => v.Length is > 20 and < 64 && v.All(c => char.IsAsciiDigit(c) || c == '-'));

    public void Start()
    {
        m_Journal.Write("start", ("id", GetAttributionId()));
        var listener = m_Listener;
        if (listener is null) return;
        var data = JsonSerializer.Serialize(new Dictionary<string, object> { ["status"] = "organic", ["first_launch"] = false });
        ServiceLayer.Instance.After(0, () => listener.OnConversionDataSuccess(data));
    }

    public void SetCustomerUserId(string customerUserId) => m_Journal.Write("customer_user_id", ("id", customerUserId));

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        m_Journal.Write("in_app_event", ("name", eventName), ("values", values));

    public void UpdateUninstallToken(string token) => m_Journal.Write("uninstall_token", ("token_set", !string.IsNullOrEmpty(token)));
}
