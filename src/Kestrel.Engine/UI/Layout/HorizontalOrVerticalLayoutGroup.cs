/*
 * Sums up what the children of a row or column need, then divides the group's actual rectangle
 * among them. CalcAlongAxis stores the minimum, preferred and flexible totals for one axis, and
 * SetChildrenAlongAxis reads them back to size and place the children, so the calculation for an
 * axis has to come first. Both take each child's values from GetChildSizes with the same settings,
 * which keeps the totals in step with the sizes handed out. Axis 0 is the width and axis 1 the
 * height.
 */
namespace Kestrel.Engine;

/// <summary>
/// Places children in a row or a column with spacing between them. Along the row a child gets its
/// minimum size, grows towards its preferred size as space allows, and shares what is left by its
/// flexible size; across the row it fills the group (up to its preferred size unless flexible).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float m_Spacing;
    bool m_ChildForceExpandWidth = true, m_ChildForceExpandHeight = true;
    bool m_ChildControlWidth = true, m_ChildControlHeight = true;
    bool m_ChildScaleWidth, m_ChildScaleHeight, m_ReverseArrangement;

    public float spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    /// <summary>Children take at least a share of the extra width.</summary>
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set { m_ChildForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set { m_ChildForceExpandHeight = value; SetDirty(); } }
    /// <summary>The group sets the children's widths (otherwise it only places them).</summary>
    public bool childControlWidth { get => m_ChildControlWidth; set { m_ChildControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => m_ChildControlHeight; set { m_ChildControlHeight = value; SetDirty(); } }
    /// <summary>Children's scale counts towards their size.</summary>
    public bool childScaleWidth { get => m_ChildScaleWidth; set { m_ChildScaleWidth = value; SetDirty(); } }
    public bool childScaleHeight { get => m_ChildScaleHeight; set { m_ChildScaleHeight = value; SetDirty(); } }
    /// <summary>Places the last child first.</summary>
    public bool reverseArrangement { get => m_ReverseArrangement; set { m_ReverseArrangement = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the arrangement: the height of a row or the width of a
        // column. Sizes then overlap and the largest counts, while along the arrangement they add
        // up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in m_RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            if (alongOtherAxis)
            {
                totalMin = float.Max(min * scale + combinedPadding, totalMin);
                totalPreferred = float.Max(preferred * scale + combinedPadding, totalPreferred);
                totalFlexible = float.Max(flexible * scale, totalFlexible);
            }
            else
            {
                totalMin += min * scale + m_Spacing;
                totalPreferred += preferred * scale + m_Spacing;
                // Weighted by scale because a child's extra size is scaled too when it takes up
                // room. With a surplus of 100, one child of flexible size 1 and scale 2 grows by
                // 50 and so fills all 100.
                totalFlexible += flexible * scale;
            }
        }
        // Each child added a spacing, but gaps lie only between children. An empty group added
        // none and reports just its padding.
        if (!alongOtherAxis && m_RectChildren.Count > 0) { totalMin -= m_Spacing; totalPreferred -= m_Spacing; }
        // Keeps the preferred total from falling below the minimum, since SetChildrenAlongAxis
        // interpolates between the two.
        totalPreferred = float.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = m_RectChildren.Count;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < count; i++)
            {
                var child = m_RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                // Alignment works on the room the child takes up, hence the scaled size, while the
                // size passed on below stays unscaled.
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    // The child keeps its own size and is aligned inside its slot: a width of 120
                    // in a slot of 200, centred, moves by 40. The offset is zero unless forced
                    // expansion makes the slot larger than the child.
                    float offsetInCell = (required - (axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y)) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible, children stay at their preferred sizes and the whole run is
            // aligned; padding is subtracted because GetStartOffset adds it again. Otherwise the
            // surplus is split per flexible unit: 100 over sizes 1 and 3 at scale 1 gives 25 and
            // 75.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Says how far children grow from minimum to preferred size. Totals of 100 and 300 in a
        // size of 150 give 0.25, so a child with 20 and 60 gets 30. Below the minimum total it
        // stays 0 and the children overflow; equal totals skip the division by zero.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int k = 0; k < count; k++)
        {
            // Reversal changes only the order of the visits; positions still advance from the left
            // or top edge.
            var child = m_RectChildren[m_ReverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            float childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - (axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y)) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            pos += childSize * scale + m_Spacing;
        }
    }

    static float Scale(RectTransform t, int axis) => axis == 0 ? t.localScale.X : t.localScale.Y;

    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // A size the group does not control is fixed, so it serves as both minimum and
            // preferred size.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the flexible size to at least 1, so children that ask for nothing still share the
        // surplus, while a child with 3 keeps its larger share.
        if (forceExpand) flexible = float.Max(flexible, 1);
    }
}
