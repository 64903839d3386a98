namespace Kestrel.Content;

/// <summary>
/// A module's dependency file "dependency.json": <c>moduleName</c>, <c>dependency</c> (every bundle of the module
/// → the bundles it needs, each listed after the ones it needs itself), <c>hash128</c> (bundle → its version hash)
/// and <c>spritenames</c> (atlas name → the bundle holding it).
/// </summary>
internal static class DependencyFileWriter
{
    public static byte[] Write(string moduleKey, IReadOnlyList<CompiledBundle> bundles, Func<string, IReadOnlyList<string>> loadingOrder) => LayoutJson.Write(w =>
    {
        var sorted = bundles.OrderBy(b => b.source.bundleName, StringComparer.Ordinal).ToList();
        w.WriteStartObject();
        w.WriteString("moduleName", moduleKey);
        w.WriteStartObject("dependency");
        foreach (var b in sorted)
        {
            w.WriteStartArray(b.source.bundleName);
            foreach (var d in loadingOrder(b.source.bundleName)) w.WriteStringValue(d);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteStartObject("hash128");
        foreach (var b in sorted) w.WriteString(b.source.bundleName, b.hash128);
        w.WriteEndObject();
        w.WriteStartObject("spritenames");
        foreach (var (atlas, bundle) in sorted.SelectMany(b => b.atlases.Select(a => (a, b.source.bundleName))).OrderBy(p => p.a, StringComparer.Ordinal))
            w.WriteString(atlas, bundle);
        w.WriteEndObject();
        w.WriteEndObject();
    });
}
