namespace Kestrel.Engine;

/// <summary>Ray casts against the box colliders of the scene.</summary>
public static class Physics
{
    /// <summary>The nearest box collider hit by the ray within the distance on the given layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float best = float.PositiveInfinity;
        foreach (var c in BoxCollider.s_all)
        {
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.sceneObject.layer)) == 0) continue;
            var d = c.Intersect(ray);
            if (d is float dist && dist <= maxDistance && dist < best)
            {
                best = dist;
                hit = new RaycastHit { collider = c, distance = dist, point = ray.GetPoint(dist) };
            }
        }
        return best < float.PositiveInfinity;
    }

    internal static void ResetAll() => BoxCollider.s_all.Clear();
}
