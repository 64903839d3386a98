using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The offsets of a shake: a zigzag of random points, about <c>vibrato</c> per second, each roughly
/// opposite the previous one (turned by up to <c>randomness</c> degrees), scaled per axis by the strength,
/// shrinking towards the end when fading out, and back at zero at the end. A strength without z stays in
/// the x-y plane.
/// </summary>
internal sealed class ShakePath
{
    readonly Vector3[] m_Points;

    ShakePath(Vector3[] points) { m_Points = points; }

    public static ShakePath Create(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        int segments = Math.Max(2, (int)float.Round(float.Max(0, vibrato) * float.Max(0f, duration)));
        var points = new Vector3[segments + 1];
        bool flat = strength.Z == 0f;
        float spread = Math.Clamp(randomness, 0f, 180f) * float.Pi / 180f;
        var dir = RandomDirection(random, flat);
        for (int i = 1; i < segments; i++)
        {
            if (i > 1)
            {
                float angle = ((float)random.NextDouble() * 2f - 1f) * spread;
                var axis = flat ? Vector3.UnitZ : Perpendicular(dir, random);
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(axis, angle)));
            }
            float fade = fadeOut ? 1f - (float)i / segments : 1f;
            points[i] = dir * strength * fade;
        }
        return new ShakePath(points);
    }

    /// <summary>The offset at a fraction (0..1) of the shake.</summary>
    public Vector3 At(float fraction)
    {
        int segments = m_Points.Length - 1;
        float x = Math.Clamp(fraction, 0f, 1f) * segments;
        int i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(m_Points[i], m_Points[i + 1], x - i);
    }

    static Vector3 RandomDirection(Random random, bool flat)
    {
        if (flat)
        {
            float a = (float)random.NextDouble() * float.Pi * 2f;
            return new Vector3(float.Cos(a), float.Sin(a), 0f);
        }
        float z = (float)random.NextDouble() * 2f - 1f;
        float t = (float)random.NextDouble() * float.Pi * 2f;
        float r = float.Sqrt(1f - z * z);
        return new Vector3(r * float.Cos(t), r * float.Sin(t), z);
    }

    static Vector3 Perpendicular(Vector3 dir, Random random)
    {
        var other = RandomDirection(random, false);
        var axis = Vector3.Cross(dir, other);
        return axis.LengthSquared() < 1e-8f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX + new Vector3(0, 1, 0) * 0.5f)) : Vector3.Normalize(axis);
    }
}
