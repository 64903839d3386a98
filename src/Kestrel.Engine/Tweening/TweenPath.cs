using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A path through points, walked at constant speed: each segment is measured in <c>resolution</c> steps,
/// and a fraction of the path is a fraction of its length. Catmull-Rom paths pass smoothly through every
/// point; linear ones go straight from point to point.
/// </summary>
internal sealed class TweenPath
{
    readonly Vector3[] m_Points;
    readonly PathType m_Type;
    readonly int m_Steps;
    /// <summary>Path length at the end of every step; entry 0 is 0.</summary>
    readonly float[] m_Lengths;

    public TweenPath(Vector3[] points, PathType type, int resolution)
    {
        m_Points = points;
        m_Type = type;
        int segments = Math.Max(0, points.Length - 1);
        m_Steps = type == PathType.Linear ? 1 : Math.Max(1, resolution);
        m_Lengths = new float[segments * m_Steps + 1];
        var last = points.Length > 0 ? points[0] : Vector3.Zero;
        for (int i = 1; i < m_Lengths.Length; i++)
        {
            var p = PointAt(i / (float)m_Steps);
            m_Lengths[i] = m_Lengths[i - 1] + Vector3.Distance(last, p);
            last = p;
        }
    }

    public float Length => m_Lengths[^1];

    /// <summary>The point at a fraction (0..1) of the path's length.</summary>
    public Vector3 At(float fraction)
    {
        if (m_Points.Length == 0) return Vector3.Zero;
        if (m_Points.Length == 1 || Length <= 0f) return m_Points[^1];
        float want = Math.Clamp(fraction, 0f, 1f) * Length;
        int hi = Array.BinarySearch(m_Lengths, want);
        if (hi >= 0) return PointAt(hi / (float)m_Steps);
        hi = ~hi;
        if (hi >= m_Lengths.Length) return m_Points[^1];
        int lo = hi - 1;
        float span = m_Lengths[hi] - m_Lengths[lo];
        float step = lo + (span <= 0f ? 0f : (want - m_Lengths[lo]) / span);
        return PointAt(step / m_Steps);
    }

    /// <summary>The point at segment parameter u: segment floor(u), at u's fraction within it.</summary>
    Vector3 PointAt(float u)
    {
        int segments = m_Points.Length - 1;
        int i = Math.Clamp((int)u, 0, segments - 1);
        float t = Math.Clamp(u - i, 0f, 1f);
        var p1 = m_Points[i];
        var p2 = m_Points[i + 1];
        if (m_Type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = i > 0 ? m_Points[i - 1] : p1;
        var p3 = i + 2 < m_Points.Length ? m_Points[i + 2] : p2;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
