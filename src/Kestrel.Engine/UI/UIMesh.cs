using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The mesh a graphic fills when its vertices are rebuilt: vertices and triangles. Quads are added as four
/// vertices (bottom left, top left, top right, bottom right) and two triangles (0,1,2) and (2,3,0). Mesh
/// effects read and replace it as a triangle list, three vertices per triangle.
/// </summary>
public sealed class UIMesh
{
    readonly List<UIVertex> m_Vertices = new();
    readonly List<int> m_Indices = new();

    public int currentVertCount => m_Vertices.Count;
    public int currentIndexCount => m_Indices.Count;
    public IReadOnlyList<UIVertex> vertices => m_Vertices;
    public IReadOnlyList<int> indices => m_Indices;

    public void Clear() { m_Vertices.Clear(); m_Indices.Clear(); }

    public void AddVert(UIVertex v) => m_Vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => m_Vertices.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c) { m_Indices.Add(a); m_Indices.Add(b); m_Indices.Add(c); }

    public UIVertex GetVert(int i) => m_Vertices[i];

    public void SetVert(int i, UIVertex v) => m_Vertices[i] = v;

    /// <summary>Adds a quad of four vertices in the order bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3)
    {
        int i = m_Vertices.Count;
        m_Vertices.Add(v0); m_Vertices.Add(v1); m_Vertices.Add(v2); m_Vertices.Add(v3);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Adds an axis-aligned quad from a rectangle and its texture rectangle.</summary>
    public void AddRect(Rect r, Rect uv, Color32 color, int textureIndex = 0)
    {
        AddQuad(
            new UIVertex(new Vector3(r.xMin, r.yMin, 0), color, new Vector2(uv.xMin, uv.yMin)) { textureIndex = textureIndex },
            new UIVertex(new Vector3(r.xMin, r.yMax, 0), color, new Vector2(uv.xMin, uv.yMax)) { textureIndex = textureIndex },
            new UIVertex(new Vector3(r.xMax, r.yMax, 0), color, new Vector2(uv.xMax, uv.yMax)) { textureIndex = textureIndex },
            new UIVertex(new Vector3(r.xMax, r.yMin, 0), color, new Vector2(uv.xMax, uv.yMin)) { textureIndex = textureIndex });
    }

    /// <summary>The mesh as a triangle list (three vertices per triangle, six per quad).</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in m_Indices) stream.Add(m_Vertices[i]);
    }

    /// <summary>Replaces the mesh with a triangle list.</summary>
    public void SetTriangleStream(List<UIVertex> stream)
    {
        Clear();
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i++) { m_Vertices.Add(stream[i]); m_Indices.Add(i); }
    }

    /// <summary>Replaces the mesh with quads given as four vertices each.</summary>
    public void SetQuadStream(List<UIVertex> quads)
    {
        Clear();
        for (int i = 0; i + 3 < quads.Count; i += 4) AddQuad(quads[i], quads[i + 1], quads[i + 2], quads[i + 3]);
    }
}
