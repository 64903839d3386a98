using System.Numerics;
using System.Text.Json;

namespace Kestrel.Content;

/// <summary>How an image is used as a sprite: pivot (0..1), nine-slice border (left, bottom, right, top pixels), pixels per unit, filtering.</summary>
internal sealed record SpriteSettings(Vector2 pivot, Vector4 border, float pixelsPerUnit, bool bilinear)
{
    public static readonly SpriteSettings Default = new(new Vector2(0.5f, 0.5f), Vector4.Zero, 100f, true);

    public static readonly string[] Keys = ["pivot", "border", "pixelsPerUnit", "filter"];

    /// <summary>Reads the keys of <see cref="Keys"/> from a recipe or a "&lt;image&gt;.sprite.json" file.</summary>
    public static SpriteSettings Read(JsonElement obj)
    {
        var pivot = SourceJson.Floats(obj, "pivot", 2, [0.5f, 0.5f]);
        var border = SourceJson.Floats(obj, "border", 4, [0, 0, 0, 0]);
        float ppu = (float)(SourceJson.Number(obj, "pixelsPerUnit") ?? 100);
        var filter = SourceJson.Text(obj, "filter") ?? "bilinear";
        if (filter is not ("bilinear" or "point")) throw new FormatException("\"filter\" is \"bilinear\" or \"point\"");
        if (border.Any(b => b < 0)) throw new FormatException("\"border\" values cannot be negative");
        if (ppu <= 0) throw new FormatException("\"pixelsPerUnit\" must be positive");
        return new SpriteSettings(new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]), ppu, filter == "bilinear");
    }

    /// <summary>Throws when the border does not fit the image.</summary>
    public void Check(int width, int height)
    {
        if (border.X + border.Z > width || border.Y + border.W > height)
            throw new FormatException($"the border {border} does not fit the {width}x{height} image");
    }
}
