/*
 * Pins how an animation curve turns a time into a value. Each test builds a curve, either from a
 * factory or from explicit keys, and compares evaluated points with numbers worked out by hand.
 * Together they cover clamping, tangent-shaped segments, stepped keys and key order.
 */
namespace Kestrel.Engine.Tests;

public class AnimationCurveTests
{
    [Fact]
    public void Linear_curve_and_clamping_outside_the_keys()
    {
        var c = AnimationCurve.Linear(0f, 2f, 2f, 6f);
        Assert.Equal(2f, c.Evaluate(-1f));
        Assert.Equal(3f, c.Evaluate(0.5f), 5);
        Assert.Equal(5f, c.Evaluate(1.5f), 5);
        Assert.Equal(6f, c.Evaluate(9f));
        // Half of the normalized range is time 1 on this two-second curve, where the value is 4,
        // and 4 / 8 gives 0.5.
        Assert.Equal(0.5f, c.EvaluateNormalized(0.5f) / 8f, 5);
    }

    [Fact]
    public void Tangents_shape_the_segments()
    {
        // Flat ends: the smooth step 3s² − 2s³.
        var smooth = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);
        Assert.Equal(3f * 0.0625f - 2f * 0.015625f, smooth.Evaluate(0.25f), 5);

        // A steep start: out-tangent 3 from the first key, in-tangent 0 at the second.
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(1f, 1f, 0f, 0f));
        float s = 0.25f;
        // Cubic Hermite weights: the out-tangent term gives 0.140625 · 3 and the end value
        // 0.15625, together 0.578125.
        float expected = (s * s * s - 2f * s * s + s) * 3f + (-2f * s * s * s + 3f * s * s);
        Assert.Equal(expected, steep.Evaluate(s), 5);

        // An infinite tangent holds the value up to the next key.
        var stepped = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(5f, stepped.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order()
    {
        var c = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        // The keys came in reversed, so the returned index 1 is the place after sorting.
        Assert.Equal(1, c.AddKey(0.5f, 7f));
        Assert.Equal([0f, 0.5f, 1f], c.keys.Select(k => k.time).ToArray());
        Assert.Equal(3, c.length);
        Assert.Equal(7f, c.Evaluate(0.5f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }
}
