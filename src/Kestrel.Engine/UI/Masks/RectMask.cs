using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Clips everything below it to its rectangle (a scissor rectangle: cheap, no stencil, no mask graphic).
/// Nested rectangle masks clip to the overlap of their rectangles; a rotated one clips to the screen
/// rectangle around it (use a stencil <see cref="Mask"/> for rotated clipping). Pointer hits outside it
/// do not count.
/// </summary>
public class RectMask : Component, IRaycastFilter
{
    /// <summary>Shrinks (positive) or grows (negative) the clip rectangle: left, bottom, right, top.</summary>
    public Vector4 padding { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip rectangle in the rect transform's local space.</summary>
    public Rect clipRect
    {
        get
        {
            var r = rectTransform.rect;
            var p = padding;
            return Rect.MinMax(r.xMin + p.X, r.yMin + p.Y, r.xMax - p.Z, r.yMax - p.W);
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local) && clipRect.Contains(local);
    }

    protected internal override void OnEnable() => UISystem.Ensure();
}
