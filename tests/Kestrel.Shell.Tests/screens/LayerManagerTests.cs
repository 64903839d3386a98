/*
 * Checks how LayerManager arranges panels under the "UINode" root: nine fixed containers, each
 * holding numbered sub-layers with their own sorting canvas. Most tests register the manager, run
 * a frame so the containers exist, then ask for a sub-layer and parent a panel into it, which
 * makes it occupied and changes what the next request returns. The one-argument lookup may create
 * a sub-layer or move panels between them, so the order of calls matters; the lookup with an index
 * only finds existing ones. AssertStretched and SortedCanvas hold the layout and canvas rules
 * shared by the tests.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class LayerManagerTests : ScreenTest
{
    LayerManager AddLayers() => AppFacade.Instance.AddManager<LayerManager>(ManagerName.Layer);

    /// <summary>
    /// Parenting with false keeps the panel's local values; what matters to the manager is that the
    /// sub-layer now has an active child.
    /// </summary>
    static SceneObject PanelIn(Transform subLayer, string name)
    {
        var panel = new SceneObject(name, typeof(RectTransform));
        panel.transform.SetParent(subLayer, false);
        return panel;
    }

    /// <summary>
    /// Anchors from 0 to 1 with zero offsets make the rectangle fill its parent at whatever size
    /// that has.
    /// </summary>
    static void AssertStretched(Transform t)
    {
        var rt = Assert.IsType<RectTransform>(t);
        Assert.Equal((Vector2.Zero, Vector2.One), (rt.anchorMin, rt.anchorMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rt.offsetMin, rt.offsetMax));
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (rt.localPosition, rt.localScale, rt.localRotation));
        Assert.Equal(RenderLayers.NameToLayer("UI"), t.sceneObject.layer);
    }

    /// <summary>
    /// A nested canvas sorts by its own order only while overrideSorting is on, so the number alone
    /// would prove nothing.
    /// </summary>
    static Canvas SortedCanvas(Transform t)
    {
        var canvas = t.sceneObject.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.True(canvas.overrideSorting);
        Assert.NotNull(t.sceneObject.GetComponent<UIRaycaster>());
        return canvas;
    }

    [Fact]
    public void Nine_stretched_layers_without_canvases_are_built_under_UINode_before_the_first_frame()
    {
        AddLayers();
        // Registration alone builds nothing; the containers come with the following frame.
        Assert.Equal(0, UIRoot.childCount);
        Frame();
        Assert.Equal(Enumerable.Range(1, 9).Select(i => "Layer" + i), UIRoot.Select(t => t.name));
        foreach (var layer in UIRoot)
        {
            AssertStretched(layer);
            Assert.Null(layer.sceneObject.GetComponent<Canvas>());
            Assert.Equal(0, layer.childCount);
        }
    }

    [Fact]
    public void Layers_outside_1_to_9_and_sub_layers_that_do_not_exist_are_none()
    {
        var layers = AddLayers();
        Frame();
        Assert.Null(layers.GetTransformByLayer(0));
        Assert.Null(layers.GetTransformByLayer(10));
        // Layer 3 exists but has no sub-layer yet, and a lookup by index answers null instead of
        // creating one.
        Assert.Null(layers.GetTransformByLayer(3, 0));
        Assert.Null(layers.GetTransformByLayer(12, 0));
        Assert.Null(layers.GetUICameraMaskLayer(-1));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// For (3, 3, 3300), three panels fill Layer0 to Layer2, so the next request creates "Layer3"
    /// with order 3 * 1000 + 3 * 100 = 3300.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1000)]
    [InlineData(1, 1, 1100)]
    [InlineData(2, 0, 2000)]
    [InlineData(3, 3, 3300)]
    [InlineData(9, 2, 9200)]
    public void When_every_sub_layer_is_occupied_a_new_one_sorts_at_layer_x1000_plus_count_x100(int layer, int occupied, int order)
    {
        var layers = AddLayers();
        Frame();
        // Each request must be followed by a panel before the next, since an empty sub-layer would
        // be handed out again.
        for (int i = 0; i < occupied; i++) PanelIn(layers.GetTransformByLayer(layer)!, "Panel" + i);

        var sub = layers.GetTransformByLayer(layer)!;
        Assert.Equal("Layer" + occupied, sub.name);
        Assert.Same(UIRoot.Find("Layer" + layer), sub.parent);
        Assert.Equal(occupied, sub.GetSiblingIndex());
        Assert.Equal(order, SortedCanvas(sub).sortingOrder);
        AssertStretched(sub);
        Assert.Same(sub, layers.GetTransformByLayer(layer, occupied));
        // The sub-layer is still empty, so asking again returns it and adds no second one.
        Assert.Same(sub, layers.GetTransformByLayer(layer));
    }

    [Fact]
    public void Open_panels_slide_down_into_the_lowest_sub_layers_before_a_free_one_is_handed_out()
    {
        var layers = AddLayers();
        Frame();
        // Each request finds the earlier sub-layers occupied, so P0, P1 and P2 land in sub-layers
        // 0, 1 and 2.
        var p0 = PanelIn(layers.GetTransformByLayer(3)!, "P0");
        var p1 = PanelIn(layers.GetTransformByLayer(3)!, "P1");
        var p2 = PanelIn(layers.GetTransformByLayer(3)!, "P2");
        // Extra shares sub-layer 0 with P0, which shows later that a sub-layer is free only when
        // its last active panel is gone.
        var extra = PanelIn(layers.GetTransformByLayer(3, 0)!, "Extra");
        // A position away from the origin makes a reset during the move visible.
        p2.transform.localPosition = new Vector3(30, -20, 0);
        var p2World = p2.transform.position;
        p1.SetActive(false);

        // Sub-layers 0 and 2 are occupied, 1 holds only a deactivated panel.
        var free = layers.GetTransformByLayer(3)!;
        // The request above has already moved P2 from sub-layer 2 to 1, beside the inactive P1,
        // which left 2 free. These lookups by index only read the result.
        var subs = Enumerable.Range(0, 3).Select(i => layers.GetTransformByLayer(3, i)!).ToArray();
        Assert.Same(subs[2], free);
        Assert.Same(subs[1], p2.transform.parent);
        Assert.Equal(p2World, p2.transform.position);
        Assert.Same(subs[0], p0.transform.parent);
        Assert.Same(subs[0], extra.transform.parent);
        Assert.Same(subs[1], p1.transform.parent);
        Assert.Equal(3, UIRoot.Find("Layer3")!.childCount);

        // A destroyed panel frees its sub-layer too; the next request compacts again.
        EngineObject.Destroy(p0);
        Frame();
        // Extra still occupies sub-layer 0 and P2 sub-layer 1, so 2 remains the lowest free one.
        Assert.Same(subs[2], layers.GetTransformByLayer(3));
        Assert.Same(subs[0], extra.transform.parent);
        EngineObject.Destroy(extra);
        Frame();
        // With Extra gone, sub-layer 0 is empty: P2 slides from 1 to 0 and 1 becomes the free one.
        Assert.Same(subs[1], layers.GetTransformByLayer(3));
        Assert.Same(subs[0], p2.transform.parent);
    }

    [Fact]
    public void The_mask_layer_is_made_once_under_the_layer_first_asked_for()
    {
        var layers = AddLayers();
        Frame();
        var sub = layers.GetTransformByLayer(2)!;
        var mask = layers.GetUICameraMaskLayer(2)!;
        Assert.Equal("UICameraMaskLayer", mask.name);
        Assert.Same(UIRoot.Find("Layer2"), mask.parent);
        // The order is 2 * 1000 + 999, above even a tenth sub-layer of layer 2, which would sort
        // at 2900.
        Assert.Equal(2999, SortedCanvas(mask).sortingOrder);
        Assert.True(SortedCanvas(mask).sortingOrder > SortedCanvas(sub).sortingOrder);
        AssertStretched(mask);

        // The argument matters only on the first call; later calls return the existing mask and do
        // not move it.
        Assert.Same(mask, layers.GetUICameraMaskLayer(5));
        Assert.Same(UIRoot.Find("Layer2"), mask.parent);
        Assert.Equal(0, UIRoot.Find("Layer5")!.childCount);

        // The mask layer never counts as a sub-layer of its layer.
        Assert.Same(sub, layers.GetTransformByLayer(2));
        // Layer2 now has two children, yet index 1 finds nothing, so the mask is kept out of the
        // numbering.
        Assert.Null(layers.GetTransformByLayer(2, 1));
    }

    [Fact]
    public void Without_UINode_the_layers_wait_for_it_and_say_why()
    {
        UIRoot.name = "Elsewhere";
        var layers = AddLayers();
        Frame();
        Assert.Contains(Errors, e => e.Contains("no scene object named \"UINode\""));
        Assert.Null(layers.GetTransformByLayer(1));
        UIRoot.name = "UINode";
        // No frame runs after the name is restored, so this request itself builds the nine
        // containers.
        Assert.Equal("Layer0", layers.GetTransformByLayer(1)?.name);
        Assert.Equal(9, UIRoot.childCount);
    }

    [Fact]
    public void Scripts_reach_the_layers_once_LayerManager_is_registered()
    {
        // Scripts get nil, not an error, while no manager is registered.
        Assert.Equal(true, Eval("Kestrel.LuaHelper.GetLayerManager() == nil"));
        AddLayers();
        Frame();
        var r = Vm.DoString("""
            local lm = Kestrel.LuaHelper.GetLayerManager()
            local t = lm:GetTransformByLayer(4)
            return t.name, lm:GetTransformByLayer(4, 0) == t, lm:GetUICameraMaskLayer(4).name, lm:GetTransformByLayer(4, 7)
            """);
        Assert.Equal(new object?[] { "Layer0", true, "UICameraMaskLayer", null }, r);
    }

    [Fact]
    public void A_panel_in_a_later_sub_layer_is_hit_before_the_ones_below_it()
    {
        Screen.SetSize(800, 600);
        new SceneObject("EventSystem", typeof(EventSystem));
        var layers = AddLayers();
        Frame();
        SceneObject FullScreen(Transform sub, string name)
        {
            var panel = new SceneObject(name, typeof(RectTransform), typeof(Image));
            var rt = (RectTransform)panel.transform;
            rt.SetParent(sub, false);
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.offsetMin = rt.offsetMax = Vector2.Zero;
            return panel;
        }
        FullScreen(layers.GetTransformByLayer(2)!, "Top");
        FullScreen(layers.GetTransformByLayer(1)!, "Low");
        // Low already occupies sub-layer 0, so High goes to sub-layer 1. The orders are 2000 for
        // Top, 1000 for Low and 1100 for High.
        FullScreen(layers.GetTransformByLayer(1)!, "High");
        // Drawing order follows the sorting orders, not the order of the containers in the tree.
        layers.GetTransformByLayer(1, 1)!.SetAsFirstSibling();
        Frame();
        // The point is the middle of the 800 by 600 screen, which all three panels cover, so
        // sorting order alone decides the sequence.
        var hits = EventSystem.current!.RaycastAll(new Vector2(400, 300));
        Assert.Equal(["Top", "High", "Low"], hits.Select(h => h.sceneObject!.name));
    }
}
