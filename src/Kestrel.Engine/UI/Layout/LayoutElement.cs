/*
 * Holds layout values set by hand, which LayoutUtility reads together with those of the object's
 * other layout elements. Changing a value, or switching the component on or off, marks the
 * surrounding layout for a rebuild.
 */
namespace Kestrel.Engine;

/// <summary>
/// Overrides an element's layout values (−1 leaves a value to the other components), or takes the element
/// out of its parent's layout.
/// </summary>
public class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    bool m_IgnoreLayout;
    /// <summary>
    /// Negative values are skipped when read, whereas 0 is a real value that can override others.
    /// </summary>
    float m_MinWidth = -1, m_MinHeight = -1, m_PreferredWidth = -1, m_PreferredHeight = -1, m_FlexibleWidth = -1, m_FlexibleHeight = -1;
    /// <summary>
    /// Ranks above a LayoutGroup on the same object, whose priority is 0 by default.
    /// </summary>
    int m_LayoutPriority = 1;

    public bool ignoreLayout { get => m_IgnoreLayout; set { m_IgnoreLayout = value; SetDirty(); } }
    public float minWidth { get => m_MinWidth; set { m_MinWidth = value; SetDirty(); } }
    public float minHeight { get => m_MinHeight; set { m_MinHeight = value; SetDirty(); } }
    public float preferredWidth { get => m_PreferredWidth; set { m_PreferredWidth = value; SetDirty(); } }
    public float preferredHeight { get => m_PreferredHeight; set { m_PreferredHeight = value; SetDirty(); } }
    public float flexibleWidth { get => m_FlexibleWidth; set { m_FlexibleWidth = value; SetDirty(); } }
    public float flexibleHeight { get => m_FlexibleHeight; set { m_FlexibleHeight = value; SetDirty(); } }
    public int layoutPriority { get => m_LayoutPriority; set { m_LayoutPriority = value; SetDirty(); } }

    /// <summary>
    /// Nothing to compute, as the values are assigned directly.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void SetDirty()
    {
        if (isActiveAndEnabled && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks without the active check in SetDirty, so that the layout also drops these values when
    /// the component goes off.
    /// </summary>
    protected internal override void OnDisable()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
