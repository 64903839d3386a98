/*
 * Runs as a layout controller that, for each axis not left unconstrained, asks LayoutUtility for
 * the content's size and writes it to its own rectangle.
 */
namespace Kestrel.Engine;

/// <summary>Sizes its own rectangle to its content's minimum or preferred size, per axis.</summary>
public class ContentSizeFitter : LayoutController, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    FitMode m_Horizontal, m_Vertical;

    /// <summary>
    /// Marks the layout dirty even when the same mode is assigned again.
    /// </summary>
    public FitMode horizontalFit { get => m_Horizontal; set { m_Horizontal = value; SetDirty(); } }
    public FitMode verticalFit { get => m_Vertical; set { m_Vertical = value; SetDirty(); } }

    public void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);
    public void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    /// <summary>
    /// Axis 0 is width and 1 is height; the cast below relies on RectTransform.Axis using the same
    /// numbers.
    /// </summary>
    void HandleSelfFittingAlongAxis(int axis)
    {
        var mode = axis == 0 ? m_Horizontal : m_Vertical;
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
