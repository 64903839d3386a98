using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Clips everything below it to the shape of its object's graphic (through the stencil buffer, so any
/// shape and any rotation work, and masks nest). The mask graphic itself is drawn only when
/// <see cref="showMaskGraphic"/> is set. Pointer hits outside its rectangle do not count.
/// </summary>
public class Mask : Component, IRaycastFilter
{
    public bool showMaskGraphic { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The graphic that gives the mask its shape; a mask without one clips nothing.</summary>
    public Graphic? graphic => sceneObject.GetComponent<Graphic>();

    /// <summary>Whether the mask takes effect: enabled, with an enabled graphic.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic is { isActiveAndEnabled: true };

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!MaskEnabled()) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);
    }

    protected internal override void OnEnable() => UISystem.Ensure();
}
