/*
 * Builds one bundle in memory from its collected source files and atlases. Compile drives the
 * work: it checks script names, passes each file through AddFile, which picks a converter by
 * source kind, then packs each atlas through AddAtlas. These steps share a single writer, and the
 * template and material steps also fill a shared set with the other bundles they refer to.
 * Failures are recorded in the error list against the file that caused them and the loop goes on,
 * so one run reports many problems. The catalog must already be complete, since templates,
 * materials and skeletons look names up in it.
 */
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Content;

/// <summary>Turns one bundle's source files into the bundle file; problems are collected per file.</summary>
internal static class BundleCompiler
{
    /// <summary>
    /// Returns null once anything has failed, with the reasons left in the error list; a bundle is
    /// never returned with some of its assets missing.
    /// </summary>
    public static CompiledBundle? Compile(SourceItems items, AssetCatalog catalog, BuildErrors errors)
    {
        var bundle = items.bundle;
        var writer = new AssetBundleWriter(bundle.bundleName);
        // Ordinal order makes the dependency list come out the same whatever order the files
        // mention the bundles in.
        var dependencies = new SortedSet<string>(StringComparer.Ordinal);
        bool failed = false;

        // A name clash only sets the flag, so the files are still compiled and their own errors
        // reported in the same run.
        CheckScriptNames(items, errors, ref failed);
        foreach (var item in items.files)
        {
            try { AddFile(writer, item, bundle, catalog, dependencies); }
            catch (Exception e) when (e is FormatException or JsonException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                errors.Add(item.file, e.Message);
                failed = true;
            }
        }
        var atlases = new List<string>();
        foreach (var atlas in items.atlases)
        {
            try
            {
                AddAtlas(writer, atlas);
                // Reached only when AddAtlas did not throw, so the list names just the atlases
                // that were written.
                atlases.Add(atlas.name);
            }
            catch (AtlasImageException e)
            {
                errors.Add(e.file, e.Message);
                failed = true;
            }
            catch (FormatException e)
            {
                errors.Add(atlas.folder, e.Message);
                failed = true;
            }
        }
        if (failed) return null;
        try
        {
            // The writer can still refuse the bundle as a whole here; as no single source file is
            // to blame, that error goes to the bundle's spec.
            var bytes = writer.ToBytes();
            return new CompiledBundle(bundle, bytes, AssetBundleWriter.ContentHash(bytes), dependencies.ToList(), atlases);
        }
        catch (InvalidOperationException e)
        {
            errors.Add(bundle.spec, $"bundle '{bundle.bundleName}': {e.Message}");
            return null;
        }
    }

    /// <summary>Scripts are found by file name alone, so one script bundle cannot hold two files of one name.</summary>
    static void CheckScriptNames(SourceItems items, BuildErrors errors, ref bool failed)
    {
        var scripts = items.files.Where(f => f.kind == SourceKind.Scripts);
        // Grouping uses the lower-case file name without its folder, so "ui/Main.lua" and
        // "game/main.lua" clash under "main.lua". Every file of the group gets an error that lists
        // them all.
        foreach (var group in scripts.GroupBy(f => Path.GetFileName(f.file).ToLowerInvariant()).Where(g => g.Count() > 1))
        {
            foreach (var f in group)
                errors.Add(f.file, $"script bundle '{items.bundle.bundleName}' holds several scripts named {group.Key} ({string.Join(", ", group.Select(g => BuildError.DisplayPath(g.file)))}); scripts are found by file name, so rename all but one");
            failed = true;
        }
    }

    /// <summary>
    /// Writes the assets of one file. The paths used here must agree with what AssetCatalog lists
    /// for the kind, because references were resolved against that list before this bundle existed.
    /// </summary>
    static void AddFile(AssetBundleWriter writer, FileItem item, BundleSource bundle, AssetCatalog catalog, ISet<string> dependencies)
    {
        switch (item.kind)
        {
            case SourceKind.Scripts:
                var script = File.ReadAllBytes(item.file);
                ScriptCompiler.Check(script, item.file);
                writer.AddText(item.assetPath, script, item.name);
                break;
            case SourceKind.Texts:
                writer.AddText(item.assetPath, File.ReadAllBytes(item.file), item.name);
                break;
            case SourceKind.Templates:
                writer.AddTemplate(item.assetPath, TemplateCompiler.Compile(item.file, bundle, catalog, dependencies), item.name);
                break;
            case SourceKind.Images:
                var image = ImageSource.Load(item.file);
                var s = image.settings;
                // An image becomes two assets under one path, a texture and a sprite covering all
                // of it. PNG bytes that the loader supplies are stored as they are; otherwise the
                // pixels are encoded here.
                writer.AddTexture(item.assetPath, image.png ?? image.image.EncodePng(), s.bilinear, item.name);
                writer.AddSprite(item.assetPath, item.assetPath, new Rect(0, 0, image.image.width, image.image.height), s.pivot, s.border, s.pixelsPerUnit, item.name);
                break;
            case SourceKind.Sounds:
                writer.AddSound(item.assetPath, Sound(item.file), item.name);
                break;
            case SourceKind.Materials:
                writer.AddMaterial(item.assetPath, MaterialCompiler.Compile(item.file, bundle, catalog, dependencies), item.name);
                break;
            case SourceKind.Fonts:
                writer.AddFont(item.assetPath, Font(item.file), item.name);
                break;
            case SourceKind.Skeletons:
                // The skeleton step takes no dependency set: it resolves the atlas regions only to
                // check that they exist.
                writer.AddText(item.assetPath, SkeletonCompiler.Compile(item.file, bundle, catalog), item.name);
                break;
            case SourceKind.Animations:
                writer.AddAnimation(item.assetPath, AnimationClipCodec.Decode(File.ReadAllBytes(item.file), item.name), item.name);
                break;
        }
    }

