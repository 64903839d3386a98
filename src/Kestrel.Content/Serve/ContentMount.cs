using System.Text.Json;

namespace Kestrel.Content.Serve;

/// <summary>
/// Where on the server a built folder belongs. A build is made for a base URL (for example
/// https://127.0.0.1/mivano/gild_4/) and its module configuration names the module roots below it
/// (…/mivano/gild_4/zamplo_res/); the folder holds "zamplo_res/" at its top, so it is served at
/// "/mivano/gild_4". A folder whose configuration says nothing of the kind is served at the root.
/// </summary>
internal static class ContentMount
{
    /// <summary>The path the folder is served at ("" for the server's root, else "/a/b").</summary>
    public static string Find(string root)
    {
        foreach (var config in ModuleConfigs(root))
        {
            foreach (var url in ModuleUrls(config))
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) continue;
                var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
                for (int k = 0; k < segments.Length; k++)
                {
                    // Only plain names: a segment like ".." never selects a folder outside the root.
                    var tail = segments[k..];
                    if (tail.Any(s => s is "." or ".." || s.Contains('\\'))) break;
                    if (Directory.Exists(Path.Combine(root, Path.Combine(tail))))
                        return k == 0 ? "" : "/" + string.Join('/', segments[..k]);
                }
            }
        }
        return "";
    }

    /// <summary>The module configurations of the folder, nearest to its top first.</summary>
    public static IEnumerable<string> ModuleConfigs(string root)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 8, IgnoreInaccessible = true };
        return Directory.EnumerateFiles(root, ModuleConfig.FileName, options)
            .OrderBy(f => f.Count(c => c == Path.DirectorySeparatorChar))
            .ThenBy(f => f, StringComparer.Ordinal);
    }

    static IEnumerable<string> ModuleUrls(string configFile)
    {
        var urls = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(configFile));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("modules", out var modules) && modules.ValueKind == JsonValueKind.Array)
                foreach (var m in modules.EnumerateArray())
                    if (m.ValueKind == JsonValueKind.Object && m.TryGetProperty("url", out var u) && u.ValueKind == JsonValueKind.String)
                        urls.Add(u.GetString()!);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        return urls;
    }
}
