using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A box in the object's local space, hit by physics rays.</summary>
public class BoxCollider : Component
{
    internal static readonly List<BoxCollider> s_all = new();

    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    protected internal override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);

    /// <summary>Distance along the ray to the box, or null when the ray misses it.</summary>
    internal float? Intersect(Ray worldRay)
    {
        var inv = transform.worldToLocalMatrix;
        var o = Vector3.Transform(worldRay.origin, inv);
        var d = Vector3.TransformNormal(worldRay.direction, inv);
        var min = center - size / 2; var max = center + size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Get(o, axis), da = Get(d, axis), lo = Get(min, axis), hi = Get(max, axis);
            if (float.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = float.Max(tMin, t1); tMax = float.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        if (tMax < 0) return null;
        float tLocal = tMin >= 0 ? tMin : tMax;
        // Back to world distance: local direction length may differ from 1 under scale.
        var hitWorld = Vector3.Transform(o + d * tLocal, transform.localToWorldMatrix);
        return Vector3.Distance(worldRay.origin, hitWorld);
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
