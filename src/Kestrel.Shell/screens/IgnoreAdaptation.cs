using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A child of a panel inset by <see cref="ScreenAdaptation"/> that stretches back over the full canvas
/// (a background, a dimming layer): it takes the offsets opposite to the inset.
/// </summary>
public sealed class IgnoreAdaptation : Component
{
    /// <summary>Takes <see cref="ScreenAdaptation.childOffsetMin"/> and <see cref="ScreenAdaptation.childOffsetMax"/> when a screen adaptation is above.</summary>
    public void ResetCanvas()
    {
        if (sceneObject.GetComponentInParent<ScreenAdaptation>() is null || transform is not RectTransform rt) return;
        rt.offsetMin = ScreenAdaptation.childOffsetMin;
        rt.offsetMax = ScreenAdaptation.childOffsetMax;
    }

    /// <summary>A panel opened after the design was applied catches up with it.</summary>
    protected override void Start()
    {
        if (sceneObject.GetComponentInParent<ScreenAdaptation>() is { applied: true }) ResetCanvas();
    }
}
