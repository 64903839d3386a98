using System.Numerics;

namespace Kestrel;

/// <summary>
/// Polygon helpers of the mesh images: clipping a polygon (convex or concave) against a convex one,
/// exactly, so a concave mask keeps its notches; and ear-clipping triangulation.
/// </summary>
internal static class PolygonClip
{
    /// <summary>
    /// The part of <paramref name="subject"/> inside the convex <paramref name="clip"/> (boundary order),
    /// clipping edge by edge; false when nothing is left.
    /// </summary>
    public static bool Clip(IReadOnlyList<Vector2> subject, IReadOnlyList<Vector2> clip, List<Vector2> result)
    {
        result.Clear();
        result.AddRange(subject);
        if (clip.Count < 3 || subject.Count < 3) { result.Clear(); return false; }
        float orient = float.Sign(SignedArea(clip));
        if (orient == 0) { result.Clear(); return false; }
        var input = new List<Vector2>();
        for (int e = 0; e < clip.Count && result.Count > 0; e++)
        {
            var a = clip[e]; var b = clip[(e + 1) % clip.Count];
            input.Clear(); input.AddRange(result); result.Clear();
            for (int i = 0; i < input.Count; i++)
            {
                var p = input[i]; var q = input[(i + 1) % input.Count];
                bool pin = Side(a, b, p) * orient >= -1e-6f, qin = Side(a, b, q) * orient >= -1e-6f;
                if (pin) result.Add(p);
                if (pin != qin) result.Add(Intersect(a, b, p, q));
            }
        }
        // Drop repeated points the edge walk may leave.
        for (int i = result.Count - 1; i > 0; i--) if (Vector2.DistanceSquared(result[i], result[i - 1]) < 1e-10f) result.RemoveAt(i);
        return result.Count >= 3;
    }

    static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static Vector2 Intersect(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        float sp = Side(a, b, p), sq = Side(a, b, q);
        float t = sp / (sp - sq);
        return p + (q - p) * t;
    }

    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Count; i++) { var p = poly[i]; var q = poly[(i + 1) % poly.Count]; a += p.X * q.Y - q.X * p.Y; }
        return a / 2;
    }

    /// <summary>Ear clipping: triangles (index triples) of a simple polygon in either winding.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var tris = new List<int>();
        int n = poly.Count;
        if (n < 3) return tris;
        var idx = new List<int>(Enumerable.Range(0, n));
        if (SignedArea(poly) < 0) idx.Reverse();
        int guard = 2 * idx.Count, v = idx.Count - 1;
        while (idx.Count > 2)
        {
            if (guard-- <= 0) break;
            int u = v; if (u >= idx.Count) u = 0;
            v = u + 1; if (v >= idx.Count) v = 0;
            int w = v + 1; if (w >= idx.Count) w = 0;
            if (!IsEar(poly, idx, u, v, w)) continue;
            tris.Add(idx[u]); tris.Add(idx[v]); tris.Add(idx[w]);
            idx.RemoveAt(v);
            guard = 2 * idx.Count;
        }
        return tris;
    }

    static bool IsEar(IReadOnlyList<Vector2> poly, List<int> idx, int u, int v, int w)
    {
        var a = poly[idx[u]]; var b = poly[idx[v]]; var c = poly[idx[w]];
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < float.Epsilon) return false;
        for (int p = 0; p < idx.Count; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (Inside(a, b, c, poly[idx[p]])) return false;
        }
        return true;
    }

    static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Side(a, b, p) >= 0 && Side(b, c, p) >= 0 && Side(c, a, p) >= 0;
}
