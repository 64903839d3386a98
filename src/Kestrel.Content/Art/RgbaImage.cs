using StbImageSharp;
using StbImageWriteSharp;

namespace Kestrel.Content;

/// <summary>Pixels as the art tools handle them: RGBA8, straight alpha, rows from the top down.</summary>
internal sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        this.width = width;
        this.height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
    }

    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }

    /// <summary>Decodes a PNG (or another format stb reads); throws <see cref="FormatException"/> when it is no image.</summary>
    public static RgbaImage Decode(byte[] file)
    {
        try
        {
            var img = ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new RgbaImage(img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"is not a readable image: {e.Message}");
        }
    }

    /// <summary>The image as a PNG file; the same pixels always give the same bytes.</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Copies <paramref name="source"/> with its top left at (x, y), repeating its edge pixels <paramref name="extrude"/> times outwards.</summary>
    public void Blit(RgbaImage source, int x, int y, int extrude)
    {
        for (int sy = -extrude; sy < source.height + extrude; sy++)
        {
            int ty = y + sy;
            if ((uint)ty >= height) continue;
            int cy = Math.Clamp(sy, 0, source.height - 1);
            for (int sx = -extrude; sx < source.width + extrude; sx++)
            {
                int tx = x + sx;
                if ((uint)tx >= width) continue;
                int cx = Math.Clamp(sx, 0, source.width - 1);
                Buffer.BlockCopy(source.pixels, (cy * source.width + cx) * 4, pixels, (ty * width + tx) * 4, 4);
            }
        }
    }
}
