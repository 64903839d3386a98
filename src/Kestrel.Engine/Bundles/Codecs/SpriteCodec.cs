/*
 * Converts sprites to and from bundle JSON by way of Description, a plain record that names the
 * texture by path. Parse needs no texture, so it serves to inspect an entry; Decode calls it, then
 * has the caller's callback load the texture and checks the rectangle against it.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Sprite entries: <c>{"texture": path of a texture entry of the same bundle, "rect": [x, y, w, h] in pixels
/// from the bottom left, "pivot": [x, y] 0..1, "border": [left, bottom, right, top], "pixelsPerUnit": n}</c>.
/// </summary>
internal static class SpriteCodec
{
    public sealed record Description(string texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit);

    public static byte[] Encode(Description d) => JsonValues.ToBytes(w =>
    {
        w.WriteStartObject();
        w.WriteString("texture", d.texture);
        w.WritePropertyName("rect"); JsonValues.Write(w, d.rect);
        w.WritePropertyName("pivot"); JsonValues.Write(w, d.pivot);
        w.WritePropertyName("border"); JsonValues.Write(w, d.border);
        w.WriteNumber("pixelsPerUnit", d.pixelsPerUnit);
        w.WriteEndObject();
    });

    /// <summary>
    /// All five members are required; there are no defaults, and a missing one throws.
    /// </summary>
    public static Description Parse(ReadOnlyMemory<byte> payload)
    {
        using var doc = JsonDocument.Parse(payload);
        var root = doc.RootElement;
        return new Description(
            JsonValues.GetString(root, "texture", "a sprite"),
            JsonValues.Rect(root.GetProperty("rect"), "sprite rect"),
            JsonValues.Vector2(root.GetProperty("pivot"), "sprite pivot"),
            JsonValues.Vector4(root.GetProperty("border"), "sprite border"),
            root.GetProperty("pixelsPerUnit").GetSingle());
    }

    public static Sprite Decode(ReadOnlyMemory<byte> payload, string name, Func<string, Texture2D?> texture)
    {
        var d = Parse(payload);
        // The texture is fetched before the rectangle is checked, since its size sets the bounds.
        var t = texture(d.texture) ?? throw new FormatException($"its texture '{d.texture}' is missing");
        // The rectangle may touch the texture's edges but not pass them, and an empty one is
        // refused.
        if (d.rect.x < 0 || d.rect.y < 0 || d.rect.width <= 0 || d.rect.height <= 0 || d.rect.xMax > t.width || d.rect.yMax > t.height)
            throw new FormatException($"its rectangle {d.rect} lies outside its {t.width}x{t.height} texture");
        return new Sprite(t, d.rect, d.pivot, d.border, d.pixelsPerUnit) { name = name };
    }
}
