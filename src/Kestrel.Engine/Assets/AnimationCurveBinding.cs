namespace Kestrel.Engine;

public sealed class AnimationCurveBinding
{
    /// <summary>Path of the animated object below the animator ("" for the animator's own object).</summary>
    public string path { get; set; } = "";
    /// <summary>Component type name and property, e.g. "Transform.localScale.x".</summary>
    public string property { get; set; } = "";
    /// <summary>Keys (time, value), sorted by time; values between keys are linear.</summary>
    public List<(float time, float value)> keys { get; } = new();

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var (t0, v0) = keys[i - 1]; var (t1, v1) = keys[i];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        }
        return keys[^1].value;
    }
}
