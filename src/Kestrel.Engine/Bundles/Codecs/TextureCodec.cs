/*
 * Packs images into texture payloads and turns payloads back into Texture2D objects. Encode
 * decodes a PNG, flips its rows and compresses the pixels behind a settings byte and the size.
 * Decode reads the settings byte and hands the rest to ReadPixels or ReadPng, which both return
 * width, height and RGBA rows from the bottom up, so the texture is filled the same way in either
 * case. Bad image data is reported as FormatException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Kestrel.Engine;

/// <summary>
/// Texture entries: one settings byte (bit 0: bilinear filtering; bit 1: pixels), then either a PNG file
/// or, with bit 1, the width and height (32-bit little-endian) and the RGBA8 pixels, bottom row first,
/// zlib-compressed. The writer stores pixels: they load without decoding the image, which matters for
/// full-screen art shown while the game starts.
/// </summary>
internal static class TextureCodec
{
    const byte Bilinear = 1;
    const byte Pixels = 2;

    /// <summary>A texture payload from a PNG file, stored as compressed pixels.</summary>
    public static byte[] Encode(byte[] png, bool bilinear)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"the image could not be decoded: {e.Message}");
        }
        // The decoder returns the top row first, while payloads and textures hold the bottom row
        // first.
        var rgba = Texture2D.FlipRows(image.Data, image.Width, image.Height);
        using var ms = new MemoryStream();
        // Gives 3 with bilinear filtering and 2 without.
        ms.WriteByte((byte)((bilinear ? Bilinear : 0) | Pixels));
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(size, image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(size[4..], image.Height);
        ms.Write(size);
        // The compressor must be disposed before ToArray, since only then is the end of the
        // compressed data written to the stream.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rgba);
        return ms.ToArray();
    }

    public static Texture2D Decode(ReadOnlyMemory<byte> payload, string name)
    {
        if (payload.Length < 2) throw new FormatException("the texture holds no image");
        var flags = payload.Span[0];
        // Any bit other than the two known ones is refused, so a value of 4 fails instead of being
        // read as a PNG.
        if ((flags & ~(Bilinear | Pixels)) != 0) throw new FormatException($"the texture has unknown settings {flags}");
        var (w, h, rgba) = (flags & Pixels) != 0 ? ReadPixels(payload[1..]) : ReadPng(payload[1..]);
        var texture = new Texture2D(w, h) { name = name, filterBilinear = (flags & Bilinear) != 0 };
        texture.SetPixels(w, h, rgba);
        return texture;
    }

    static (int, int, byte[]) ReadPixels(ReadOnlyMemory<byte> body)
    {
        if (body.Length < 8) throw new FormatException("the texture's size is missing");
        int w = BinaryPrimitives.ReadInt32LittleEndian(body.Span);
        int h = BinaryPrimitives.ReadInt32LittleEndian(body.Span[4..]);
        // The product is taken as long, because two large ints would overflow. The limit of
        // 268,435,456 pixels also keeps the byte count below within an int: times 4 it is
        // 1,073,741,824.
        if (w <= 0 || h <= 0 || (long)w * h > 16384L * 16384L) throw new FormatException($"the texture's size {w}x{h} is not valid");
        var rgba = new byte[w * h * 4];
        try
        {
            using var z = new ZLibStream(AsStream(body[8..]), CompressionMode.Decompress);
            // Plain Read may return fewer bytes than asked for; ReadExactly goes on until the
            // array is full and throws EndOfStreamException if the data ends sooner, which is
            // caught below.
            z.ReadExactly(rgba);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new FormatException($"the texture's pixels are damaged: {e.Message}");
        }
        return (w, h, rgba);
    }

    static (int, int, byte[]) ReadPng(ReadOnlyMemory<byte> png)
    {
        try
        {
            using var stream = AsStream(png);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height, Texture2D.FlipRows(image.Data, image.Width, image.Height));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"the texture's image could not be decoded: {e.Message}");
        }
    }

    /// <summary>
    /// Memory backed by an array is wrapped in place, at its offset, so the payload isn't copied;
    /// other memory has to be copied first.
    /// </summary>
    static MemoryStream AsStream(ReadOnlyMemory<byte> bytes) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var seg)
            ? new MemoryStream(seg.Array!, seg.Offset, seg.Count, writable: false)
            : new MemoryStream(bytes.ToArray(), writable: false);
}
