namespace Kestrel.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on either side.</summary>
public struct Keyframe
{
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public float time { get; set; }
    public float value { get; set; }
    /// <summary>Slope arriving at the key; an infinite slope holds the previous key's value up to this key.</summary>
    public float inTangent { get; set; }
    /// <summary>Slope leaving the key; an infinite slope holds this key's value up to the next key.</summary>
    public float outTangent { get; set; }
}
