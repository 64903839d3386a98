/*
 * Checks the easing functions as pure maps from a progress of 0 to 1 onto an eased fraction. A
 * table fixes three inner points and both ends of each listed ease, and further tests vary the
 * optional overshoot, amplitude, period, flash count and damping arguments. One test locks the
 * numeric enum codes, because scripts pass numbers. A last sweep walks the eases that should not
 * overshoot in small steps and looks for any backward move.
 */
namespace Kestrel.Engine.Tests;

public class EasingTests
{
    // Values at a quarter, a half and three quarters; the in-out rows of the polynomial, sine, circ and
    // expo families were worked out as mirrored halves of the in ease, independently of the formulas used.
    [Theory]
        [InlineData(Ease.Linear, 0.250000f, 0.500000f, 0.750000f)]
        [InlineData(Ease.InSine, 0.076120f, 0.292893f, 0.617317f)]
        [InlineData(Ease.OutSine, 0.382683f, 0.707107f, 0.923880f)]
        [InlineData(Ease.InOutSine, 0.146447f, 0.500000f, 0.853553f)]
        [InlineData(Ease.InQuad, 0.062500f, 0.250000f, 0.562500f)]
        [InlineData(Ease.OutQuad, 0.437500f, 0.750000f, 0.937500f)]
        [InlineData(Ease.InOutQuad, 0.125000f, 0.500000f, 0.875000f)]
        [InlineData(Ease.InCubic, 0.015625f, 0.125000f, 0.421875f)]
        [InlineData(Ease.OutCubic, 0.578125f, 0.875000f, 0.984375f)]
        [InlineData(Ease.InOutCubic, 0.062500f, 0.500000f, 0.937500f)]
        [InlineData(Ease.InQuart, 0.003906f, 0.062500f, 0.316406f)]
        [InlineData(Ease.OutQuart, 0.683594f, 0.937500f, 0.996094f)]
        [InlineData(Ease.InOutQuart, 0.031250f, 0.500000f, 0.968750f)]
        [InlineData(Ease.InQuint, 0.000977f, 0.031250f, 0.237305f)]
        [InlineData(Ease.OutQuint, 0.762695f, 0.968750f, 0.999023f)]
        [InlineData(Ease.InOutQuint, 0.015625f, 0.500000f, 0.984375f)]
        [InlineData(Ease.InExpo, 0.005524f, 0.031250f, 0.176777f)]
        [InlineData(Ease.OutExpo, 0.823223f, 0.968750f, 0.994476f)]
        [InlineData(Ease.InOutExpo, 0.015625f, 0.500000f, 0.984375f)]
        [InlineData(Ease.InCirc, 0.031754f, 0.133975f, 0.338562f)]
        [InlineData(Ease.OutCirc, 0.661438f, 0.866025f, 0.968246f)]
        [InlineData(Ease.InOutCirc, 0.066987f, 0.500000f, 0.933013f)]
        [InlineData(Ease.InElastic, -0.005524f, -0.052884f, -0.122379f)]
        [InlineData(Ease.OutElastic, 0.700844f, 0.978366f, 1.005524f)]
        [InlineData(Ease.InOutElastic, 0.025797f, 0.500000f, 1.001858f)]
        [InlineData(Ease.InBack, -0.064137f, -0.087698f, 0.182590f)]
        [InlineData(Ease.OutBack, 0.817410f, 1.087697f, 1.064137f)]
        [InlineData(Ease.InOutBack, -0.099682f, 0.500000f, 1.099682f)]
        [InlineData(Ease.InBounce, 0.027344f, 0.234375f, 0.527344f)]
        [InlineData(Ease.OutBounce, 0.472656f, 0.765625f, 0.972656f)]
        [InlineData(Ease.InOutBounce, 0.117188f, 0.500000f, 0.882812f)]
    public void Ease_values_at_fixed_points(Ease ease, float quarter, float half, float threeQuarters)
    {
        // The ends are held to five decimals, tighter than the inner points. A bare 2^(10(t − 1))
        // would give 0.000977 at zero and fail here, so the expo eases have to land exactly on
        // their ends.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        // Four decimals leave room for the rounding of the six-digit table values.
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Codes_are_the_numbers_scripts_pass()
    {
        Assert.Equal(0, (int)Ease.Unset);
        Assert.Equal(1, (int)Ease.Linear);
        string[] families = ["Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Elastic", "Back", "Bounce"];
        for (int f = 0; f < families.Length; f++)
        {
            // Each family takes three consecutive codes after Linear. Sine (f = 0) gets 2, 3 and
            // 4, and Bounce (f = 9) gets 29, 30 and 31, which is why the flash codes begin at 32.
            // Reordering the enum or inserting a family would change what existing script numbers
            // mean.
            Assert.Equal(2 + f * 3, (int)Enum.Parse<Ease>("In" + families[f]));
            Assert.Equal(3 + f * 3, (int)Enum.Parse<Ease>("Out" + families[f]));
            Assert.Equal(4 + f * 3, (int)Enum.Parse<Ease>("InOut" + families[f]));
        }
        Assert.Equal([32, 33, 34, 35], new[] { (int)Ease.Flash, (int)Ease.InFlash, (int)Ease.OutFlash, (int)Ease.InOutFlash });
        Assert.Equal([0, 1, 2], new[] { (int)LoopType.Restart, (int)LoopType.Yoyo, (int)LoopType.Incremental });
        // The axis values are separate bits that start at 2, not 1, so they can't be renumbered as
        // a plain sequence.
        Assert.Equal([0, 2, 4, 8, 16], new[] { (int)AxisConstraint.None, (int)AxisConstraint.X, (int)AxisConstraint.Y, (int)AxisConstraint.Z, (int)AxisConstraint.W });
        Assert.Equal([0, 1, 2, 3], new[] { (int)RotateMode.Fast, (int)RotateMode.FastBeyond360, (int)RotateMode.WorldAxisAdd, (int)RotateMode.LocalAxisAdd });
    }

    [Theory]
    [InlineData(1f, 0.5f)]   // a smaller overshoot
    [InlineData(3f, 0.25f)]
    public void Back_overshoot_parameter_is_used(float overshoot, float t)
    {
        // The in-back polynomial with the overshoot left open. Overshoot 1 at t = 0.5 gives 0.25 ·
        // (2 · 0.5 − 1) = 0, and overshoot 3 at t = 0.25 gives 0.0625 · (1 − 3) = −0.125, so an
        // ignored argument would show up.
        float expected = t * t * ((overshoot + 1f) * t - overshoot);
        Assert.Equal(expected, Easing.Evaluate(Ease.InBack, t, overshoot), 5);
    }

    [Fact]
    public void Elastic_amplitude_and_period_change_the_swing()
    {
        // Amplitude 1 and period 0.5: at t = 0.6 the out ease is 2^-6 · sin((0.6 − 0.125) · 4π) + 1.
        float expected = float.Pow(2f, -6f) * float.Sin(0.475f * 4f * float.Pi) + 1f;
        Assert.Equal(expected, Easing.Evaluate(Ease.OutElastic, 0.6f, 1f, 0.5f), 5);
        // Guards against the extra arguments being dropped: the defaults must give a visibly
        // different value at the same time.
        Assert.NotEqual(expected, Easing.Evaluate(Ease.OutElastic, 0.6f), 3);
    }

    [Theory]
    // three half-flashes: up, down, up; ends on the end value
    [InlineData(Ease.Flash, 3f, 0f, 1f / 6f, 0.5f)]
    [InlineData(Ease.Flash, 3f, 0f, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 3f, 0f, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 3f, 0f, 1f, 1f)]
    // two half-flashes end back on the start value
    [InlineData(Ease.Flash, 2f, 0f, 0.5f, 1f)]
    [InlineData(Ease.Flash, 2f, 0f, 1f, 0f)]
    // the in, out and in-out shapes within one half-flash
    [InlineData(Ease.InFlash, 1f, 0f, 0.5f, 0.25f)]
    [InlineData(Ease.OutFlash, 1f, 0f, 0.5f, 0.75f)]
    [InlineData(Ease.InOutFlash, 1f, 0f, 0.25f, 0.125f)]
    // damping 1 pulls the swings towards the resting value over time: at t = 0.5 halfway
    [InlineData(Ease.Flash, 2f, 1f, 0.5f, 0.5f)]
    // damping −1 starts weak: at t = 0.5 the peak is half its height
    [InlineData(Ease.Flash, 2f, -1f, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 3f, -1f, 1f, 1f)]
    public void Flash_eases(Ease ease, float flashes, float damping, float t, float expected)
    {
        // Time is multiplied by the flash count to find the current half-flash. Three flashes at t
        // = 0.5 give 1.5, which is halfway down the second one, hence 0.5. The in-out shape at
        // 0.25 of a single flash is 2 · 0.25² = 0.125.
        Assert.Equal(expected, Easing.Evaluate(ease, t, flashes, damping), 4);
        // Neither the flash count nor the damping may move the starting point, even with negative
        // damping.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f, flashes, damping), 5);
    }

    [Fact]
    public void Eases_without_overshoot_never_go_back()
    {
        // In this pattern "and" binds tighter than "or", so it drops Unset, the range from
        // InElastic to InOutBounce, and everything from Flash upwards. The ranges depend on the
        // numeric order of the codes checked above. Linear and the families from sine to circ
        // remain.
        var monotone = Enum.GetValues<Ease>().Where(e => e is not (Ease.Unset or >= Ease.InElastic and <= Ease.InOutBounce or >= Ease.Flash));
        foreach (var ease in monotone)
        {
            float last = 0f;
            // Steps of 0.005 are fine enough to catch a dip between the three table points. The
            // slack of 1e-6 below absorbs float rounding on flat stretches.
            for (int i = 1; i <= 200; i++)
            {
                float v = Easing.Evaluate(ease, i / 200f);
                Assert.True(v >= last - 1e-6f, $"{ease} went back at {i / 200f}: {v} < {last}");
                // An ease could rise steadily and still pass 1, which the comparison with the last
                // value would not notice.
                Assert.InRange(v, 0f, 1f + 1e-6f);
                last = v;
            }
        }
    }
}
