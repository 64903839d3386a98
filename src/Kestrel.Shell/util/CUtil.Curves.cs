using System.Numerics;
using Kestrel;
using Kestrel.Engine;

// Spline and Bézier points. None of them changes the points it is given.
public static partial class CUtil
{
    /// <summary>
    /// The Catmull-Rom point at t (0 … 1) through the inner points of the array (the first and last only
    /// shape the ends): t = 0 gives the second point, t = 1 the second-to-last. A null array leaves x, y, z
    /// as passed in; fewer than four points is an error.
    /// </summary>
    public static void Interp(Vector3[]? pts, float t, ref float x, ref float y, ref float z)
    {
        if (pts is null) return;
        if (pts.Length < 4) throw new ArgumentException($"CUtil.Interp needs at least 4 points, got {pts.Length}");
        int sections = pts.Length - 3;
        int s = Math.Min((int)MathF.Floor(t * sections), sections - 1);
        if (s < 0) s = 0;
        float u = t * sections - s;
        Vector3 a = pts[s], b = pts[s + 1], c = pts[s + 2], d = pts[s + 3];
        var p = 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u) + (2f * a - 5f * b + 4f * c - d) * (u * u) + (c - a) * u + 2f * b);
        x = p.X;
        y = p.Y;
        z = p.Z;
    }

    /// <summary>
    /// <paramref name="count"/> points of the degree-5 Bézier curve on the first six points, at t = i ÷ count
    /// (so the last lies just before the curve's end). An empty array gives (0, 0, 0) points; one of one to
    /// five points is an error.
    /// </summary>
    public static Vector3[] GetCurvePoints(Vector3[]? pts, int count)
    {
        var result = new Vector3[Math.Max(0, count)];
        if (pts is null || pts.Length == 0) return result;
        if (pts.Length < 6) throw new ArgumentException($"CUtil.GetCurvePoints needs at least 6 control points, got {pts.Length}");
        Span<Vector3> work = stackalloc Vector3[6];
        for (int i = 0; i < result.Length; i++)
        {
            float t = Math.Clamp((float)i / result.Length, 0f, 1f);
            for (int k = 0; k < 6; k++) work[k] = pts[k];
            for (int level = 5; level > 0; level--)
                for (int k = 0; k < level; k++) work[k] = Vector3.Lerp(work[k], work[k + 1], t);
            result[i] = work[0];
        }
        return result;
    }

    /// <summary>As for points, on the transforms' world positions.</summary>
    public static Vector3[] GetCurvePoints(Transform[]? pts, int count) =>
        GetCurvePoints(pts?.Select(t => t.position).ToArray(), count);

    /// <summary>
    /// The Bézier point at t of the control points, in a new one-point list (the given list is left as it
    /// was). A list of one point comes back as a copy; an empty list gives an empty list.
    /// </summary>
    public static List<Vector3> GetBezierCurveOnePoint(List<Vector3>? pts, float t)
    {
        var work = pts is null ? new List<Vector3>() : new List<Vector3>(pts);
        Reduce(work, Math.Clamp(t, 0f, 1f));
        return work;
    }

    /// <summary>
    /// The Bézier point at t of the transforms' world positions: each neighbouring pair is interpolated
    /// first, so one transform gives an empty list.
    /// </summary>
    public static List<Vector3> GetBezierCurveOnePoint(List<Transform>? pts, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var work = new List<Vector3>();
        if (pts is null) return work;
        for (int i = 0; i + 1 < pts.Count; i++) work.Add(Vector3.Lerp(pts[i].position, pts[i + 1].position, t));
        Reduce(work, t);
        return work;
    }

    /// <summary>
    /// Appends the curve through the transforms to <paramref name="target"/>: its points at t = i ÷ count,
    /// then the last transform's position (count + 1 points). Fewer than two transforms add nothing but
    /// that last position (none for an empty list).
    /// </summary>
    public static List<Vector3> GetBezierCurveOnePoint(List<Transform>? pts, List<Vector3>? target, int count)
    {
        target ??= new List<Vector3>();
        if (pts is null || pts.Count == 0) return target;
        for (int i = 0; i < count; i++)
        {
            var p = GetBezierCurveOnePoint(pts, (float)i / count);
            if (p.Count > 0) target.Add(p[0]);
        }
        target.Add(pts[^1].position);
        return target;
    }

    /// <summary>Repeated linear interpolation towards the next point until one is left.</summary>
    static void Reduce(List<Vector3> work, float t)
    {
        while (work.Count > 1)
        {
            for (int i = 0; i < work.Count - 1; i++) work[i] = Vector3.Lerp(work[i], work[i + 1], t);
            work.RemoveAt(work.Count - 1);
        }
    }
}
