using System.Net;
using System.Text.Json;

namespace Kestrel.Content.Serve;

/// <summary>
/// A built module configuration names its module roots and mirrors by absolute URL, fixed when the
/// content was built. Those that name this machine (a loopback host) are answered with the serving
/// server's own scheme, host and port, so that one build works on any port; other hosts stay as built.
/// </summary>
internal static class ModuleConfigRewriter
{
    /// <summary>
    /// The configuration with loopback URLs moved to <paramref name="origin"/>, written by the module documents'
    /// own mapping; the bytes unchanged when nothing needs it or they are no module configuration.
    /// </summary>
    public static byte[] Rewrite(byte[] bytes, Uri origin)
    {
        ModuleConfig config;
        try { config = ModuleJson.Read<ModuleConfig>(bytes, ModuleConfig.FileName); }
        catch (JsonException) { return bytes; }

        bool changed = false;
        foreach (var m in config.modules ?? [])
        {
            if (m?.url is string url && Move(url, origin) is string moved)
            {
                m.url = moved;
                changed = true;
            }
        }
        var mirrors = config.connectUrlList ?? [];
        for (int i = 0; i < mirrors.Length; i++)
        {
            if (mirrors[i] is string url && Move(url, origin) is string moved)
            {
                mirrors[i] = moved;
                changed = true;
            }
        }
        return changed ? ModuleJson.WriteBytes(config) : bytes;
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
