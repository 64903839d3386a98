using StbImageSharp;
using StbImageWriteSharp;

namespace Kestrel.Engine;

/// <summary>
/// A texture: RGBA8 pixels on the CPU, rows from the bottom up (row 0 is the bottom of the image).
/// The renderer uploads it to the GPU on first use and again whenever <see cref="version"/> changes.
/// </summary>
public class Texture2D : EngineObject
{
    byte[] m_Pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        this.width = width;
        this.height = height;
        m_Pixels = new byte[width * height * 4];
    }

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Bilinear when true, nearest when false.</summary>
    public bool filterBilinear { get; set; } = true;

    /// <summary>Grows on every change of the pixels; the renderer re-uploads when it differs.</summary>
    public int version { get; private set; }

    /// <summary>Slot the renderer keeps its GPU copy in.</summary>
    public object? nativeHandle { get; set; }

    /// <summary>The RGBA8 pixels, bottom row first. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] pixels => m_Pixels;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= width || (uint)y >= height) return Color.Clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2], m_Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        int i = (y * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        m_Pixels[i] = r; m_Pixels[i + 1] = g; m_Pixels[i + 2] = b; m_Pixels[i + 3] = a;
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => version++;

    /// <summary>Replaces size and pixels (RGBA8, bottom row first).</summary>
    public void SetPixels(int w, int h, byte[] rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException($"expected {w * h * 4} bytes for {w}x{h}, got {rgba.Length}");
        width = w; height = h; m_Pixels = rgba;
        Apply();
    }

    /// <summary>Decodes a PNG or JPEG into this texture; false (logged) for data that is not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        var image = Decode(data, name);
        if (image is null) return false;
        SetPixels(image.Value.w, image.Value.h, image.Value.rgba);
        return true;
    }

    /// <summary>Decodes image bytes to RGBA8 bottom-up rows, or null (logged) when they are not an image.</summary>
    public static (int w, int h, byte[] rgba)? Decode(byte[] data, string what)
    {
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (img.Width, img.Height, FlipRows(img.Data, img.Width, img.Height));
        }
        catch (Exception e)
        {
            Log.Error($"image '{what}' could not be decoded: {e.Message}");
            return null;
        }
    }

    public static Texture2D? FromImage(byte[] data, string name)
    {
        var image = Decode(data, name);
        if (image is null) return null;
        var t = new Texture2D(image.Value.w, image.Value.h) { name = name };
        t.SetPixels(image.Value.w, image.Value.h, image.Value.rgba);
        return t;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(m_Pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Top-down rows to bottom-up rows (and back).</summary>
    public static byte[] FlipRows(byte[] rgba, int w, int h)
    {
        var result = new byte[rgba.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * stride, result, (h - 1 - y) * stride, stride);
        return result;
    }
}
