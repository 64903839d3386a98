using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Base of the components that place their children: it gathers the children that take part (active,
/// not ignoring layout), reports the group's own size wishes and offers the placing primitives. Children
/// placed by a group are anchored to the group's top left corner.
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement, ILayoutGroup
{
    RectOffset m_Padding = new();
    TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    readonly Vector2[] m_TotalMin = new Vector2[1], m_TotalPreferred = new Vector2[1], m_TotalFlexible = new Vector2[1];

    protected readonly List<RectTransform> m_RectChildren = new();

    public RectOffset padding { get => m_Padding; set { m_Padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => m_ChildAlignment; set { m_ChildAlignment = value; SetDirty(); } }

    /// <summary>The children that take part in the layout, in sibling order.</summary>
    public IReadOnlyList<RectTransform> rectChildren => m_RectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform rt && rt.sceneObject.activeInHierarchy && !LayoutUtility.IsIgnored(rt))
                m_RectChildren.Add(rt);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMin[0].X : m_TotalMin[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferred[0].X : m_TotalPreferred[0].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexible[0].X : m_TotalFlexible[0].Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { m_TotalMin[0].X = totalMin; m_TotalPreferred[0].X = totalPreferred; m_TotalFlexible[0].X = totalFlexible; }
        else { m_TotalMin[0].Y = totalMin; m_TotalPreferred[0].Y = totalPreferred; m_TotalFlexible[0].Y = totalFlexible; }
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of a size starts along an axis, by the alignment and the padding.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at a distance from the group's left or top edge, with a size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        AnchorTopLeft(rect);
        var sd = rect.sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        rect.sizeDelta = sd;
        PlaceAlongAxis(rect, axis, pos, size, scaleFactor);
    }

    /// <summary>Places a child along an axis without changing its size.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        AnchorTopLeft(rect);
        PlaceAlongAxis(rect, axis, pos, axis == 0 ? rect.sizeDelta.X : rect.sizeDelta.Y, scaleFactor);
    }

    static void AnchorTopLeft(RectTransform rect)
    {
        var up = new Vector2(0, 1);
        rect.anchorMin = up;
        rect.anchorMax = up;
    }

    static void PlaceAlongAxis(RectTransform rect, int axis, float pos, float size, float scale)
    {
        var ap = rect.anchoredPosition;
        if (axis == 0) ap.X = pos + size * rect.pivot.X * scale;
        else ap.Y = -pos - size * (1f - rect.pivot.Y) * scale;
        rect.anchoredPosition = ap;
    }
}
