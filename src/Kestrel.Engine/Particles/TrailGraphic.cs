/*
 * Turns the points recorded by a TrailRenderer into one quad per neighbouring pair. The renderer
 * marks this graphic dirty in each LateUpdate, and the mesh is then rebuilt from its current
 * points, with ages measured against Time.time.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>The UI graphic a trail draws through: a strip of quads along its recorded points.</summary>
public sealed class TrailGraphic : Graphic
{
    /// <summary>
    /// Set in TrailRenderer.Awake; while null, the mesh stays empty.
    /// </summary>
    internal TrailRenderer? owner;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        // One point makes no segment, and the ages below divide by time.
        if (owner is null || owner.points.Count < 2 || owner.time <= 0) return;
        var toLocal = transform.worldToLocalMatrix;
        var pts = owner.points;
        float now = Time.time;
        Vector3 Local(int i) => Vector3.Transform(pts[i].position, toLocal);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = Local(i); var b = Local(i + 1);
            var d = b - a;
            // Perpendicular to the segment in the local x-y plane: d = (3, 4, 0) gives (-0.8, 0.6,
            // 0). Nearly coincident points take UnitY, since normalizing a zero vector gives NaN.
            var n = d.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(new Vector3(-d.Y, d.X, 0));
            // Age 0 is the head (newest point), 1 the tail.
            float ta = float.Clamp((now - pts[i].born) / owner.time, 0, 1), tb = float.Clamp((now - pts[i + 1].born) / owner.time, 0, 1);
            // Half widths, as each edge is offset from the centre line: widths 1 to 0 at age 0.25
            // give 0.375.
            float wa = (owner.startWidth + (owner.endWidth - owner.startWidth) * ta) / 2, wb = (owner.startWidth + (owner.endWidth - owner.startWidth) * tb) / 2;
            Color32 ca = Lerp(owner.startColor, owner.endColor, ta), cb = Lerp(owner.startColor, owner.endColor, tb);
            mesh.AddQuad(
                new UIVertex(a - n * wa, ca, new Vector2(0, 0)),
                new UIVertex(a + n * wa, ca, new Vector2(0, 1)),
                new UIVertex(b + n * wb, cb, new Vector2(1, 1)),
                new UIVertex(b - n * wb, cb, new Vector2(1, 0)));
        }
    }

    static Color Lerp(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}
