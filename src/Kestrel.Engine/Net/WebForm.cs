namespace Kestrel.Engine;

/// <summary>Name/value pairs sent as an URL-encoded form body ("application/x-www-form-urlencoded").</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> m_Fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => m_Fields;

    /// <summary>Adds a field; a name may appear more than once.</summary>
    public void AddField(string name, string value) => m_Fields.Add(new(name, value));

    public void AddField(string name, long value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
