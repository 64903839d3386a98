/*
 * Collects one canvas's geometry in two growing arrays and records which index range each draw
 * call covers. A build starts with Clear; Add then copies each graphic's mesh behind what is
 * already there, rebases its indices and extends the last command when the state matches. The
 * order of calls is the drawing order, since commands and items are only appended. AddQuad writes
 * a single rectangle without going through a graphic.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// What one sorting canvas draws in a frame: its vertices and indices, and the draw calls over them in
/// order. Both backends build it the same way; the window backend then hands it to the GPU.
/// </summary>
public sealed class DrawList
{
    GpuVertex[] m_Vertices = new GpuVertex[1024];
    uint[] m_Indices = new uint[1536];
    readonly List<DrawCommand> m_Commands = new();
    readonly List<DrawItem> m_Items = new();

    public Canvas? canvas { get; internal set; }
    /// <summary>World to clip space (row vectors).</summary>
    public Matrix4x4 viewProjection { get; internal set; }

    /// <summary>
    /// The span covers only the filled part of the array. An append that outgrows the array
    /// replaces it, so take the span after the list is complete.
    /// </summary>
    public ReadOnlySpan<GpuVertex> vertices => m_Vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<uint> indices => m_Indices.AsSpan(0, indexCount);
    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    public IReadOnlyList<DrawCommand> commands => m_Commands;
    public IReadOnlyList<DrawItem> items => m_Items;

    /// <summary>
    /// Resets the counts but keeps the arrays, so later builds reuse the memory already grown. The
    /// view-projection stays until it is set again.
    /// </summary>
    internal void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        m_Commands.Clear();
        m_Items.Clear();
        canvas = null;
    }

    /// <summary>Appends one textured quad over a rectangle (full-screen copies), white, UV 0..1.</summary>
    internal void AddQuad(Rect r, Texture2D texture, Material material)
    {
        // One doubling is enough here: the arrays start at 1024 and 1536 entries and never shrink,
        // so doubling adds far more than 4 or 6.
        if (vertexCount + 4 > m_Vertices.Length) Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        if (indexCount + 6 > m_Indices.Length) Array.Resize(ref m_Indices, m_Indices.Length * 2);
        uint b = (uint)vertexCount;
        m_Vertices[vertexCount++] = new GpuVertex(r.xMin, r.yMin, 0, 0, 0, 0xFFFFFFFFu);
        m_Vertices[vertexCount++] = new GpuVertex(r.xMin, r.yMax, 0, 0, 1, 0xFFFFFFFFu);
        m_Vertices[vertexCount++] = new GpuVertex(r.xMax, r.yMax, 0, 1, 1, 0xFFFFFFFFu);
        m_Vertices[vertexCount++] = new GpuVertex(r.xMax, r.yMin, 0, 1, 0, 0xFFFFFFFFu);
        int start = indexCount;
        // Two triangles share the diagonal from corner 0 to corner 2; adding b points them at the
        // four vertices just written.
        foreach (var i in new uint[] { 0, 1, 2, 2, 3, 0 }) m_Indices[indexCount++] = b + i;
        m_Commands.Add(new DrawCommand { texture = texture, material = material, indexStart = start, indexCount = 6, colorWrite = true });
    }

    /// <summary>Appends a graphic's projected mesh as one or more commands (one per texture it samples).</summary>
    internal void Add(Graphic g, Rect? scissor, StencilMode stencil, int stencilRef, bool colorWrite)
    {
        int nv = g.m_LocalCount;
        // A mesh may need more than double the space, so the new size is the larger of the doubled
        // and the required length.
        if (vertexCount + nv > m_Vertices.Length) Array.Resize(ref m_Vertices, Math.Max(m_Vertices.Length * 2, vertexCount + nv));
        int baseVertex = vertexCount;
        Array.Copy(g.m_World, 0, m_Vertices, vertexCount, nv);
        vertexCount += nv;
        var material = g.materialForRendering;
        for (int s = 0; s < g.m_SegmentCount; s++)
        {
            var (tex, start, count) = g.m_Segments[s];
            if (indexCount + count > m_Indices.Length) Array.Resize(ref m_Indices, Math.Max(m_Indices.Length * 2, indexCount + count));
            var src = g.m_Indices;
            // Mesh indices count from the graphic's own first vertex. With 100 vertices already in
            // the list, index 2 becomes 102.
            for (int i = 0; i < count; i++) m_Indices[indexCount + i] = (uint)(src[start + i] + baseVertex);
            var cmd = new DrawCommand
            {
                texture = g.GetTexture(tex) ?? Placeholders.white,
                material = material,
                indexStart = indexCount,
                indexCount = count,
                scissor = scissor,
                stencil = stencil,
                stencilRef = stencilRef,
                colorWrite = colorWrite,
            };
            indexCount += count;
            int last = m_Commands.Count - 1;
            // Merging needs equal state and adjoining ranges: a command at 0 with 6 indices and a
            // new one starting at 6 become one with 12.
            if (last >= 0 && m_Commands[last].SameState(cmd) && m_Commands[last].indexStart + m_Commands[last].indexCount == cmd.indexStart)
            {
                var merged = m_Commands[last];
                merged.indexCount += count;
                m_Commands[last] = merged;
            }
            else m_Commands.Add(cmd);
            // Recorded after the merge, so the index names the command that really holds the first
            // segment, even one begun by an earlier graphic. A graphic without segments leaves no
            // item.
            if (s == 0) m_Items.Add(new DrawItem(g, m_Commands.Count - 1, stencil));
        }
    }
}
