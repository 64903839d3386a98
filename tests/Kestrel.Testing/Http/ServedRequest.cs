using System.Text;

namespace Kestrel.Testing;

/// <summary>A request the loopback server received.</summary>
public sealed class ServedRequest
{
    public string Method = "";
    /// <summary>The request target as sent: path and query, escaped.</summary>
    public string Target = "";
    /// <summary>The path, unescaped, without the query.</summary>
    public string Path = "";
    /// <summary>The query with its "?", or "".</summary>
    public string Query = "";
    public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body = Array.Empty<byte>();
    public string BodyText => Encoding.UTF8.GetString(Body);
}
