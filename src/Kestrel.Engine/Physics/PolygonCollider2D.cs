using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A flat polygon in the object's local x-y plane (points relative to <see cref="offset"/>), for
/// shaped hit areas. A point is inside by the even-odd rule, so concave outlines work.
/// </summary>
public class PolygonCollider2D : Component
{
    Vector2[] m_Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline, in order; fewer than three points enclose nothing.</summary>
    public Vector2[] points { get => (Vector2[])m_Points.Clone(); set => m_Points = value is null ? [] : (Vector2[])value.Clone(); }

    public Vector2 offset { get; set; }

    /// <summary>Whether the world point, seen in the object's local plane, lies inside the polygon.</summary>
    public bool OverlapPoint(Vector2 worldPoint) => OverlapPoint(new Vector3(worldPoint, 0));

    public bool OverlapPoint(Vector3 worldPoint)
    {
        if (!isActiveAndEnabled || m_Points.Length < 3) return false;
        var local = transform.InverseTransformPoint(worldPoint);
        return Contains(m_Points, new Vector2(local.X, local.Y) - offset);
    }

    internal static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
