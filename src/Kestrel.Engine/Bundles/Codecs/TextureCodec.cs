using StbImageSharp;

namespace Kestrel.Engine;

/// <summary>Texture entries: one settings byte (bit 0: bilinear filtering), then a PNG file.</summary>
internal static class TextureCodec
{
    const byte Bilinear = 1;

    public static byte[] Encode(byte[] png, bool bilinear)
    {
        var payload = new byte[png.Length + 1];
        payload[0] = bilinear ? Bilinear : (byte)0;
        png.CopyTo(payload, 1);
        return payload;
    }

    public static Texture2D Decode(ReadOnlyMemory<byte> payload, string name)
    {
        if (payload.Length < 2) throw new FormatException("the texture holds no image");
        var flags = payload.Span[0];
        if ((flags & ~Bilinear) != 0) throw new FormatException($"the texture has unknown settings {flags}");
        ImageResult image;
        try
        {
            using var stream = AsStream(payload[1..]);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"the texture's image could not be decoded: {e.Message}");
        }
        var texture = new Texture2D(image.Width, image.Height) { name = name, filterBilinear = (flags & Bilinear) != 0 };
        texture.SetPixels(image.Width, image.Height, Texture2D.FlipRows(image.Data, image.Width, image.Height));
        return texture;
    }

    static MemoryStream AsStream(ReadOnlyMemory<byte> bytes) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var seg)
            ? new MemoryStream(seg.Array!, seg.Offset, seg.Count, writable: false)
            : new MemoryStream(bytes.ToArray(), writable: false);
}
