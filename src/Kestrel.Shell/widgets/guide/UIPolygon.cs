using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// An image that takes touches only inside the polygon collider on its object. The screen point is
/// placed on the image's plane through the event camera; on an overlay canvas (no camera) the canvas'
/// own units are screen pixels, so the same placement holds without one.
/// </summary>
[LuaExport]
public sealed class UIPolygon : Image
{
    PolygonCollider2D? _polygon;

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        base.Raycast(screenPoint, eventCamera) && IsRaycastLocationValid(screenPoint, eventCamera);

    /// <summary>Whether the screen point, seen through the camera (none for an overlay canvas), lies inside the polygon.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!EngineObject.IsAlive(_polygon)) _polygon = GetComponent<PolygonCollider2D>();
        if (_polygon is null) return false;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, screenPoint, eventCamera, out var world)) return false;
        return _polygon.OverlapPoint(world);
    }
}
