/*
 * Checks world and local transform values through parenting, Euler conversion, sibling order, and
 * replacing an object's transform with a subclass. Each test builds a small hierarchy and compares
 * results. Near allows an error of 1e-4 because rotations go through floating-point math.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain_and_survive_reparenting()
    {
        var p = new SceneObject("p").transform;
        p.localPosition = new Vector3(10, 0, 0);
        p.localScale = new Vector3(2, 2, 2);
        p.localEulerAngles = new Vector3(0, 0, 90);
        var c = new SceneObject("c").transform;
        c.SetParent(p, worldPositionStays: false);
        // Scale applies first, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), then
        // (0, 2, 0), then (10, 2, 0).
        c.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 2, 0), c.position); // rotated 90° about z, scaled by 2
        Near(new Vector3(2, 2, 2), c.lossyScale);

        // With no parent, the local values must take over the former world values, or the object
        // would jump.
        c.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 2, 0), c.position);
        Near(new Vector3(0, 0, 90), c.eulerAngles);
        // The inverse path: (10, 2, 0) less the parent position is (0, 2, 0), turned back by 90°
        // is (2, 0, 0), and halved is (1, 0, 0).
        c.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 0, 0), c.localPosition);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 180, 90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // Different angles can describe one rotation, so quaternions are compared instead. q and
        // -q are also the same rotation, hence the absolute value of the dot product.
        Assert.True(float.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_cycles_are_refused()
    {
        var p = new SceneObject("p").transform;
        var a = new SceneObject("a").transform; a.SetParent(p);
        var b = new SceneObject("b").transform; b.SetParent(p);
        var c = new SceneObject("c").transform; c.SetParent(p);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, p.Select(t => t.name));
        // Moves a from index 1 to the end, making the order c, b, a.
        a.SetSiblingIndex(2);
        Assert.Equal(2, a.GetSiblingIndex());
        // a is a child of p, so this would close a loop in the parent chain.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
    }

    [Fact]
    public void A_transform_subclass_replaces_the_transform_in_place()
    {
        var p = new SceneObject("p");
        var o = new SceneObject("o");
        o.transform.SetParent(p.transform);
        var child = new SceneObject("child");
        child.transform.SetParent(o.transform);
        o.transform.localPosition = new Vector3(3, 4, 5);
        // Adding the subclass swaps out the existing transform, and the new one must take over its
        // parent, children, local position and place among its siblings.
        var t = o.AddComponent<SpecialTransform>();
        Assert.Same(t, o.transform);
        Assert.Same(p.transform, t.parent);
        Assert.Same(t, child.transform.parent);
        Assert.Equal(new Vector3(3, 4, 5), t.localPosition);
        Assert.Same(o.transform, p.transform.GetChild(0));
    }

    sealed class SpecialTransform : Transform { }
}
