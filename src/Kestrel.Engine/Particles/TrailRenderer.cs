using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Leaves a fading ribbon behind its object: the world positions the object passed through during the last
/// <see cref="time"/> seconds, drawn as a strip from <see cref="startWidth"/> at the head to
/// <see cref="endWidth"/> at the tail through a graphic on its object. A time of 0 collapses the ribbon.
/// </summary>
public class TrailRenderer : Renderer
{
    readonly List<(Vector3 position, float born)> m_Points = new();
    TrailGraphic? m_Graphic;

    /// <summary>Seconds a point of the ribbon stays.</summary>
    public float time { get; set; } = 5f;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; }
    /// <summary>Smallest distance between recorded points.</summary>
    public float minVertexDistance { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public Material? sharedMaterial { get; set { field = value; if (m_Graphic is not null) m_Graphic.material = value; } }
    public bool emitting { get; set; } = true;

    public int positionCount => m_Points.Count;
    public Vector3 GetPosition(int index) => m_Points[index].position;
    public void Clear() => m_Points.Clear();

    internal IReadOnlyList<(Vector3 position, float born)> points => m_Points;

    protected internal override void Awake()
    {
        m_Graphic = sceneObject.GetComponent<TrailGraphic>() ?? sceneObject.AddComponent<TrailGraphic>();
        m_Graphic.owner = this;
        m_Graphic.raycastTarget = false;
        m_Graphic.material = sharedMaterial;
    }

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        while (m_Points.Count > 0 && now - m_Points[0].born >= time) m_Points.RemoveAt(0);
        if (emitting && time > 0)
        {
            var here = transform.position;
            if (m_Points.Count == 0 || Vector3.Distance(m_Points[^1].position, here) >= minVertexDistance) m_Points.Add((here, now));
        }
        m_Graphic?.SetVerticesDirty();
    }
}
