namespace Kestrel.Content;

/// <summary>
/// A module's dependency file "dependency.json": every bundle of the module → the bundles it needs, each
/// listed after the ones it needs itself; every bundle → its version hash; every atlas → the bundle holding it.
/// </summary>
internal static class DependencyFileWriter
{
    public static byte[] Write(string moduleKey, IReadOnlyList<CompiledBundle> bundles, Func<string, IReadOnlyList<string>> loadingOrder) => ModuleJson.WriteBytes(new ModuleDependency
    {
        moduleName = moduleKey,
        dependency = bundles.ToDictionary(b => b.source.bundleName, b => loadingOrder(b.source.bundleName).ToArray()),
        hash128 = bundles.ToDictionary(b => b.source.bundleName, b => b.hash128),
        // Atlas names are unique across the content (the build refuses duplicates).
        spritenames = bundles.SelectMany(b => b.atlases.Select(a => (atlas: a, bundle: b.source.bundleName))).ToDictionary(p => p.atlas, p => p.bundle),
    });
}
