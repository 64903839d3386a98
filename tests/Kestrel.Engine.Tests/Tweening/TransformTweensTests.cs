/*
 * Runs the tween shortcuts for transforms, cameras and materials against real scene objects. Each
 * test starts one or more tweens, steps the frame loop and compares the position, rotation, scale
 * or colour with values worked out from the elapsed time. Linear easing is set where values midway
 * are checked. Several tests run more than one tween on the same object, so they also pin how such
 * tweens combine.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class TransformTweensTests : EngineTest
{
    static void Frames(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) FrameLoop.Step(dt);
    }

    /// <summary>
    /// Transforms go through parent and rotation maths, so positions are compared by distance
    /// rather than for equality.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static Transform Child(Vector3 parentAt)
    {
        var parent = new SceneObject("parent").transform;
        parent.localPosition = parentAt;
        var child = new SceneObject("child").transform;
        // Passing false keeps the local values, so the child sits at its parent's position with a
        // local position of zero.
        child.SetParent(parent, false);
        return child;
    }

    [Fact]
    public void World_and_local_moves_scales_and_snapping()
    {
        var t = Child(new Vector3(100f, 0f, 0f));
        t.DOMove(new Vector3(110f, 4f, 0f), 1f).SetEase(Ease.Linear);
        Frames(2);
        Near(new Vector3(105f, 2f, 0f), t.position);
        Frames(2);
        // The world end of 110 lies 10 from the parent at 100, which shows that the world move is
        // converted to local space.
        Near(new Vector3(10f, 4f, 0f), t.localPosition);

        t.DOLocalMoveY(0f, 1f).SetEase(Ease.Linear);
        // The world x goes from 110 to 100, so a quarter of the way is 107.5 before snapping.
        // Running beside the y move, it must leave the other axis alone.
        t.DOMoveX(100f, 1f, snapping: true).SetEase(Ease.Linear);
        t.DOScale(3f, 1f).SetEase(Ease.Linear);
        t.DOScaleX(5f, 1f).SetEase(Ease.Linear);
        Frames(1);
        Assert.Equal(3f, t.localPosition.Y, 4);
        Assert.Equal(8f, t.localPosition.X); // 7.5 snapped
        // The x tween started after the uniform one had moved this frame: from 1.5 towards 5.
        Assert.Equal(2.375f, t.localScale.X, 4);
        Assert.Equal(1.5f, t.localScale.Y, 4);
    }

    [Fact]
    public void Rotation_modes()
    {
        var fast = new SceneObject("fast").transform;
        fast.DORotate(new Vector3(0f, 270f, 0f), 1f).SetEase(Ease.Linear);
        var spin = new SceneObject("spin").transform;
        // The full 720 degrees are travelled here: 360 at half time and 540, shown as 180, at
        // three quarters.
        spin.DORotate(new Vector3(0f, 720f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var add = Child(Vector3.Zero);
        // The turned parent shows that adding around the local axis does not depend on the
        // parent's rotation.
        add.parent!.localRotation = EulerMath.FromEuler(new Vector3(0f, 90f, 0f));
        add.localRotation = EulerMath.FromEuler(new Vector3(0f, 0f, 30f));
        add.DOLocalRotate(new Vector3(0f, 0f, 360f), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(315f, fast.eulerAngles.Y, 1); // the short way: 90 degrees back
        Assert.Equal(0f, spin.eulerAngles.Y % 360f, 1); // one full turn done
        Assert.Equal(210f, add.localEulerAngles.Z, 1); // half of a full turn added
        Frames(1);
        Assert.Equal(180f, spin.eulerAngles.Y, 1);
        Frames(1);
        Assert.Equal(270f, fast.eulerAngles.Y, 1);
        // 30 plus a full turn is 30 again, so the tween ends where it began.
        Assert.Equal(30f, add.localEulerAngles.Z, 1);
    }

    [Fact]
    public void World_axis_rotation_of_a_child_turns_around_the_world_axis()
    {
        var t = Child(Vector3.Zero);
        // Tilting the parent separates the child's local y axis from the world's, so the two modes
        // would give different results.
        t.parent!.localRotation = EulerMath.FromEuler(new Vector3(90f, 0f, 0f));
        var before = t.rotation;
        t.DOLocalRotate(new Vector3(0f, 90f, 0f), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear);
        Frames(4);
        // Multiplying from the left applies the added turn in world space, after the existing
        // rotation.
        var expected = EulerMath.FromEuler(new Vector3(0f, 90f, 0f)) * before;
        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(float.Abs(Quaternion.Dot(expected, t.rotation)) > 0.9999f);
    }

    [Fact]
    public void Look_at_takes_its_time_and_ends_facing_the_point()
    {
        var t = new SceneObject("eye").transform;
        t.position = new Vector3(1f, 0f, 0f);
        var point = new Vector3(1f, 5f, 5f);
        var tw = t.DOLookAt(point, 1f);
        Frames(3);
        Assert.True(tw.IsActive());
        Frames(1);
        Near(Vector3.Normalize(point - t.position), t.forward);

        var yaw = new SceneObject("yaw").transform;
        // Limited to the y axis, the turn ignores that the point lies 10 higher: yaw becomes 90
        // and pitch stays 0.
        yaw.DOLookAt(new Vector3(10f, 10f, 0f), 0.5f, AxisConstraint.Y);
        Frames(2);
        Assert.Equal(0f, yaw.eulerAngles.X, 2);
        Assert.Equal(90f, yaw.eulerAngles.Y, 2);
    }

    [Fact]
    public void Jumps_arc_up_and_land_on_the_end()
    {
        var t = new SceneObject("frog").transform;
        // Two jumps in one second take 0.5 s each, so the first peak of height 2 falls on 0.25 s,
        // with a quarter of the distance covered.
        var s = t.DOJump(new Vector3(4f, 0f, 0f), 2f, 2, 1f);
        Assert.IsType<Sequence>(s);
        Frames(1); // top of the first jump
        Near(new Vector3(1f, 2f, 0f), t.position);
        Frames(1); // down between the jumps
        Near(new Vector3(2f, 0f, 0f), t.position);
        Frames(2);
        Assert.Equal(new Vector3(4f, 0f, 0f), t.position);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Paths_pass_through_their_points_at_constant_speed()
    {
        var t = new SceneObject("walker").transform;
        // The path begins at the object's current position, which is not listed. Its length is 4 +
        // 4 = 8, so a quarter of the time covers 2 units.
        var points = new[] { new Vector3(0f, 4f, 0f), new Vector3(4f, 4f, 0f) };
        t.DOPath(points, 1f, PathType.Linear).SetEase(Ease.Linear);
        Frames(1);
        Near(new Vector3(0f, 2f, 0f), t.position);
        Frames(1);
        Near(new Vector3(0f, 4f, 0f), t.position);
        Frames(2);
        Assert.Equal(points[1], t.position);

        var c = new SceneObject("curve").transform;
        var curve = new[] { new Vector3(2f, 2f, 0f), new Vector3(4f, 0f, 0f), new Vector3(6f, 2f, 0f) };
        c.DOPath(curve, 1f).SetEase(Ease.Linear);
        float closest = float.MaxValue;
        // One step more than the 100 that make a second, so that float rounding in the summed time
        // can't leave the tween unfinished.
        for (int i = 0; i < 101; i++)
        {
            FrameLoop.Step(0.01f);
            // The time at which the curve passes its middle point is not known beforehand, so the
            // smallest distance over the run is kept.
            closest = float.Min(closest, Vector3.Distance(c.position, curve[1]));
        }
        Assert.True(closest < 0.1f, $"the curve missed its middle point by {closest}");
        Near(curve[2], c.position);
    }

    [Fact]
    public void Shakes_stay_within_their_strength_and_come_back()
    {
        var t = new SceneObject("shaky").transform;
        t.localPosition = new Vector3(5f, 5f, 5f);
        t.DOShakePosition(1f, new Vector3(2f, 1f, 0f), vibrato: 20);
        var r = new SceneObject("rattle").transform;
        r.DOShakeRotation(1f, new Vector3(0f, 0f, 30f));
        bool moved = false;
        for (int i = 0; i < 50; i++)
        {
            FrameLoop.Step(0.02f);
            var d = t.localPosition - new Vector3(5f);
            Assert.InRange(float.Abs(d.X), 0f, 2.001f);
            Assert.InRange(float.Abs(d.Y), 0f, 1.001f);
            // An axis with zero strength must not move at all, hence the exact comparison.
            Assert.Equal(0f, d.Z);
            float z = r.localEulerAngles.Z;
            // Euler angles read back from 0 to 360, so a swing of −30 degrees appears as 330.
            Assert.True(z <= 30.01f || z >= 329.99f, $"rotation shake went to {z}");
            moved |= d.Length() > 0.1f;
        }
        // Without this, a shake that never moved would pass all the range checks.
        Assert.True(moved);
        FrameLoop.Step(0.02f);
        Assert.Equal(new Vector3(5f), t.localPosition);
        Assert.True(float.Abs(Quaternion.Dot(Quaternion.Identity, r.localRotation)) > 0.99999f);
    }

    [Fact]
    public void Blendable_moves_add_up()
    {
        var t = new SceneObject("blend").transform;
        t.position = new Vector3(1f, 1f, 1f);
        t.DOBlendableMoveBy(new Vector3(2f, 0f, 0f), 1f).SetEase(Ease.Linear);
        // Both moves add their own change each frame instead of writing an absolute position.
        // After 0.25 s, x has gained 2 · 0.25 = 0.5 and y has gained 4 · 0.5 = 2.
        t.DOBlendableMoveBy(new Vector3(0f, 4f, 0f), 0.5f).SetEase(Ease.Linear);
        t.DOBlendableScaleBy(new Vector3(1f), 1f);
        t.DOBlendableRotateBy(new Vector3(0f, 0f, 45f), 1f);
        t.DOBlendableRotateBy(new Vector3(0f, 0f, 45f), 1f);
        Frames(1);
        Near(new Vector3(1.5f, 3f, 1f), t.position);
        Frames(3);
        Near(new Vector3(3f, 5f, 1f), t.position);
        Near(new Vector3(2f), t.localScale);
        // Two rotations of 45 degrees around the same axis add up to 90.
        Assert.Equal(90f, t.eulerAngles.Z, 2);
    }

    [Fact]
    public void Kill_and_complete_the_tweens_of_a_transform()
    {
        var t = new SceneObject("t").transform;
        int completes = 0;
        t.DOMoveX(10f, 1f).OnComplete(() => completes++);
        t.DOScale(2f, 1f);
        var other = new SceneObject("other").transform;
        other.DOMoveX(10f, 1f);
        Frames(1);
        // Returns the number of tweens completed. It sets the end values but runs no completion
        // callbacks.
        Assert.Equal(2, t.DOComplete());
        Assert.Equal(10f, t.position.X);
        Assert.Equal(new Vector3(2f), t.localScale);
        Assert.Equal(0, completes);
        Assert.Equal(1, other.DOKill());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Camera_and_material_tweens()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var shake = cam.DOShakePosition(0.5f, new Vector3(1f, 1f, 0f));
        Assert.Same(cam, shake.target);
        // The cast tells the compiler which constructor a bare null is meant for.
        var material = new Material((Shader?)null);
        material.SetColor("_Tint", new Color(1f, 0f, 0f, 1f));
        material.DOFade(0f, 1f, "_Tint").SetEase(Ease.Linear);
        material.DOColor(new Color(0f, 0f, 1f, 1f), 1f).SetEase(Ease.Linear);
        Frames(2);
        // Fading changes alpha alone; the red of the tint stays as it was.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), material.GetColor("_Tint"));
        // The blend starts from white, so halfway to blue red and green are at 0.5 while blue
        // remains 1.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), material.color);
        Frames(2);
        // The shake lasted 0.5 s and has been over for as long again, so the camera must be back
        // exactly at its start.
        Assert.Equal(Vector3.Zero, cam.transform.localPosition);
    }
}
