/*
 * Supplies the value arithmetic behind tweens, one shared plugin for each supported value type.
 * The factory methods in Tweens and UITweens hand a plugin to a Tweener, which calls Add for a
 * relative end, then Change once both ends are known, and passes that change back into Evaluate
 * for each value it sets. Snap runs on the result only when the tween has snapping on. The plugins
 * hold no state, so one instance serves all tweens of its type.
 */
using System.Numerics;

namespace Kestrel.Engine;

internal static class TweenPlugins
{
    /// <summary>
    /// These field names hide the value types of the same name in expressions, which is why the
    /// quaternion code below spells out System.Numerics.Quaternion for static calls.
    /// </summary>
    public static readonly TweenPlugin<float> Float = new FloatPlugin();
    public static readonly TweenPlugin<double> Double = new DoublePlugin();
    public static readonly TweenPlugin<int> Int = new IntPlugin();
    public static readonly TweenPlugin<long> Long = new LongPlugin();
    public static readonly TweenPlugin<Vector2> Vector2 = new Vector2Plugin();
    public static readonly TweenPlugin<Vector3> Vector3 = new Vector3Plugin();
    public static readonly TweenPlugin<Vector4> Vector4 = new Vector4Plugin();
    public static readonly TweenPlugin<Quaternion> Quaternion = new QuaternionPlugin();
    public static readonly TweenPlugin<Color> Color = new ColorPlugin();

    sealed class FloatPlugin : TweenPlugin<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Change(float start, float end) => end - start;
        /// <summary>
        /// Whole loops simply add to the fraction: from 2 to 10 (change 8), halfway through the
        /// loop with 2 increments, gives 2 + 8 * 2.5 = 22.
        /// </summary>
        public override float Evaluate(float start, float end, float change, float eased, int increments) => start + change * (eased + increments);
        public override float Snap(float value) => Round(value);
    }

    sealed class DoublePlugin : TweenPlugin<double>
    {
        public override double Add(double a, double b) => a + b;
        public override double Change(double start, double end) => end - start;
        /// <summary>
        /// The fraction is widened before the addition, so the sum is not rounded to float
        /// precision.
        /// </summary>
        public override double Evaluate(double start, double end, double change, float eased, int increments) => start + change * ((double)eased + increments);
        public override double Snap(double value) => Math.Round(value, MidpointRounding.AwayFromZero);
    }

    /// <summary>
    /// Snap is not overridden because Evaluate already yields whole numbers.
    /// </summary>
    sealed class IntPlugin : TweenPlugin<int>
    {
        public override int Add(int a, int b) => a + b;
        public override int Change(int start, int end) => end - start;
        /// <summary>
        /// Change is widened to double so the product cannot overflow int. Halves go away from
        /// zero: 0 to 3 at 0.5 gives 1.5, set as 2.
        /// </summary>
        public override int Evaluate(int start, int end, int change, float eased, int increments) =>
            (int)Math.Round(start + (double)change * ((double)eased + increments), MidpointRounding.AwayFromZero);
    }

    /// <summary>In decimal arithmetic, so that values beyond 2^53 keep every digit at the ends.</summary>
    sealed class LongPlugin : TweenPlugin<long>
    {
        public override long Add(long a, long b) => a + b;
        public override long Change(long start, long end) => end - start;
        public override long Evaluate(long start, long end, long change, float eased, int increments)
        {
            decimal v = start + (decimal)change * ((decimal)eased + increments);
            v = Math.Round(v, MidpointRounding.AwayFromZero);
            // Converting a decimal outside the long range throws, so a value carried past it by
            // incremental loops stops at the limit.
            return v >= long.MaxValue ? long.MaxValue : v <= long.MinValue ? long.MinValue : (long)v;
        }
    }

    sealed class Vector2Plugin : TweenPlugin<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Change(Vector2 start, Vector2 end) => end - start;
        public override Vector2 Evaluate(Vector2 start, Vector2 end, Vector2 change, float eased, int increments) => start + change * (eased + increments);
        public override Vector2 Snap(Vector2 v) => new(Round(v.X), Round(v.Y));
    }

    sealed class Vector3Plugin : TweenPlugin<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Change(Vector3 start, Vector3 end) => end - start;
        public override Vector3 Evaluate(Vector3 start, Vector3 end, Vector3 change, float eased, int increments) => start + change * (eased + increments);
        public override Vector3 Snap(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
    }

    sealed class Vector4Plugin : TweenPlugin<Vector4>
    {
        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public override Vector4 Change(Vector4 start, Vector4 end) => end - start;
        public override Vector4 Evaluate(Vector4 start, Vector4 end, Vector4 change, float eased, int increments) => start + change * (eased + increments);
        public override Vector4 Snap(Vector4 v) => new(Round(v.X), Round(v.Y), Round(v.Z), Round(v.W));
    }

    sealed class ColorPlugin : TweenPlugin<Color>
    {
        public override Color Add(Color a, Color b) => a + b;
        /// <summary>
        /// Differences are signed per channel: alpha going from 1 to 0.25 gives -0.75.
        /// </summary>
        public override Color Change(Color start, Color end) => new(end.r - start.r, end.g - start.g, end.b - start.b, end.a - start.a);
        public override Color Evaluate(Color start, Color end, Color change, float eased, int increments) => start + change * (eased + increments);
    }

    /// <summary>
    /// Rotations take the shortest way. A relative end is applied after the start (in its frame);
    /// incremental loops repeat the start-to-end turn.
    /// </summary>
    sealed class QuaternionPlugin : TweenPlugin<Quaternion>
    {
        public override Quaternion Add(Quaternion a, Quaternion b) => System.Numerics.Quaternion.Normalize(a * b);
        /// <summary>
        /// The turn that, multiplied on the left of start, gives end; Evaluate must therefore apply
        /// its powers on the left too.
        /// </summary>
        public override Quaternion Change(Quaternion start, Quaternion end) => System.Numerics.Quaternion.Normalize(end * System.Numerics.Quaternion.Inverse(start));

        public override Quaternion Evaluate(Quaternion start, Quaternion end, Quaternion change, float eased, int increments)
        {
            var q = System.Numerics.Quaternion.Slerp(start, end, eased);
            if (increments == 0) return q;
            // With one increment and eased 0 this is change * start, which is end, so each loop
            // begins where the last one stopped. For a 90 degree turn, 2 increments at eased 0.5
            // give 180 + 45 = 225 degrees.
            return System.Numerics.Quaternion.Normalize(Power(change, increments) * q);
        }

        /// <summary>
        /// Repeats a unit rotation n times by scaling its angle about a fixed axis.
        /// </summary>
        static Quaternion Power(Quaternion q, int n)
        {
            // q and -q are the same rotation; a non-negative W picks the turn of at most 180
            // degrees, matching the way Slerp goes. W = -0.5 would read as 240 degrees, but
            // negated it is 120 the other way.
            if (q.W < 0) q = -q;
            // Rounding can leave W slightly above 1, where Acos returns NaN.
            float w = Math.Clamp(q.W, -1f, 1f);
            float angle = 2f * float.Acos(w);
            float s = float.Sqrt(float.Max(0f, 1f - w * w));
            // s is the sine of the half angle and the length of the vector part. Near zero there
            // is no usable axis to divide out, and the turn is negligible.
            if (s < 1e-6f) return System.Numerics.Quaternion.Identity;
            var axis = new Vector3(q.X, q.Y, q.Z) / s;
            return System.Numerics.Quaternion.CreateFromAxisAngle(axis, angle * n);
        }
    }
}
