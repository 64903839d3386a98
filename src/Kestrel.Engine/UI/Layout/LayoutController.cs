namespace Kestrel.Engine;

/// <summary>
/// A component that lays out its own rectangle or its children: it asks for a layout rebuild when its
/// settings or its rectangle's size change, and when it is switched on or off.
/// </summary>
public abstract class LayoutController : Component
{
    RectTransform? m_Subscribed;

    public RectTransform rectTransform => (RectTransform)transform;

    protected void SetDirty()
    {
        if (isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnEnable()
    {
        if (transform is RectTransform rt && !ReferenceEquals(rt, m_Subscribed))
        {
            if (m_Subscribed is not null) m_Subscribed.DimensionsChanged -= SetDirty;
            rt.DimensionsChanged += SetDirty;
            m_Subscribed = rt;
        }
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        if (m_Subscribed is not null) { m_Subscribed.DimensionsChanged -= SetDirty; m_Subscribed = null; }
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
