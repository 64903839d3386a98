namespace Kestrel;

/// <summary>
/// The checks a module document passes before anything acts on it. The JSON mapper already refuses a
/// value of the wrong type; what it lets through is null (written as null, or a key without a default
/// left out), and that is what these checks find. Each returns the first problem as a sentence part
/// ("the module list holds an entry without a name"), or null when the document can be used.
/// </summary>
public static class ModuleDocumentProblem
{
    /// <summary>
    /// The problem of one module entry: a null entry, an unsafe name, a null version, or (when the entry
    /// comes from the server, where the files lie there) no URL.
    /// </summary>
    public static string? Of(ModuleGameConfig? entry, bool needsUrl)
    {
        if (entry is null) return "the module list holds null instead of an entry";
        if (!ModuleName.IsSafe(entry.name, out var reason)) return $"the module name {ModuleName.Shown(entry.name)} is refused because {reason}";
        if (entry.version is null) return $"module {entry.name} has no version";
        if (needsUrl && entry.url is null) return $"module {entry.name} has no url";
        return null;
    }

    /// <summary>The problem of a module configuration's own fields (its entries are checked one by one with <see cref="Of(ModuleGameConfig?, bool)"/>).</summary>
    public static string? Of(ModuleConfig config)
    {
        if (config.appVersion is null) return "its appVersion is null";
        if (config.appUrl is null) return "its appUrl is null";
        if (config.initBuiltInModule is { } builtIn && Array.IndexOf(builtIn, null) >= 0) return "its initBuiltInModule list holds null";
        if (config.connectUrlList is { } mirrors && Array.IndexOf(mirrors, null) >= 0) return "its connectUrlList holds null";
        return null;
    }

    /// <summary>The problem of a file manifest: no file list, or an entry without its digest (32 lower-case hexadecimal digits) or size.</summary>
    public static string? Of(ModuleMD5File manifest)
    {
        if (manifest.moduleName is null) return "it names no module (moduleName)";
        if (manifest.totalSize is null) return "its totalSize is null";
        if (manifest.moduleMD5Datas is null) return "it lists no files (moduleMD5Datas is missing or null)";
        foreach (var (key, data) in manifest.moduleMD5Datas)
        {
            string shown = ModuleName.Shown(key);
            if (data is null) return $"the manifest names no MD5 and size for {shown}";
            if (data.md5 is null) return $"the manifest names no MD5 for {shown}";
            if (!IsMd5(data.md5.Trim())) return $"the manifest's MD5 for {shown} is {ModuleName.Shown(data.md5)}, not 32 lower-case hexadecimal digits";
            if (data.size is null) return $"the manifest names no size for {shown}";
        }
        return null;
    }

    /// <summary>The problem of a dependency file: a missing or null map, or a null bundle name, list or value in one.</summary>
    public static string? Of(ModuleDependency dependency)
    {
        if (dependency.moduleName is null) return "it names no module (moduleName)";
        if (dependency.dependency is null) return "it has no dependency map";
        if (dependency.hash128 is null) return "it has no hash128 map";
        if (dependency.spritenames is null) return "it has no spritenames map";
        foreach (var (bundle, needs) in dependency.dependency)
        {
            if (needs is null) return $"the dependency list of {ModuleName.Shown(bundle)} is null";
            if (Array.IndexOf(needs, null) >= 0) return $"the dependency list of {ModuleName.Shown(bundle)} holds null";
        }
        foreach (var (bundle, hash) in dependency.hash128)
            if (hash is null) return $"the hash128 of {ModuleName.Shown(bundle)} is null";
        foreach (var (atlas, bundle) in dependency.spritenames)
            if (bundle is null) return $"the bundle of the atlas {ModuleName.Shown(atlas)} is null";
        return null;
    }

    // Digests are compared as text, so one written in capitals would never match a file and be fetched forever.
    static bool IsMd5(string text) => text.Length == 32 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
