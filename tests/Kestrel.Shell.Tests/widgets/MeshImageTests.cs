/*
 * Checks meshes built by MeshImage and CircleImage and the brush strokes of DrawMashHelper. Masked
 * sets up an image with a MeshMask beside it; calling ModifyMesh then replaces the given mesh with
 * the mask's shape, cut to the image's rectangle when the clip flag is set. Area sums the
 * triangles of the result, so a shape can be checked without fixing how it was triangulated. The
 * brush test instead feeds the pointer frame by frame, since a stroke depends on what the previous
 * frames recorded.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class MeshImageTests : ShellTest
{
    /// <summary>
    /// A subclass can reach OnPopulateMesh, so the circle's mesh is built directly, into a new
    /// UIMesh each time.
    /// </summary>
    sealed class TestCircle : CircleImage
    {
        public UIMesh Build() { var m = new UIMesh(); OnPopulateMesh(m); return m; }
    }

    /// <summary>
    /// The image is 100 × 100 about its centre, from −50 to 50 on both axes, and the mask is its
    /// sibling under one root, so mask vertices can be read in the same coordinates while neither
    /// is moved.
    /// </summary>
    static (MeshImage fx, MeshMask mask) Masked(bool clip, params Vector2[] polygon)
    {
        var root = new SceneObject("root", typeof(RectTransform));
        var img = new SceneObject("img", typeof(RectTransform));
        img.transform.SetParent(root.transform, false);
        ((RectTransform)img.transform).sizeDelta = new Vector2(100, 100);
        img.AddComponent<Image>().sprite = new Sprite(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
        var maskObj = new SceneObject("mask", typeof(RectTransform));
        maskObj.transform.SetParent(root.transform, false);
        var mask = maskObj.AddComponent<MeshMask>();
        mask.vertices = polygon.ToList();
        // The polygon becomes a fan from vertex 0, n − 2 triangles for n points: six points give
        // (0,1,2), (0,2,3), (0,3,4) and (0,4,5). This is right only for shapes whose first vertex
        // sees the whole outline.
        mask.triangles = Enumerable.Range(1, polygon.Length - 2).SelectMany(i => new[] { 0, i, i + 1 }).ToList();
        var fx = img.AddComponent<MeshImage>();
        fx.mask = mask;
        fx.isRebuildMeshMask = clip;
        return (fx, mask);
    }

    static float Area(UIMesh m)
    {
        float a = 0;
        for (int i = 0; i < m.currentIndexCount; i += 3)
        {
            var p = m.GetVert(m.indices[i]).position; var q = m.GetVert(m.indices[i + 1]).position; var r = m.GetVert(m.indices[i + 2]).position;
            // Half the absolute cross product of two edges is the triangle's area. Taking the
            // absolute value ignores winding, and overlapping triangles would count twice.
            a += float.Abs((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X)) / 2;
        }
        return a;
    }

    /// <summary>
    /// An 80 × 80 square without its upper-right 40 × 40 quarter: 6400 − 1600 = 4800. Its first
    /// vertex sees the whole outline, as the fan needs.
    /// </summary>
    static readonly Vector2[] LShape = { new(-40, -40), new(40, -40), new(40, 0), new(0, 0), new(0, 40), new(-40, 40) };

    [Fact]
    public void A_concave_mask_inside_the_image_keeps_its_notch_when_clipped()
    {
        var (fx, _) = Masked(true, LShape);
        var mesh = new UIMesh();
        fx.ModifyMesh(mesh);
        Assert.Equal(6, mesh.currentVertCount);
        Assert.Equal(4 * 3, mesh.currentIndexCount);
        Assert.Equal(4800f, Area(mesh), 2);                    // the hull would cover 5600
        // Texture coordinates follow the position in the rectangle.
        var v = mesh.vertices.First(x => x.position == new Vector3(40, -40, 0));
        // The rectangle starts at −50 and is 100 wide, so x = 40 gives 0.9 and y = −40 gives 0.1.
        Assert.Equal(0.9f, v.uv0.X, 5);
        Assert.Equal(0.1f, v.uv0.Y, 5);
    }

    [Fact]
    public void A_mask_reaching_out_of_the_image_is_cut_to_its_rectangle()
    {
        // The 80 × 80 square overlaps the image only between −50 and 0 on each axis, so 50 × 50 =
        // 2500 remains.
        var (fx, _) = Masked(true, new(-80, -80), new(0, -80), new(0, 0), new(-80, 0));
        var mesh = new UIMesh();
        fx.ModifyMesh(mesh);
        Assert.Equal(2500f, Area(mesh), 2);
        Assert.All(mesh.vertices, v => Assert.InRange(v.position.X, -50f, 0f));
        var (unclipped, _) = Masked(false, new(-80, -80), new(0, -80), new(0, 0), new(-80, 0));
        // The mesh still holds the clipped triangles, so an area of exactly 6400 also shows that
        // ModifyMesh replaces the contents and doesn't add to them.
        unclipped.ModifyMesh(mesh);
        Assert.Equal(6400f, Area(mesh), 2);
    }

    [Fact]
    public void Without_a_mask_nothing_is_drawn_and_a_moved_mask_is_followed()
    {
        var (fx, mask) = Masked(false, LShape);
        var mesh = new UIMesh();
        mask.transform.localPosition = new Vector3(5, 0, 0);
        fx.ModifyMesh(mesh);
        // The corner (40, −40) moves with the mask's offset of 5.
        Assert.Contains(mesh.vertices, v => v.position == new Vector3(45, -40, 0));
        fx.mask = null;
        // The mesh is full at this point, so an empty result means it was cleared and not merely
        // left alone.
        fx.ModifyMesh(mesh);
        Assert.Equal(0, mesh.currentVertCount);
    }

    [Fact]
    public void Circle_of_four_segments_is_a_diamond_of_half_the_smaller_side_about_the_centre()
    {
        var o = new SceneObject("circle", typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.sizeDelta = new Vector2(100, 60);
        rt.pivot = Vector2.Zero;                               // the disc stays centred in the rectangle
        var c = o.AddComponent<TestCircle>();
        c.segementCount = 4;
        var mesh = c.Build();
        // One centre and five rim points for four segments: the last rim point repeats the first
        // to close the disc.
        Assert.Equal(6, mesh.currentVertCount);
        Assert.Equal(4 * 3, mesh.currentIndexCount);
        Assert.Equal(6, c.circleVertexCount);
        Vector3 centre = new(50, 30, 0);
        Assert.Equal(centre, mesh.GetVert(0).position);
        // The radius is half the smaller side, 60 / 2 = 30, about (50, 30). The rim starts on the
        // right and goes counter-clockwise.
        var expected = new[] { new Vector3(80, 30, 0), new Vector3(50, 60, 0), new Vector3(20, 30, 0), new Vector3(50, 0, 0), new Vector3(80, 30, 0) };
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(expected[i].X, mesh.GetVert(i + 1).position.X, 3);
            Assert.Equal(expected[i].Y, mesh.GetVert(i + 1).position.Y, 3);
        }
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.GetVert(0).uv0);
    }

    [Fact]
    public void Brush_strokes_stamp_the_curve_ends_and_a_fresh_press_starts_again()
    {
        var cam = new SceneObject("paint");
        var helper = cam.AddComponent<DrawMashHelper>();
        helper.radius = 10;
        helper.targetMaskSize = new Vector2(Screen.width, Screen.height);
        helper.brush = new SceneObject("brush");
        var positions = new List<Vector2>();
        // The event is raised once for a painted move, however many stamps that move leaves.
        helper.drawing += p => positions.Add(p);
        Input.SetPointer(new Vector2(100, 100)); Input.SetMouseButton(0, true); Frame();   // pressed
        Input.SetPointer(new Vector2(101, 100)); Frame();                                  // first held frame: records the start
        Assert.Empty(helper.brushesPool);
        Input.SetPointer(new Vector2(106, 100)); Frame();                                  // less than the radius: two stamps
        Assert.Equal(2, helper.brushesPool.Count);                                         // shown for one frame, then pooled
        Assert.Single(positions);
        Input.SetMouseButton(0, false); Frame();
        Assert.False(helper.startDraw);
        Input.SetMouseButton(0, true); Frame();
        Input.SetPointer(new Vector2(150, 100)); Frame();                                  // fresh stroke: only the start
        // Had the earlier stroke's position survived the release, the jump from 106 to 150 would
        // have been painted and raised a second event.
        Assert.Single(positions);
        Assert.All(Logs.Lines.Where(l => l.Text.StartsWith("point:")), l => Assert.Equal(LogLevel.Debug, l.Level));   // per-point lines stay at debug level
    }
}
