/*
 * Maps a time fraction to an eased fraction with pure arithmetic: nothing is stored between calls,
 * so the same arguments give the same result. Evaluate is the entry point; it computes the simple
 * curves inline and hands the elastic, bounce and flash families to private helpers. The two
 * optional numbers change meaning with the family, and the other eases ignore them. Time is not
 * clamped on entry: the exponential, elastic and flash eases pin the ends themselves, while the
 * polynomial ones extrapolate outside 0..1.
 */
namespace Kestrel.Engine;

/// <summary>
/// The ease formulas over normalised time: 0 at the start, 1 at the end. Every ease gives 0 at 0; every
/// ease but an even number of flashes gives 1 at 1. Back and elastic eases overshoot in between.
/// </summary>
public static class Easing
{
    /// <summary>The default overshoot of the back eases (about 10 % overshoot) and amplitude of the elastic ones.</summary>
    public const float DefaultOvershoot = 1.70158f;

    const float HalfPi = float.Pi / 2f;
    const float TwoPi = float.Pi * 2f;

    /// <summary>
    /// The eased value at <paramref name="t"/> (0..1). <paramref name="overshootOrAmplitude"/> is the back
    /// eases' overshoot, the elastic eases' amplitude and the flash eases' number of half-flashes;
    /// <paramref name="period"/> is the elastic eases' period (0: the usual one) and the flash eases' damping.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - float.Cos(t * HalfPi);
            case Ease.OutSine: return float.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (float.Cos(float.Pi * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            // The in-out eases double the time and draw a half-height curve on each side of the
            // middle. Here 0.75 becomes 1.5, then 0.5 after the shift, and gives -0.5 * (0.5 *
            // -1.5 - 1) = 0.875.
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                // Shifting by 2 makes the second half run from -1 to 0, so the odd power rises to
                // zero and the sum ends at exactly 1.
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: t -= 1f; return -(t * t * t * t - 1f);
            case Ease.InOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            // The power is still 2^-10 (about 0.001) at time 0, so the guard is what makes the
            // start exactly 0; OutExpo needs the same at its end.
            case Ease.InExpo: return t <= 0f ? 0f : float.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - float.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                t *= 2f;
                if (t < 1f) return 0.5f * float.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - float.Pow(2f, -10f * (t - 1f)));
            // Max keeps the root real when time strays slightly outside 0..1; a negative argument
            // would give NaN.
            case Ease.InCirc: return -(float.Sqrt(float.Max(0f, 1f - t * t)) - 1f);
            case Ease.OutCirc: t -= 1f; return float.Sqrt(float.Max(0f, 1f - t * t));
            case Ease.InOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (float.Sqrt(float.Max(0f, 1f - t * t)) - 1f);
                t -= 2f;
                return 0.5f * (float.Sqrt(float.Max(0f, 1f - t * t)) + 1f);
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period);
            case Ease.InOutElastic: return InOutElastic(t, overshootOrAmplitude, period);
            case Ease.InBack:
            {
                float s = overshootOrAmplitude;
                // Negative until t reaches s / (s + 1), which is the pull-back: with the default
                // overshoot, t = 0.5 gives about -0.088.
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                float s = overshootOrAmplitude;
                t -= 1f;
                return t * t * ((s + 1f) * t + s) + 1f;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, which would also halve the overshoot; the
                // larger factor keeps it near 10 % for the default.
                float s = overshootOrAmplitude * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            // An in-bounce is the out-bounce reversed in both time and value.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - t * 2f)) * 0.5f : OutBounce(t * 2f - 1f) * 0.5f + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return Flash(ease, t, overshootOrAmplitude, period);
            default: return t;
        }
    }

    /// <summary>
    /// Finds the time shift at which a * sin(shift * 2π / period) equals 1, so that the waves meet
    /// their end values. Asin needs an argument of at most 1, so smaller amplitudes are raised to
    /// 1, where the shift is a quarter period. An amplitude of 2 gives a twelfth of the period.
    /// </summary>
    static float ElasticPhase(float amplitude, float period, out float a)
    {
        if (amplitude < 1f) { a = 1f; return period / 4f; }
        a = amplitude;
        return period / TwoPi * float.Asin(1f / amplitude);
    }

    static float InElastic(float t, float amplitude, float period)
    {
        // The decaying wave never quite reaches zero at its far end, so both ends are returned
        // exactly.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float p = period == 0f ? 0.3f : period;
        float s = ElasticPhase(amplitude, p, out float a);
        t -= 1f;
        return -(a * float.Pow(2f, 10f * t) * float.Sin((t - s) * TwoPi / p));
    }

    static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float p = period == 0f ? 0.3f : period;
        float s = ElasticPhase(amplitude, p, out float a);
        return a * float.Pow(2f, -10f * t) * float.Sin((t - s) * TwoPi / p) + 1f;
    }

    static float InOutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float p = period == 0f ? 0.45f : period;
        float s = ElasticPhase(amplitude, p, out float a);
        // Time now runs from -1 to 1; both branches give 0.5 at 0, so the halves join without a
        // jump.
        t = t * 2f - 1f;
        if (t < 0f) return -0.5f * (a * float.Pow(2f, 10f * t) * float.Sin((t - s) * TwoPi / p));
        return a * float.Pow(2f, -10f * t) * float.Sin((t - s) * TwoPi / p) * 0.5f + 1f;
    }

    /// <summary>
    /// Four parabolas of equal steepness, each reaching 1 where the next begins. The offsets are
    /// the low points of the rebounds: 0.75 + 7.5625 * (0.5 / 2.75)² = 1.
    /// </summary>
    static float OutBounce(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    /// <summary>
    /// Half-flashes alternate between 0 and 1 (odd counts end at 1, even counts back at 0). A positive
    /// damping shrinks the swings towards the resting value as time goes on; a negative one starts them
    /// small and lets them grow to full strength at the end.
    /// </summary>
    static float Flash(Ease ease, float t, float flashes, float damping)
    {
        // At least one half-flash. The default argument 1.70158 rounds to 2, so an unconfigured
        // flash ends back at 0.
        int n = Math.Max(1, (int)float.Round(flashes, MidpointRounding.AwayFromZero));
        float rest = n % 2 == 1 ? 1f : 0f;
        if (t <= 0f) return 0f;
        if (t >= 1f) return rest;
        float x = t * n;
        int k = (int)x;
        float f = x - k;
        float shaped = ease switch
        {
            Ease.InFlash => f * f,
            Ease.OutFlash => 1f - (1f - f) * (1f - f),
            Ease.InOutFlash => f < 0.5f ? 2f * f * f : 1f - 2f * (1f - f) * (1f - f),
            _ => f,
        };
        // Odd half-flashes run downwards: with n = 3 and t = 0.4, x is 1.2, k is 1 and f is 0.2,
        // so the unshaped value is 0.8.
        float v = k % 2 == 0 ? shaped : 1f - shaped;
        // Beyond ±1 the factors below could turn negative and flip the swing. Continuing that
        // example, damping 0.5 gives 1 - 0.2 * 0.8 = 0.84, and -0.5 gives 0.8 * 0.7 = 0.56.
        damping = Math.Clamp(damping, -1f, 1f);
        if (damping > 0f) return rest + (v - rest) * (1f - damping * t);
        if (damping < 0f) return v * (1f + damping * (1f - t));
        return v;
    }
}
