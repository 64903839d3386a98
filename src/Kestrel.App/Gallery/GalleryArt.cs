/*
 * Paints the gallery's pictures pixel by pixel. Each picture method fills a new texture with
 * SetPixel, calls Apply after the loops, and returns the texture or a sprite over it. A call makes
 * a new texture, so a caller that needs a picture more than once should keep the result. Panel
 * takes its outline from RoundedDistance, and Gradient its colours from Hue.
 */
using Kestrel.Engine;
using System.Numerics;

namespace Kestrel.App;

/// <summary>The gallery's pictures, drawn in code: a panel for slicing, a disc, an icon, a gradient and a checkerboard.</summary>
internal static class GalleryArt
{
    /// <summary>A rounded panel with a darker rim, to be drawn sliced (border 20 on every side).</summary>
    public static Sprite Panel()
    {
        const int size = 64, radius = 18;
        var t = new Texture2D(size, size) { name = "gallery panel" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f, size, size, radius);
                // Distance is negative inside, so alpha falls from 1 half a pixel inside the edge
                // to 0 half a pixel outside.
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                // The rim colour starts 4.5 pixels inside the edge and is full from 3.5 outwards;
                // d = -4 gives an even mix.
                float rim = Math.Clamp(d + 4.5f, 0f, 1f);
                var c = Color.Lerp(Color.White, new Color(0.55f, 0.6f, 0.7f, 1), rim);
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        t.Apply();
        // The border of 20 exceeds the corner radius of 18, so slicing never stretches the curved
        // part.
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), new Vector4(20, 20, 20, 20)) { name = "panel" };
    }

    /// <summary>A white disc with a soft edge.</summary>
    public static Sprite Disc()
    {
        const int size = 128;
        var t = new Texture2D(size, size) { name = "gallery disc" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float a = Math.Clamp(size / 2f - float.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f)) { name = "disc" };
    }

    /// <summary>A coloured badge: a ring around a five-pointed star, 2:1 wide with room at the sides.</summary>
    public static Sprite Icon()
    {
        const int w = 128, h = 128;
        var t = new Texture2D(w, h) { name = "gallery icon" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x + 0.5f - w / 2f, dy = y + 0.5f - h / 2f;
                float r = float.Sqrt(dx * dx + dy * dy);
                float disc = Math.Clamp(62 - r, 0f, 1f);
                var c = Color.Lerp(new Color(1f, 0.75f, 0.2f, 1), new Color(0.9f, 0.3f, 0.1f, 1), r / 62f);
                if (r > 52 && r < 58) c = Color.White;
                float ang = float.Atan2(dy, dx) + float.Pi / 2;
                float k = float.Cos(2.5f * ang);
                // The radius is 24 plus or minus 14, so 10 to 38, inside the ring at 52; the sixth
                // power keeps it near 24 except close to the extremes.
                float starR = 30 + 14 * float.Pow(float.Abs(k), 6) * float.Sign(k) - 6;
                if (r < starR) c = new Color(1, 0.97f, 0.8f, 1);
                t.SetPixel(x, y, c.WithAlpha(disc));
            }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f)) { name = "icon" };
    }

    /// <summary>Hue left to right, light to dark bottom to top.</summary>
    public static Texture2D Gradient()
    {
        const int size = 256;
        var t = new Texture2D(size, size) { name = "gallery gradient" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var hue = Hue(x / (float)size);
                // Brightness is 1 in row 0 and about 0.35 in the last row.
                float v = 0.35f + 0.65f * (1 - y / (float)size);
                t.SetPixel(x, y, new Color(hue.r * v, hue.g * v, hue.b * v, 1));
            }
        t.Apply();
        return t;
    }

    public static Texture2D Checker(Color a, Color b, int cells = 8, int size = 64)
    {
        var t = new Texture2D(size, size) { name = "gallery checker", filterBilinear = false };
        // Whole-number division: cells must not exceed size, or cell becomes 0 and the loop
        // divides by zero.
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    public static Color Hue(float h)
    {
        // Wraps any h into 0 to 1, negatives too, then picks one of six sectors: -0.25 becomes
        // 0.75, then 4.5, giving (0.5, 0, 1).
        h = (h % 1 + 1) % 1 * 6;
        float f = h - float.Floor(h);
        return (int)h switch
        {
            0 => new Color(1, f, 0),
            1 => new Color(1 - f, 1, 0),
            2 => new Color(0, 1, f),
            3 => new Color(0, 1 - f, 1),
            4 => new Color(f, 0, 1),
            _ => new Color(1, 0, 1 - f),
        };
    }

    static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        // Signed distance to the outline: q is measured from the box shrunk by r. The centre of a
        // 64-pixel square with r = 18 gives -14 - 18 = -32.
        float qx = float.Abs(x - w / 2) - (w / 2 - r), qy = float.Abs(y - h / 2) - (h / 2 - r);
        float ox = float.Max(qx, 0), oy = float.Max(qy, 0);
        return float.Sqrt(ox * ox + oy * oy) + float.Min(float.Max(qx, qy), 0) - r;
    }
}
