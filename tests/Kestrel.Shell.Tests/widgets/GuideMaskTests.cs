/*
 * Checks the guide overlay HollowOutMask, which covers the screen and leaves a hole around one
 * target, and the polygon-shaped hit area of UIPolygon. Tour builds two buttons under a
 * full-screen mask, aims the mask at the first and returns the clicks that got through. Two areas
 * are kept apart in the tests: the larger hole that is drawn, and the target's own rectangle,
 * which decides whether a click passes. SetTargetObj moves the markers, but the drawn hole follows
 * only after RefreshView.
 */
using System.Numerics;
using Kestrel.Engine;
using static Kestrel.Testing.PointerDriver;

namespace Kestrel.Shell.Tests;

public sealed class GuideMaskTests : ShellTest
{
    readonly PointerDriver ui;

    public GuideMaskTests() => ui = new PointerDriver();

    (HollowOutMask mask, Button target, Button other, List<string> clicks) Tour()
    {
        // The target's centre is (140, 200) and the other button's is (440, 140); the tests click
        // these points.
        var target = ui.Add<ButtonEx>("play", 100, 100, 80, 200);
        var other = ui.Add<Button>("shop", 400, 100, 80, 80);
        var clicks = new List<string>();
        target.onClick.AddListener(() => clicks.Add("play"));
        other.onClick.AddListener(() => clicks.Add("shop"));
        // The mask is added after both buttons and spans the whole 1280 × 720 area, so it lies
        // over them.
        var maskRect = ui.Box("guide", 0, 0, 1280, 720);
        var mask = maskRect.sceneObject.AddComponent<HollowOutMask>();
        mask.color = new Color(0, 0, 0, 0.7f);
        mask._recthollcircle = ui.Box("outline", 0, 0, 10, 10, maskRect);
        mask._rectholleffect = ui.Box("marker", 0, 0, 10, 10, maskRect);
        mask.SetTargetObj((RectTransform)target.transform);
        // The hole is taken from the outline marker, so the refresh has to follow SetTargetObj,
        // which places that marker.
        mask.RefreshView();
        Step();
        return (mask, target, other, clicks);
    }

    [Fact]
    public void The_guide_lets_only_its_target_through_once_struck()
    {
        var (mask, _, _, clicks) = Tour();
        // Until SetStrike(true) the mask blocks even the target.
        Click(new Vector2(140, 200));
        Click(new Vector2(440, 140));
        Assert.Empty(clicks);

        mask.SetStrike(true);
        Click(new Vector2(140, 200));
        Click(new Vector2(440, 140));
        // Inside the drawn hole but outside the target: still blocked.
        Click(new Vector2(95, 200));
        Assert.Equal(["play"], clicks);
    }

    [Fact]
    public void Markers_cover_the_targets_corners_and_the_hole_moves_only_on_refresh()
    {
        var (mask, target, _, _) = Tour();
        Near(new Vector2(80, 200), mask._rectholleffect!.rect.size);
        // The outline reaches 20 units past the target on each side: 80 + 40 = 120 and 200 + 40 =
        // 240.
        Near(new Vector2(120, 240), mask._recthollcircle!.rect.size);
        var corners = new Vector3[4];
        mask._rectholleffect.GetWorldCorners(corners);
        Near(new Vector2(100, 100), new Vector2(corners[0].X, corners[0].Y));
        // The drawn hole is the outline's bounds in the mask's space (its pivot at its lower-left corner).
        Near(new Vector2(80, 80), new Vector2(mask._targetMin.X, mask._targetMin.Y));

        // This box has no size of its own and takes 300 × 50 from its parent through its anchors,
        // so the marker must use the resulting rectangle and not the size delta.
        var stretched = ui.Box("wide", 0, 0, 0, 0, ui.Box("bar", 600, 500, 300, 50));
        stretched.anchorMin = Vector2.Zero;
        stretched.anchorMax = Vector2.One;
        var hole = mask._targetMin;
        mask.SetTargetObj(stretched);
        Near(new Vector2(300, 50), mask._rectholleffect.rect.size);
        // A new target alone leaves the hole where it was.
        Assert.Equal(hole, mask._targetMin);
        mask.RefreshView();
        Assert.NotEqual(hole, mask._targetMin);
    }

    /// <summary>
    /// Positions pass through transforms, so they are compared within a thousandth of a unit.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_mask_draws_a_frame_around_the_hole()
    {
        var (mask, _, _, _) = Tour();
        var mesh = new UIMesh();
        typeof(HollowOutMask).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(mask, [mesh]);
        // Four outer and four inner corners make four sides of two triangles each: 4 × 2 × 3 = 24
        // indices.
        Assert.Equal(8, mesh.currentVertCount);
        Assert.Equal(24, mesh.currentIndexCount);
    }

    [Fact]
    public void Polygon_hit_areas_take_touches_only_inside_on_an_overlay_canvas()
    {
        var poly = ui.Add<UIPolygon>("tri", 100, 100, 100, 100);
        var collider = poly.sceneObject.AddComponent<PolygonCollider2D>();
        // The triangle fills the lower-left half of the 100 × 100 box. A click at (120, 120) is
        // (20, 20) locally and inside; (190, 190) is (90, 90), within the box but past the slanted
        // edge.
        collider.points = [new(0, 0), new(100, 0), new(0, 100)];
        var button = poly.sceneObject.AddComponent<ButtonEx>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Click(new Vector2(120, 120));
        Click(new Vector2(190, 190));
        Assert.Equal(1, clicks);

        Input.SetPointer(new Vector2(120, 120));
        Input.SetMouseButton(0, true);
        Step();
        Assert.True(button.CanClick());
        // Releasing at the outer point also leaves the pointer there, so the next press starts
        // outside the triangle.
        Release(new Vector2(190, 190));
        Input.SetMouseButton(0, true);
        Step();
        Assert.False(button.CanClick());
        Release(new Vector2(190, 190));
    }
}
