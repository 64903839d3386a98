using Kestrel.Engine;

namespace Kestrel.Content;

/// <summary>
/// Every asset the build will write, so that templates and materials can name assets of any bundle before it is
/// built. Source references may use a short name: the asset's path, its file name, either without extension, or
/// the end of its path ("lobby/button"). A name is looked up in the referring bundle, then the other bundles of
/// its module, then every other module; a name that matches several assets at the first level where it matches
/// at all is an error, as is one that matches none.
/// </summary>
internal sealed class AssetCatalog
{
    sealed record Known(BundleSource bundle, string path, AssetType type);

    readonly List<Known> m_All = new();

    public AssetCatalog(IEnumerable<SourceItems> bundles)
    {
        foreach (var items in bundles)
        {
            foreach (var f in items.files)
            {
                foreach (var type in TypesOf(f.kind)) m_All.Add(new Known(items.bundle, f.assetPath, type));
            }
            foreach (var a in items.atlases)
            {
                m_All.Add(new Known(items.bundle, a.assetPath, AssetType.SpriteAtlas));
                foreach (var s in a.sprites) m_All.Add(new Known(items.bundle, s.assetPath, AssetType.Sprite));
            }
        }
    }

    static AssetType[] TypesOf(SourceKind kind) => kind switch
    {
        SourceKind.Scripts or SourceKind.Texts or SourceKind.Skeletons => [AssetType.Text],
        SourceKind.Templates => [AssetType.Template],
        SourceKind.Images => [AssetType.Texture, AssetType.Sprite],
        SourceKind.Sounds => [AssetType.Sound],
        SourceKind.Materials => [AssetType.Material],
        SourceKind.Fonts => [AssetType.Font],
        SourceKind.Animations => [AssetType.Animation],
        _ => [],
    };

    /// <summary>
    /// The full reference for a source reference made from <paramref name="from"/>; <paramref name="type"/>
    /// (when known) narrows the candidates. Throws <see cref="FormatException"/> for a missing or ambiguous name.
    /// </summary>
    public AssetReference Resolve(AssetReference source, BundleSource from, Type? type)
    {
        bool builtin = source.builtin || from.module is null;
        var candidates = m_All.Where(k => type is null || type.IsAssignableFrom(k.type.ClrType())).ToList();
        IEnumerable<IEnumerable<Known>> scopes;
        if (builtin) scopes = [candidates.Where(k => k.bundle.module is null)];
        else if (source.bundle is { } named)
        {
            var bundleName = named.ToLowerInvariant().EndsWith(".abx") ? named.ToLowerInvariant() : named.ToLowerInvariant() + ".abx";
            if (!m_All.Any(k => k.bundle.bundleName == bundleName) && !from.bundleName.Equals(bundleName))
                throw new FormatException($"references bundle '{named}', which the content does not build");
            scopes = [candidates.Where(k => k.bundle.bundleName == bundleName)];
        }
        else
        {
            scopes =
            [
                candidates.Where(k => k.bundle == from),
                candidates.Where(k => k.bundle != from && k.bundle.module == from.module),
                candidates.Where(k => k.bundle.module != from.module && k.bundle.module is not null),
            ];
        }
        var name = AssetNameOf(source.path);
        foreach (var scope in scopes)
        {
            var matches = scope.Where(k => Matches(k.path, name)).Select(k => (k.bundle, k.path)).Distinct().ToList();
            if (matches.Count == 1)
                return builtin ? AssetReference.Builtin(matches[0].path) : new AssetReference(matches[0].path, matches[0].bundle.bundleName);
            if (matches.Count > 1)
                throw new FormatException($"asset name '{source.path}' is ambiguous: it matches {string.Join(", ", matches.Select(m => $"{m.path} ({m.bundle.bundleName})"))}; give more of its path");
        }
        var what = type is null ? "asset" : type.Name;
        throw new FormatException(builtin
            ? $"references built-in {what} '{source.path}', which the built-in resources do not have"
            : $"references missing {what} '{source.path}'{(source.bundle is null ? "" : $" of bundle '{source.bundle}'")}");
    }

    static string AssetNameOf(string name) => name.Trim().Replace('\\', '/').ToLowerInvariant();

    static bool Matches(string path, string name)
    {
        var noExt = WithoutExtension(path);
        var file = path[(path.LastIndexOf('/') + 1)..];
        return path == name || noExt == name || file == name || WithoutExtension(file) == name ||
               path.EndsWith("/" + name, StringComparison.Ordinal) || noExt.EndsWith("/" + name, StringComparison.Ordinal);
    }

    static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }
}
