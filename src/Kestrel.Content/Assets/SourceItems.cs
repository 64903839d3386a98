/*
 * Works out which files and atlas folders belong to a bundle and which asset path each will have,
 * before anything is compiled. Collect walks the listed paths by kind, hands atlas folders to
 * Atlas and other files to Item, and records bad entries as errors while carrying on with the
 * rest. The result feeds both AssetCatalog, which needs the paths of all bundles to resolve names,
 * and BundleCompiler, which reads the files. Asset paths are built from the bundle's prefix and
 * the path relative to its root, in lower case with forward slashes.
 */
namespace Kestrel.Content;

/// <summary>The source files of one bundle, found from its description, and the asset paths they take.</summary>
internal sealed class SourceItems
{
    public required BundleSource bundle { get; init; }
    public List<FileItem> files { get; } = new();
    public List<AtlasItem> atlases { get; } = new();

    public static SourceItems Collect(BundleSource bundle, BuildErrors errors)
    {
        var items = new SourceItems { bundle = bundle };
        // Kinds are taken in the order of their enum values, so the item order does not depend on
        // how the description lists them.
        foreach (var (kind, paths) in bundle.paths.OrderBy(p => p.Key))
        {
            foreach (var path in paths)
            {
                var full = Path.GetFullPath(Path.Combine(bundle.root, path));
                // The separator is part of the test so that a sibling sharing the prefix is
                // refused: with root "/a/ui", "/a/ui2/x.png" does not pass.
                if (!full.StartsWith(bundle.root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != bundle.root)
                {
                    errors.Add(bundle.spec, $"bundle '{bundle.key}': '{path}' lies outside the folder {bundle.root}");
                    continue;
                }
                if (kind == SourceKind.Atlases)
                {
                    if (!Directory.Exists(full)) { errors.Add(bundle.spec, $"bundle '{bundle.key}': atlas folder '{path}' does not exist"); continue; }
                    items.atlases.Add(Atlas(bundle, full, errors));
                }
                else if (File.Exists(full))
                {
                    // A file listed by name must suit its kind, or it is an error; files found by
                    // searching a folder are merely skipped when they do not suit.
                    if (!kind.Takes(full)) errors.Add(full, $"is listed as {kind.ToString().ToLowerInvariant()} of bundle '{bundle.key}', which take {kind.Describe()}");
                    else items.files.Add(Item(bundle, kind, full));
                }
                else if (Directory.Exists(full))
                {
                    foreach (var f in Files(full).Where(f => kind.Takes(f))) items.files.Add(Item(bundle, kind, f));
                }
                else errors.Add(bundle.spec, $"bundle '{bundle.key}': '{path}' does not exist");
            }
        }
        return items;
    }

    /// <summary>
    /// Searches subfolders too, leaves out files whose name starts with a dot, and sorts ordinally
    /// because the file system promises no order.
    /// </summary>
    static IEnumerable<string> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// For folder "art/Icons" the atlas becomes "art/icons.spriteatlas", its first page
    /// "art/icons-page0.png" and a sprite named Coin "art/icons/coin.png", each after the bundle's
    /// prefix.
    /// </summary>
    static AtlasItem Atlas(BundleSource bundle, string folder, BuildErrors errors)
    {
        var rel = Relative(bundle, folder);
        var name = Path.GetFileName(folder).ToLowerInvariant();
        var sprites = new List<FileItem>();
        foreach (var f in Files(folder).Where(f => SourceKind.Atlases.Takes(f)))
        {
            var spriteName = ImageSource.NameOf(f);
            sprites.Add(new FileItem(SourceKind.Atlases, f, Lower(bundle.assetPrefix + rel + "/" + spriteName + ".png"), spriteName));
        }
        // Sprite paths are lower case, so names differing only in case would share one path;
        // packing also finds sprites by name. Subfolders do not tell them apart, as only the name
        // enters the path.
        foreach (var dup in sprites.GroupBy(s => s.name.ToLowerInvariant()).Where(g => g.Count() > 1))
            errors.Add(folder, $"atlas '{name}' has several images named '{dup.Key}': {string.Join(", ", dup.Select(d => Path.GetFileName(d.file)))}");
        if (sprites.Count == 0) errors.Add(folder, $"atlas '{name}' holds no images (*.png or *.recipe.json)");
        return new AtlasItem(folder, name, Lower(bundle.assetPrefix + rel + ".spriteatlas"), Lower(bundle.assetPrefix + rel + "-page"), sprites);
    }

    /// <summary>
    /// Maps a source path to the asset path and display name. "UI/Coin.recipe.json" as an image
    /// gives "ui/coin.png" after the prefix; only the path is lowered, while the name keeps its
    /// case.
    /// </summary>
    static FileItem Item(BundleSource bundle, SourceKind kind, string file)
    {
        var rel = Relative(bundle, file);
        var fileName = Path.GetFileName(file);
        // Cuts by length without looking at the text, so the caller must know that the path ends
        // in the suffix.
        string Strip(string suffix) => rel[..^suffix.Length];
        var (path, name) = kind switch
        {
            SourceKind.Scripts => (rel + ".bytes", fileName),
            SourceKind.Templates => (Strip(".json") + ".template", Path.GetFileNameWithoutExtension(fileName)),
            SourceKind.Images => (rel.EndsWith(".recipe.json", StringComparison.OrdinalIgnoreCase) ? Strip(".recipe.json") + ".png" : rel, ImageSource.NameOf(file)),
            SourceKind.Sounds => (rel.EndsWith(".tone.json", StringComparison.OrdinalIgnoreCase) ? Strip(".tone.json") + ".wav" : rel,
                fileName.EndsWith(".tone.json", StringComparison.OrdinalIgnoreCase) ? fileName[..^".tone.json".Length] : Path.GetFileNameWithoutExtension(fileName)),
            SourceKind.Materials => (Strip(".material.json") + ".mat", fileName[..^".material.json".Length]),
            SourceKind.Fonts => (Strip(".font.json") + FontExtension(file), fileName[..^".font.json".Length]),
            SourceKind.Animations => (Strip(".anim.json") + ".anim", fileName[..^".anim.json".Length]),
            SourceKind.Skeletons => (rel, fileName[..^".skel.json".Length]),
            _ => (rel, Path.GetFileNameWithoutExtension(fileName)),
        };
        return new FileItem(kind, file, Lower(bundle.assetPrefix + path), name);
    }

    /// <summary>The extension of the system font a font description names (".ttf" until it can be read).</summary>
    static string FontExtension(string file)
    {
        // The path is needed before fonts are compiled, so an unreadable description falls back to
        // ".ttf" here; BundleCompiler loads the same file again and reports the error then.
        try
        {
            using var doc = SourceJson.Load(file);
            var ext = Path.GetExtension(SourceJson.Text(doc.RootElement, "file") ?? "").ToLowerInvariant();
            return ext is ".ttf" or ".otf" or ".ttc" ? ext : ".ttf";
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { return ".ttf"; }
    }

    static string Relative(BundleSource bundle, string path) => Path.GetRelativePath(bundle.root, path).Replace('\\', '/');

    static string Lower(string s) => s.ToLowerInvariant();
}