    /// <summary>
    /// Tone recipes are rendered to sound; other files are copied after a look at their first
    /// bytes, so a renamed file fails here.
    /// </summary>
    static byte[] Sound(string file)
    {
        if (file.EndsWith(".tone.json", StringComparison.OrdinalIgnoreCase)) return ToneRecipe.Render(file);
        var bytes = File.ReadAllBytes(file);
        // A RIFF header holds its tag in bytes 0 to 3, a size in 4 to 7 and the form in 8 to 11,
        // hence the 12 byte minimum.
        bool wav = bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8);
        bool ogg = bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8);
        if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? !wav : !ogg)
            throw new FormatException($"is not a readable {Path.GetExtension(file).TrimStart('.').ToUpperInvariant()} sound file");
        return bytes;
    }

    /// <summary>
    /// The source is only a JSON description; the bytes that go into the bundle are those of the
    /// font file it leads to.
    /// </summary>
    static byte[] Font(string file)
    {
        using var doc = SourceJson.Load(file);
        var root = SourceJson.Object(doc.RootElement, "a font description");
        SourceJson.OnlyKeys(root, "the font description", "file", "package");
        var path = FontLocator.Find(SourceJson.RequiredText(root, "file"), SourceJson.Text(root, "package"));
        var bytes = File.ReadAllBytes(path);
        // A file under four bytes gives an empty span, which matches none of the signatures and is
        // rejected.
        var magic = bytes.Length >= 4 ? bytes.AsSpan(0, 4) : [];
        if (!(magic.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || magic.SequenceEqual("OTTO"u8) || magic.SequenceEqual("true"u8) || magic.SequenceEqual("ttcf"u8)))
            throw new FormatException($"{path} is not a TrueType or OpenType font");
        return bytes;
    }

    /// <summary>
    /// Carries the path of the failing image, so that Compile can report that image and not the
    /// atlas folder.
    /// </summary>
    sealed class AtlasImageException(string file, string message) : Exception(message)
    {
        public string file { get; } = file;
    }

    static void AddAtlas(AssetBundleWriter writer, AtlasItem atlas)
    {
        var images = new List<(FileItem item, ImageSource source)>();
        foreach (var sprite in atlas.sprites)
        {
            try { images.Add((sprite, ImageSource.Load(sprite.file))); }
            catch (Exception e) when (e is FormatException or JsonException) { throw new AtlasImageException(sprite.file, e.Message); }
        }
        // Placements come back keyed by sprite name, and Single below needs each name exactly
        // once.
        var (pages, placements) = AtlasPacker.Pack(images.Select(i => (i.item.name, i.source.image)).ToList());
        // Filtering belongs to the page texture, so one bilinear sprite makes all pages of the
        // atlas bilinear.
        bool bilinear = images.Any(i => i.source.settings.bilinear);
        for (int p = 0; p < pages.Count; p++)
            writer.AddTexture(atlas.pagePrefix + p + ".png", pages[p].EncodePng(), bilinear, $"{atlas.name}-page{p}");
        foreach (var (item, source) in images)
        {
            var at = placements.Single(x => x.name == item.name);
            var page = pages[at.page];
            // Packing counts y from the top of the page, while sprite rects count from the bottom.
            // On a page 256 high, a sprite 20 high placed at y 10 gets rect y 256 - 10 - 20 = 226.
            var rect = new Rect(at.x, page.height - at.y - at.height, at.width, at.height);
            var s = source.settings;
            writer.AddSprite(item.assetPath, atlas.pagePrefix + at.page + ".png", rect, s.pivot, s.border, s.pixelsPerUnit, item.name);
        }
        writer.AddSpriteAtlas(atlas.assetPath, atlas.sprites.Select(s => s.assetPath), atlas.name);
    }
}
