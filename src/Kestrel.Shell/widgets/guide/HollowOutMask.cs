using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Darkens its rectangle except a hole around a target control, for guided tours. Two markers are moved
/// onto the target: the target marker exactly over it (also the area where touches may pass), and the
/// outline marker somewhat larger (its bounds are the drawn hole). Touches are blocked everywhere unless
/// <see cref="SetStrike"/> lets those inside the target marker through to a target that can take them.
/// The markers follow the target's world corners, so a target under stretched anchors or a scaled
/// parent is covered exactly.
/// </summary>
[LuaExport]
public sealed class HollowOutMask : Graphic
{
    public RectTransform? _recthollcircle { get; set; }
    public RectTransform? _rectholleffect { get; set; }
    public Vector3 _targetMin { get; private set; }
    public Vector3 _targetMax { get; private set; }
    public bool _canRefresh { get; private set; }
    public Transform? _cacheTrans { get; private set; }
    public bool _strike { get; private set; }
    public RectTransform? _targetrect { get; private set; }

    protected override void Awake() => _cacheTrans = transform;

    public void SetStrike(bool strike) => _strike = strike;

    /// <summary>Puts the markers on the target; the drawn hole moves at the next <see cref="RefreshView"/>.</summary>
    public void SetTargetObj(RectTransform? temrect)
    {
        _targetrect = temrect;
        if (!EngineObject.IsAlive(temrect)) return;
        var corners = new Vector3[4];
        temrect.GetWorldCorners(corners);
        if (EngineObject.IsAlive(_rectholleffect)) Place(_rectholleffect, temrect, corners, 1f, 1f);
        if (EngineObject.IsAlive(_recthollcircle))
        {
            var (w, h) = SizeIn(_recthollcircle, corners);
            Place(_recthollcircle, temrect, corners, w < 100 ? 1.5f : 1.2f, h < 100 ? 1.5f : 1.2f);
        }
    }

    /// <summary>The target's width and height in the marker's parent's units.</summary>
    static (float w, float h) SizeIn(RectTransform marker, Vector3[] corners)
    {
        var parent = marker.parent;
        Vector3 P(Vector3 v) => parent is null ? v : parent.InverseTransformPoint(v);
        var c0 = P(corners[0]);
        return (Vector3.Distance(c0, P(corners[3])), Vector3.Distance(c0, P(corners[1])));
    }

    static void Place(RectTransform marker, RectTransform target, Vector3[] corners, float scaleX, float scaleY)
    {
        var (w, h) = SizeIn(marker, corners);
        marker.rotation = target.rotation;
        marker.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w * scaleX);
        marker.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h * scaleY);
        var center = (corners[0] + corners[2]) / 2;
        var r = marker.rect;
        var markerCenter = marker.TransformPoint(new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0));
        marker.position += center - markerCenter;
        var lp = marker.localPosition;
        marker.localPosition = lp with { Z = 0 };
    }

    /// <summary>Makes the drawn hole the bounds of the outline marker (no marker: no hole).</summary>
    public void RefreshView()
    {
        _canRefresh = true;
        RefreshHole();
    }

    void RefreshHole()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        if (!EngineObject.IsAlive(_recthollcircle))
        {
            _targetMin = _targetMax = Vector3.Zero;
            SetVerticesDirty();
            return;
        }
        var corners = new Vector3[4];
        _recthollcircle.GetWorldCorners(corners);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in corners)
        {
            var p = transform.InverseTransformPoint(c);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (min == _targetMin && max == _targetMax) return;
        _targetMin = min;
        _targetMax = max;
        SetVerticesDirty();
    }

    bool HasHole => _targetMin != Vector3.Zero || _targetMax != Vector3.Zero;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (!HasHole)
        {
            base.OnPopulateMesh(mesh);
            return;
        }
        mesh.Clear();
        var r = rectTransform.rect;
        var pivot = rectTransform.pivot;
        float left = -pivot.X * r.width, right = (1 - pivot.X) * r.width;
        float bottom = -pivot.Y * r.height, top = (1 - pivot.Y) * r.height;
        Color32 c = color;
        void V(float x, float y) => mesh.AddVert(new Vector3(x, y, 0), c, Vector2.Zero);
        V(left, top); V(right, top); V(right, bottom); V(left, bottom);
        V(_targetMin.X, _targetMax.Y); V(_targetMax.X, _targetMax.Y); V(_targetMax.X, _targetMin.Y); V(_targetMin.X, _targetMin.Y);
        mesh.AddTriangle(4, 0, 1); mesh.AddTriangle(4, 1, 5);
        mesh.AddTriangle(5, 1, 2); mesh.AddTriangle(5, 2, 6);
        mesh.AddTriangle(6, 2, 3); mesh.AddTriangle(6, 3, 7);
        mesh.AddTriangle(7, 3, 0); mesh.AddTriangle(7, 0, 4);
    }

    /// <summary>A hit on the mask blocks the touch; a touch it lets through is no hit.</summary>
    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        base.Raycast(screenPoint, eventCamera) && IsBlocked(screenPoint, eventCamera);

    /// <summary>Whether the mask keeps a touch at the screen point from what lies below it.</summary>
    public bool IsBlocked(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!_strike || !EngineObject.IsAlive(_rectholleffect) || !EngineObject.IsAlive(_targetrect)) return true;
        if (_targetrect.GetComponent<ButtonEx>() is { } button && !button.CanClick()) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(_rectholleffect, screenPoint, eventCamera);
    }
}
