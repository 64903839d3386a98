/*
 * Checks that TemplateUIOrderHelper adds the sorting order of the canvas above a template to the
 * orders authored inside it. Layer makes such canvases, and Template builds a panel with each kind
 * of element, adding the helper last. Adding the helper applies the base at once; after a move to
 * another parent, the next frame applies the new one. The sums always start from the recorded
 * original orders, so moves and repeated updates do not accumulate.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>Effects inside a template draw above the layer that holds it, re-based when it moves.</summary>
public sealed class RenderOrderTests : FacadeTest
{
    /// <summary>
    /// Nothing is drawn here; the tests only need a concrete Renderer that carries a sortingOrder.
    /// </summary>
    sealed class Particles : Renderer { }

    Transform Layer(string name, int order)
    {
        var o = Element(name, UINode, Vector2.Zero, Vector2.Zero);
        var canvas = o.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
        return o.transform;
    }

    /// <summary>A template: a particle renderer of order 5, a sorting canvas of order 2 with one that inherits inside it, and a depth of 7.</summary>
    (SceneObject root, Particles fx, Canvas sorted, Canvas inherits, UIDepth depth) Template(Transform under)
    {
        var root = Element("Panel", under, Vector2.Zero, new Vector2(100, 100));
        var fx = Element("Fx", root.transform, Vector2.Zero, Vector2.One).AddComponent<Particles>();
        fx.sortingOrder = 5;
        var sortedObj = Element("Popup", root.transform, Vector2.Zero, Vector2.One);
        var sorted = sortedObj.AddComponent<Canvas>();
        sorted.overrideSorting = true;
        sorted.sortingOrder = 2;
        // Its own renderer on the same object keeps an order of its own.
        sortedObj.AddComponent<Particles>().sortingOrder = 9;
        var inherits = Element("Plain", sortedObj.transform, Vector2.Zero, Vector2.One).AddComponent<Canvas>();
        // Without overrideSorting this canvas takes its place from its parent, so the helper
        // leaves its order at 1.
        inherits.sortingOrder = 1;
        var depthObj = Element("Badge", root.transform, Vector2.Zero, Vector2.One);
        // Deactivated before UIDepth is added, so the depth has its order set before it wakes and
        // makes its canvas.
        depthObj.SetActive(false);
        var depth = depthObj.AddComponent<UIDepth>();
        depth.order = 7;
        // Must come after the orders are set, because adding the helper records them and applies
        // the base immediately.
        root.AddComponent<TemplateUIOrderHelper>();
        return (root, fx, sorted, inherits, depth);
    }

    [Fact]
    public void Moving_a_panel_up_a_layer_rebases_its_effects_from_their_authored_orders()
    {
        var low = Layer("Layer3", 3100);
        var high = Layer("Layer5", 5000);
        var (root, fx, sorted, inherits, depth) = Template(low);
        var own = sorted.sceneObject.GetComponent<Particles>()!;
        // No frame has run yet. The base is 3100, so 5 becomes 3105, 2 becomes 3102, 9 becomes
        // 3109 and 7 becomes 3107.
        Assert.Equal((3105, 3102, 3109, 1, 3107), (fx.sortingOrder, sorted.sortingOrder, own.sortingOrder, inherits.sortingOrder, depth.order));

        root.transform.SetParent(high, false);
        Frame();
        // The new base replaces the old one: 5000 + 5 = 5005, not 5000 + 3105.
        Assert.Equal((5005, 5002, 5009, 1, 5007), (fx.sortingOrder, sorted.sortingOrder, own.sortingOrder, inherits.sortingOrder, depth.order));

        // The depth's canvas follows it once made.
        depth.sceneObject.SetActive(true);
        Frame();
        Assert.Equal(5007, depth.canvas!.sortingOrder);
        Assert.True(depth.canvas.overrideSorting);
        Assert.Equal(UIRaycaster.BlockingObjects.None, depth.sceneObject.GetComponent<UIRaycaster>()!.blockingObjects);
        root.transform.SetParent(low, false);
        Frame();
        Assert.Equal((3105, 3107, 3107), (fx.sortingOrder, depth.order, depth.canvas.sortingOrder));
        // The recorded order is still 5 after two moves, which is what makes the way back exact.
        Assert.Equal(5, fx.sceneObject.GetComponent<UIRendererOrderHelper>()!.originalOrder);

        // Idempotent for a given base.
        root.GetComponent<TemplateUIOrderHelper>()!.UpdateEffectOrder(null);
        // Adding the base to the current order instead would give 3105 + 3100 = 6205.
        Assert.Equal(3105, fx.sortingOrder);
    }

    [Fact]
    public void A_nested_helper_hands_over_to_the_outer_one_and_is_destroyed()
    {
        var layer = Layer("Layer3", 3100);
        var outer = Element("Outer", layer, Vector2.Zero, Vector2.One);
        outer.AddComponent<TemplateUIOrderHelper>();
        var (inner, fx, _, _, _) = Template(outer.transform);
        Frame();
        // Only the outermost helper stays, so the base is added once to the elements of the inner
        // template.
        Assert.Null(inner.GetComponent<TemplateUIOrderHelper>());
        Assert.NotNull(outer.GetComponent<TemplateUIOrderHelper>());
        Assert.Equal(3105, fx.sortingOrder);

        // An element asks for its own re-basing from the outer helper.
        fx.sortingOrder = 0;
        Global("fxHelper", fx.sceneObject.GetComponent<UIRendererOrderHelper>());
        // The order was overwritten with 0, and the update restores 3100 + 5 from the recorded
        // order, not from the current one.
        Lua("fxHelper:UpdateOrder()");
        Assert.Equal(3105, fx.sortingOrder);
    }

    [Fact]
    public void Without_a_canvas_above_the_base_is_zero()
    {
        var loose = new SceneObject("Loose", typeof(RectTransform));
        var fx = Element("Fx", loose.transform, Vector2.Zero, Vector2.One).AddComponent<Particles>();
        fx.sortingOrder = 4;
        loose.AddComponent<TemplateUIOrderHelper>();
        // The base is 0 with no canvas above, so the authored 4 stays as it is.
        Assert.Equal(4, fx.sortingOrder);
        Assert.Null(loose.GetComponent<TemplateUIOrderHelper>()!.canvas);
    }
}
