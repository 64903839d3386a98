using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A sprite: a rectangle of a texture (pixels, origin bottom left), a pivot (0..1 of the rectangle) and a
/// nine-slice border (left, bottom, right, top in pixels).
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, border, pixelsPerUnit) { name = texture.name };

    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    /// <summary>Left, bottom, right, top border in pixels, for sliced drawing.</summary>
    public Vector4 border { get; }
    public float pixelsPerUnit { get; }

    /// <summary>The rectangle in texture coordinates 0..1.</summary>
    public Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}
