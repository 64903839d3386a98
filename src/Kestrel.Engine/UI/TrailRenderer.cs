using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A trail behind a moving UI object: the places its object passed in the last <see cref="time"/>
/// seconds, drawn in its canvas as a strip that narrows from <see cref="startWidth"/> to
/// <see cref="endWidth"/> and fades from <see cref="startColor"/> to <see cref="endColor"/>. It draws
/// nothing of its own rectangle: a trail exists only once the object has moved.
/// </summary>
public class TrailRenderer : Graphic
{
    readonly List<(Vector3 world, float at)> m_Points = new();

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 0.5f;
    public float startWidth { get; set; } = 10f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Whether new points are added as the object moves.</summary>
    public bool emitting { get; set; } = true;
    /// <summary>The smallest movement (in the canvas's units) that adds a point.</summary>
    public float minVertexDistance { get; set; } = 2f;

    public int positionCount => m_Points.Count;

    public Vector3 GetPosition(int index) => m_Points[index].world;

    public TrailRenderer() => raycastTarget = false;

    /// <summary>Drops every point: the trail starts again from where the object is.</summary>
    public void Clear()
    {
        m_Points.Clear();
        SetVerticesDirty();
    }

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        int before = m_Points.Count;
        m_Points.RemoveAll(p => now - p.at > time);
        var here = transform.position;
        if (emitting && (m_Points.Count == 0 || Vector3.Distance(m_Points[^1].world, here) >= minVertexDistance))
            m_Points.Add((here, now));
        if (m_Points.Count != before || m_Points.Count > 1) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        int n = m_Points.Count;
        if (n < 2) return;
        var local = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var p = transform.InverseTransformPoint(m_Points[i].world);
            local[i] = new Vector2(p.X, p.Y);
        }
        // Oldest point first: it is the thin, faded end.
        for (int i = 0; i < n; i++)
        {
            var dir = i == n - 1 ? local[i] - local[i - 1] : local[i + 1] - local[i];
            var normal = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-dir.Y, dir.X)) : new Vector2(0, 1);
            float f = (float)i / (n - 1);
            float half = (endWidth + (startWidth - endWidth) * f) / 2;
            var c = Lerp(endColor, startColor, f) * color;
            mesh.AddVert(new Vector3(local[i] + normal * half, 0), c, new Vector2(f, 1));
            mesh.AddVert(new Vector3(local[i] - normal * half, 0), c, new Vector2(f, 0));
            if (i == 0) continue;
            int a = (i - 1) * 2;
            mesh.AddTriangle(a, a + 2, a + 1);
            mesh.AddTriangle(a + 1, a + 2, a + 3);
        }
    }

    static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
