namespace Kestrel.Engine;

/// <summary>
/// An animation: a length and keyed curves, each driving one numeric property ("path:component.property")
/// of an object in the animated tree, plus named events at given times.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public float length { get; set; }
    public bool loop { get; set; }
    public float frameRate { get; set; } = 30f;
    public List<AnimationCurveBinding> curves { get; } = new();
    public List<AnimationEvent> events { get; } = new();
}
