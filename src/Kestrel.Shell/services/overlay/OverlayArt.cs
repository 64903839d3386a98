using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The stand-ins' pictures, drawn in code so the shell needs no content for them.</summary>
internal static class OverlayArt
{
    /// <summary>A white rounded rectangle with a soft edge, to be drawn sliced (border 20 on every side).</summary>
    public static Sprite RoundedPanel()
    {
        const int size = 64, radius = 20;
        var t = new Texture2D(size, size) { name = "service panel" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius), 0);
                float dy = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius), 0);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f)));
            }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), new Vector4(radius, radius, radius, radius)) { name = "service panel" };
    }
}
