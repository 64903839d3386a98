/*
 * Replaces the graphic's generated mesh with one built from the mask polygon. Property changes,
 * enabling, disabling and the object's own movement mark the graphic dirty, which leads to
 * ModifyMesh being run again. That method refills the reusable lists in order: mask vertices in
 * image space, optional clipping and triangulation through PolygonClip, then vertices with colour
 * and texture coordinates. With no live mask or no triangles the mesh stays empty, so nothing is
 * drawn.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Draws its image only inside the polygon of a <see cref="MeshMask"/>: the mask's vertices are brought into
/// the image's space and, with <see cref="isRebuildMeshMask"/>, clipped exactly to the image's rectangle and
/// triangulated again; texture coordinates follow the position within the rectangle.
/// </summary>
public sealed class MeshImage : Component, IMeshModifier
{
    public MeshMask? mask { get; set { field = value; Dirty(); } }
    public bool isRebuildMeshMask { get; set { field = value; Dirty(); } }
    public List<UIVertex> _uiVertices { get; } = new();
    public Vector3 lastPos { get; set; }
    public Quaternion lastRot { get; set; } = Quaternion.Identity;
    public Vector3 lastScale { get; set; } = Vector3.One;
    RectTransform? _rectTransform;
    Image? _image;
    readonly List<Vector2> vertices_ModifyMesh = new();
    List<int> triangles_ModifyMesh = new();
    readonly List<Vector2> interPoly_ModifyMesh = new();
    readonly List<Vector2> localPoly_ModifyMesh = new();
    Rect rect_ModifyMesh;

    void Dirty() { if (m_SceneObjectAlive) GetComponent<Graphic>()?.SetVerticesDirty(); }
    /// <summary>
    /// Set in Awake; property setters that run earlier store their value without looking for a
    /// Graphic.
    /// </summary>
    bool m_SceneObjectAlive;

    protected override void Awake() => m_SceneObjectAlive = true;
    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    /// <summary>
    /// The mesh holds mask points in this object's local space, so they go stale when the object
    /// moves and must be computed again.
    /// </summary>
    protected override void Update()
    {
        var t = transform;
        if (t.localPosition == lastPos && t.localRotation == lastRot && t.localScale == lastScale) return;
        lastPos = t.localPosition; lastRot = t.localRotation; lastScale = t.localScale;
        Dirty();
    }

    public void ModifyMesh(UIMesh mesh)
    {
        mesh.Clear();
        _uiVertices.Clear();
        if (!IsAlive(mask)) return;
        _rectTransform ??= transform as RectTransform;
        _image ??= GetComponent<Image>();
        if (_rectTransform is null) return;
        vertices_ModifyMesh.Clear();
        var toLocal = transform.worldToLocalMatrix;
        var maskWorld = mask.transform.localToWorldMatrix;
        foreach (var v in mask.vertices)
        {
            var w = Vector3.Transform(new Vector3(v, 0), maskWorld);
            var l = Vector3.Transform(w, toLocal);
            vertices_ModifyMesh.Add(new Vector2(l.X, l.Y));
        }
        // Copied because the failed-clip branch below clears this list, which would otherwise
        // empty the mask's own triangles.
        triangles_ModifyMesh = new List<int>(mask.triangles);
        rect_ModifyMesh = _rectTransform.rect;
        var r = rect_ModifyMesh;
        if (isRebuildMeshMask)
        {
            // The corners must follow the boundary in order. This is clockwise with y up, but Clip
            // accepts either winding.
            localPoly_ModifyMesh.Clear();
            localPoly_ModifyMesh.Add(new Vector2(r.xMin, r.yMin));
            localPoly_ModifyMesh.Add(new Vector2(r.xMin, r.yMax));
            localPoly_ModifyMesh.Add(new Vector2(r.xMax, r.yMax));
            localPoly_ModifyMesh.Add(new Vector2(r.xMax, r.yMin));
            if (PolygonClip.Clip(vertices_ModifyMesh, localPoly_ModifyMesh, interPoly_ModifyMesh))
            {
                // Clip removes neighbouring repeats but does not compare the last point with the
                // first, so a closing duplicate is removed here. This must precede Triangulate,
                // whose indices refer to the final vertex list.
                if (interPoly_ModifyMesh.Count > 1 && Vector2.DistanceSquared(interPoly_ModifyMesh[0], interPoly_ModifyMesh[^1]) < 1e-10f)
                    interPoly_ModifyMesh.RemoveAt(interPoly_ModifyMesh.Count - 1);
                vertices_ModifyMesh.Clear();
                vertices_ModifyMesh.AddRange(interPoly_ModifyMesh);
                triangles_ModifyMesh = PolygonClip.Triangulate(vertices_ModifyMesh);
            }
            else { vertices_ModifyMesh.Clear(); triangles_ModifyMesh.Clear(); }
        }
        if (vertices_ModifyMesh.Count == 0 || triangles_ModifyMesh.Count == 0) return;
        float w0 = r.width == 0 ? 1 : r.width, h0 = r.height == 0 ? 1 : r.height;
        var pivot = _rectTransform.pivot;
        var uv = _image?.overrideSprite is { } s && IsAlive(s) ? s.uv : default;
        Color32 color = _image?.color ?? Color.White;
        foreach (var p in vertices_ModifyMesh)
        {
            // Local x is measured from the pivot, so adding the pivot gives the fraction across
            // the rectangle: width 200, pivot 0.5 and x = -50 give 0.25. That fraction is then
            // mapped into the sprite's uv area.
            var vtx = new UIVertex(new Vector3(p.X, p.Y, 0), color,
                new Vector2(uv.xMin + uv.width * (pivot.X + p.X / w0), uv.yMin + uv.height * (pivot.Y + p.Y / h0)));
            _uiVertices.Add(vtx);
            mesh.AddVert(vtx);
        }
        for (int i = 0; i + 2 < triangles_ModifyMesh.Count; i += 3)
            mesh.AddTriangle(triangles_ModifyMesh[i], triangles_ModifyMesh[i + 1], triangles_ModifyMesh[i + 2]);
    }
}
