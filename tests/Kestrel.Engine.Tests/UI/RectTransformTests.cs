/*
 * Checks how a rect transform turns anchors, pivot, size delta and anchored position into a
 * rectangle, a local position and world corners. The tests build a small tree with the inherited
 * Node helper, a parent under a plain root, then change or read the child. A rect is measured from
 * the child's own pivot, but its local position from the parent's pivot. The roots are never
 * moved, so parent-local and world coordinates agree unless a test moves the parent.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class RectTransformTests : UITest
{
    // Parent: 400 × 200 with its pivot at the centre, so its rectangle is (-200, -100, 400, 200).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector3> Cases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → local rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0, 0), new Rect(-50, -25, 100, 50), new(0, 0, 0) },
        { new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20), new Rect(0, 0, 100, 50), new(-190, -80, 0) },
        { new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-10, -20), new Rect(-100, -50, 100, 50), new(190, 80, 0) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new Rect(-200, -100, 400, 200), new(0, 0, 0) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -20), new(5, 0), new Rect(-180, -90, 360, 180), new(5, 0, 0) },
        { new(0, 0), new(1, 1), new(0, 1), new(-40, -20), new(20, -10), new Rect(0, -180, 360, 180), new(-180, 90, 0) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 30), new(0, 7), new Rect(-200, 0, 400, 30), new(0, 7, 0) },
        { new(0.25f, 0), new(0.75f, 1), new(0.5f, 0.5f), new(10, 0), new(0, 0), new Rect(-105, -100, 210, 200), new(0, 0, 0) },
    };

    /// <summary>
    /// Size is the span between the anchors plus sizeDelta; position is the pivot's point in that
    /// span plus anchoredPosition. In the sixth row the span is the whole parent, so the size is
    /// 400 - 40 by 200 - 20, and pivot (0, 1) picks (-200, 100), which (20, -10) moves to (-180,
    /// 90).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangle_and_position_follow_anchors_pivot_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect rect, Vector3 local)
    {
        var parent = Node(new SceneObject("Root").transform, "Parent", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), Vector2.Zero);
        var rt = Node(parent, "Child", aMin, aMax, pivot, size, pos);
        Assert.Equal(rect, rt.rect);
        Assert.Equal(local, rt.localPosition);
        Assert.Equal(pos, rt.anchoredPosition);
    }

    [Fact]
    public void Offsets_set_corners_and_survive_a_parent_resize()
    {
        var parent = Node(new SceneObject("Root").transform, "Parent", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), Vector2.Zero);
        var rt = Node(parent, "Child", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Moves the lower-left corner to (-190, -80); the next line moves the upper-right to (170,
        // 60). That leaves 360 × 140 around a centred pivot.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-180, -70, 360, 140), rt.rect);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        // Offsets are distances from the anchors, so they stay while the size becomes 600 - 10 -
        // 30 by 300 - 20 - 40.
        parent.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(560, 240), rt.rect.size);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-290, -130, 0), corners[0]);
        Assert.Equal(new Vector3(270, 110, 0), corners[2]);
    }

    [Fact]
    public void World_corners_follow_a_scaled_and_rotated_parent()
    {
        var root = Node(new SceneObject("Root").transform, "Parent", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero);
        root.localScale = new Vector3(2, 2, 1);
        root.localEulerAngles = new Vector3(0, 0, 90);
        root.localPosition = new Vector3(1000, 500, 0);
        // With anchors and pivot at (1, 1) and no offset, the top-right corners of child and
        // parent coincide.
        var child = Node(root, "Child", new(1, 1), new(1, 1), new(1, 1), new(40, 20), Vector2.Zero);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The child's top-right corner is the parent's: (100, 50) local, scaled by 2 and turned by 90°.
        AssertNear(new Vector3(1000 - 100, 500 + 200, 0), corners[2]);
        // Its bottom-left corner is 40 × 20 back: (60, 30) local.
        AssertNear(new Vector3(1000 - 60, 500 + 120, 0), corners[0]);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position()
    {
        var a = Node(new SceneObject("A").transform, "A", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), Vector2.Zero);
        var b = Node(new SceneObject("B").transform, "B", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), new(500, 0));
        var c = Node(a, "C", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(5, 5));
        // Keeping the anchored position moves the child in the world, from x = -195 to x = 305,
        // since b lies 500 to the right.
        c.SetParent(b, false);
        Assert.Equal(new Vector2(5, 5), c.anchoredPosition);
        var world = c.position;
        c.SetParent(a, true);
        AssertNear(world, c.position);
    }

    [Fact]
    public void Size_with_current_anchors_and_insets_from_edges()
    {
        var parent = Node(new SceneObject("Root").transform, "Parent", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), Vector2.Zero);
        var rt = Node(parent, "Child", new(0, 0), new(1, 0), new(0.5f, 0.5f), new(0, 30), Vector2.Zero);
        // The anchors span the parent's 400, so a width of 100 needs a sizeDelta.X of 100 - 400.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, rt.rect.width);
        Assert.Equal(-300, rt.sizeDelta.X);
        // The parent's top edge is at y = 100, so the child's top (corner 1) lands at 90 and its
        // bottom (corner 0) 50 lower.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 50);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(90, corners[1].Y, 3);
        Assert.Equal(40, corners[0].Y, 3);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Rotation leaves small float errors, so the corners are compared by distance.
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
