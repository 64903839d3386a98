using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of its own rectangle), a size delta (size beyond the anchors' span) and
/// an anchored position (the pivot's offset from the anchors' reference point). The local position is kept
/// in step, so world matrices, scaling and rotation work as for any transform.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    Vector2 m_AnchorMin = new(0.5f, 0.5f);
    Vector2 m_AnchorMax = new(0.5f, 0.5f);
    Vector2 m_Pivot = new(0.5f, 0.5f);
    Vector2 m_SizeDelta = new(100, 100);
    // The anchors' reference point in the parent's space; localPosition.xy = m_RefPoint + anchoredPosition.
    Vector2 m_RefPoint;
    Rect m_Rect = new(-50, -50, 100, 100);

    /// <summary>Raised after the rectangle's size or pivot changed (not its position).</summary>
    internal event Action? DimensionsChanged;

    public Vector2 anchorMin { get => m_AnchorMin; set { if (m_AnchorMin != value) { m_AnchorMin = value; Refresh(); } } }
    public Vector2 anchorMax { get => m_AnchorMax; set { if (m_AnchorMax != value) { m_AnchorMax = value; Refresh(); } } }
    public Vector2 pivot { get => m_Pivot; set { if (m_Pivot != value) { m_Pivot = value; Refresh(); } } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { if (m_SizeDelta != value) { m_SizeDelta = value; Refresh(); } } }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { var p = localPosition; return new Vector2(p.X - m_RefPoint.X, p.Y - m_RefPoint.Y); }
        set
        {
            var p = localPosition;
            var next = new Vector3(m_RefPoint.X + value.X, m_RefPoint.Y + value.Y, p.Z);
            if (next != p) localPosition = next;
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set { localPosition = new Vector3(m_RefPoint.X + value.X, m_RefPoint.Y + value.Y, value.Z); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var delta = value - offsetMin;
            var size = m_SizeDelta - delta;
            var pos = anchoredPosition + delta * (Vector2.One - m_Pivot);
            SetSizeAndPosition(size, pos);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var delta = value - offsetMax;
            var size = m_SizeDelta + delta;
            var pos = anchoredPosition + delta * m_Pivot;
            SetSizeAndPosition(size, pos);
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect => m_Rect;

    void SetSizeAndPosition(Vector2 size, Vector2 pos)
    {
        m_SizeDelta = size;
        Refresh();
        anchoredPosition = pos;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        var sd = m_SizeDelta;
        float span = (Get(m_AnchorMax, i) - Get(m_AnchorMin, i)) * Get(parentSize, i);
        sizeDelta = i == 0 ? new Vector2(size - span, sd.Y) : new Vector2(sd.X, size - span);
    }

    /// <summary>Puts the rectangle at an inset from one of the parent's edges with a size, anchoring it to that edge.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var aMin = m_AnchorMin; var aMax = m_AnchorMax; var sd = m_SizeDelta; var pos = anchoredPosition;
        Set(ref aMin, axis, anchor); Set(ref aMax, axis, anchor);
        Set(ref sd, axis, size);
        float p = Get(m_Pivot, axis);
        Set(ref pos, axis, end ? -inset - size * (1 - p) : inset + size * p);
        m_AnchorMin = aMin; m_AnchorMax = aMax; m_SizeDelta = sd;
        Refresh();
        anchoredPosition = pos;
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = m_Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Recomputes this rectangle and those below it from the parents now.</summary>
    public void ForceUpdateRectTransforms() => Refresh(force: true);

    Rect ParentRect() => parent is RectTransform p ? p.m_Rect : default;

    /// <summary>
    /// Recomputes the rectangle and the reference point from the parent's rectangle, keeping the anchored
    /// position; passes a size change on to the children.
    /// </summary>
    internal void Refresh(bool keepLocalPosition = false, bool force = false)
    {
        var anchored = anchoredPosition;
        var pr = ParentRect();
        var aMin = pr.min + m_AnchorMin * pr.size;
        var aMax = pr.min + m_AnchorMax * pr.size;
        var size = aMax - aMin + m_SizeDelta;
        m_RefPoint = aMin + (aMax - aMin) * m_Pivot;
        if (!keepLocalPosition) anchoredPosition = anchored;
        var next = new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        if (next == m_Rect && !force) return;
        m_Rect = next;
        DimensionsChanged?.Invoke();
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform c) c.Refresh(force: force);
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        // Keeping the world pose moved the local position; otherwise the anchored position stays.
        Refresh(keepLocalPosition: worldPositionStays, force: true);
        if (m_KnownParent is RectTransform old && IsAlive(old)) LayoutRebuilder.MarkLayoutForRebuild(old);
        m_KnownParent = parent;
        UIHierarchy.Changed(this);
    }

    Transform? m_KnownParent;

    internal override void CopyFrom(Transform old)
    {
        base.CopyFrom(old);
        Refresh(force: true);
    }

    protected internal override void OnEnable() => UIHierarchy.Changed(this);
    protected internal override void OnDisable() => UIHierarchy.Changed(this);

    static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
    static void Set(ref Vector2 v, int i, float value) { if (i == 0) v.X = value; else v.Y = value; }
}
