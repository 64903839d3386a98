using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Content.Serve;

/// <summary>
/// A built module configuration names its module roots and mirrors by absolute URL, fixed when the
/// content was built. Those that name this machine (a loopback host) are answered with the serving
/// server's own scheme, host and port, so that one build works on any port; other hosts stay as built.
/// </summary>
internal static class ModuleConfigRewriter
{
    public const string FileName = "ModuleConfig.txt";

    /// <summary>The configuration with loopback URLs moved to <paramref name="origin"/>; the bytes unchanged when nothing needs it or the text is no JSON object.</summary>
    public static byte[] Rewrite(byte[] bytes, Uri origin)
    {
        JsonObject? root;
        try { root = JsonNode.Parse(bytes) as JsonObject; }
        catch (JsonException) { return bytes; }
        if (root is null) return bytes;

        bool changed = false;
        if (root["modules"] is JsonArray modules)
        {
            foreach (var m in modules.OfType<JsonObject>())
            {
                if (m["url"] is JsonValue v && v.TryGetValue<string>(out var url) && Move(url, origin) is string moved)
                {
                    m["url"] = moved;
                    changed = true;
                }
            }
        }
        if (root["connectUrlList"] is JsonArray mirrors)
        {
            for (int i = 0; i < mirrors.Count; i++)
            {
                if (mirrors[i] is JsonValue v && v.TryGetValue<string>(out var url) && Move(url, origin) is string moved)
                {
                    mirrors[i] = moved;
                    changed = true;
                }
            }
        }
        if (!changed) return bytes;
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }

    static string? Move(string url, Uri origin)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https")) return null;
        bool loopback = string.Equals(u.Host, "localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback) return null;
        var moved = new UriBuilder(u) { Scheme = origin.Scheme, Host = origin.Host.Trim('[', ']'), Port = origin.Port }.Uri.AbsoluteUri;
        return moved == url ? null : moved;
    }
}
