using Kestrel.Engine;

namespace Kestrel;

/// <summary>Holds an animation curve that scripts read (for easing of their own).</summary>
public sealed class AnimationCurveHelper : Component
{
    public AnimationCurve curve { get; set; } = AnimationCurve.Linear(0, 0, 1, 1);
}
