using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Scales a background image so that it covers its canvas: the image takes its sprite's own size (the
/// sprite's rectangle, not the atlas it sits in) and is scaled by the larger of canvas ÷ image width and
/// height, so it overflows in one direction and keeps its aspect.
/// </summary>
public sealed class UIBgAdaption : Component
{
    public Image? imageBg { get; set; }
    /// <summary>The sprite's size in pixels; (1, 1) until the first fit.</summary>
    public Vector2 imageSize { get; set; } = Vector2.One;
    public Vector2 canvasSize { get; set; } = new(1920, 1080);

    protected override void Start() => InitSet();

    /// <summary>Fits again (after the sprite or the canvas changed).</summary>
    public void Reset() => InitSet();

    public void InitSet()
    {
        imageBg ??= sceneObject.GetComponent<Image>();
        if (imageBg?.sprite is { } sprite && IsAlive(sprite)) imageSize = new Vector2(sprite.rect.width, sprite.rect.height);
        var scaler = sceneObject.GetComponentInParent<CanvasScaler>();
        if (scaler is not null && scaler.transform is RectTransform canvasRect) canvasSize = canvasRect.rect.size;
        float scale = CoverScale(imageSize, canvasSize);
        if (transform is RectTransform rt && imageBg?.sprite is not null)
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, imageSize.X);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, imageSize.Y);
        }
        transform.localScale = new Vector3(scale, scale, scale);
    }

    /// <summary>The scale at which an image covers the canvas; 1 when either size is empty.</summary>
    internal static float CoverScale(Vector2 image, Vector2 canvas)
    {
        if (image.X <= 0 || image.Y <= 0 || canvas.X <= 0 || canvas.Y <= 0) return 1f;
        float wr = image.X / canvas.X, hr = image.Y / canvas.Y;
        float scale = wr <= hr ? canvas.X / image.X : canvas.Y / image.Y;
        return float.IsFinite(scale) ? scale : 1f;
    }
}
