using System.Text.Json;

namespace Kestrel.Content;

/// <summary>An image of the sources: a PNG file (with an optional "&lt;name&gt;.sprite.json" beside it) or a recipe.</summary>
internal sealed record ImageSource(string file, RgbaImage image, SpriteSettings settings, byte[]? png)
{
    /// <summary>The image's name: its file name without ".png" or ".recipe.json".</summary>
    public static string NameOf(string file)
    {
        var f = Path.GetFileName(file);
        return f.EndsWith(".recipe.json", StringComparison.OrdinalIgnoreCase) ? f[..^".recipe.json".Length] : Path.GetFileNameWithoutExtension(f);
    }

    /// <summary>Loads or draws the image; throws <see cref="FormatException"/> with what is wrong.</summary>
    public static ImageSource Load(string file)
    {
        if (file.EndsWith(".recipe.json", StringComparison.OrdinalIgnoreCase))
        {
            var (image, settings) = ArtRecipe.Render(file);
            return new ImageSource(file, image, settings, null);
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"cannot be read: {e.Message}"); }
        var decoded = RgbaImage.Decode(bytes);
        var sidecar = Path.Combine(Path.GetDirectoryName(file)!, NameOf(file) + ".sprite.json");
        var s = SpriteSettings.Default;
        if (File.Exists(sidecar))
        {
            try
            {
                using var doc = SourceJson.Load(sidecar);
                var obj = SourceJson.Object(doc.RootElement, "sprite settings");
                SourceJson.OnlyKeys(obj, "sprite settings", SpriteSettings.Keys);
                s = SpriteSettings.Read(obj);
            }
            catch (FormatException e) { throw new FormatException($"{Path.GetFileName(sidecar)}: {e.Message}"); }
        }
        s.Check(decoded.width, decoded.height);
        return new ImageSource(file, decoded, s, bytes);
    }
}
