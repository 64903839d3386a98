/*
 * Stores a sprite atlas as a list of entry paths and rebuilds it by asking the caller's callback
 * for each sprite, in the stored order.
 */
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>Sprite-atlas entries: <c>{"sprites": [paths of sprite entries of the same bundle]}</c>.</summary>
internal static class SpriteAtlasCodec
{
    public static byte[] Encode(IEnumerable<string> spritePaths) => JsonValues.ToBytes(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("sprites");
        foreach (var p in spritePaths) w.WriteStringValue(p);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    public static string[] Parse(ReadOnlyMemory<byte> payload)
    {
        using var doc = JsonDocument.Parse(payload);
        // ToArray has to run before the method returns, because the elements can't be read once
        // the document is disposed.
        return doc.RootElement.GetProperty("sprites").EnumerateArray()
            .Select(e => e.GetString() ?? throw new FormatException("a sprite path is not a text")).ToArray();
    }

    public static SpriteAtlas Decode(ReadOnlyMemory<byte> payload, string name, Func<string, Sprite?> sprite)
    {
        // The lookups run only in ToList below; the first sprite that the callback can't supply
        // ends decoding with an exception, so no partial atlas is returned.
        var sprites = Parse(payload).Select(p => sprite(p) ?? throw new FormatException($"its sprite '{p}' is missing"));
        return new SpriteAtlas(name, sprites.ToList());
    }
}
