using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A component that decides, for the graphics at and below its object, whether a screen point counts as a
/// hit (masks pass only points inside them; shaped hit areas pass only points inside their shape).
/// </summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
