using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Nine stacked UI layers under the UI root, each holding sub-layers with canvases of their own sorting
/// order (layer × 1000 + index × 100), so that a script can ask for the lowest free slot of a layer and
/// get a container that draws above the panels already open there. Sub-layers are made on demand and
/// never removed; a panel frees its sub-layer by being deactivated or destroyed.
/// </summary>
public sealed class LayerManager : Manager
{
    const string UIRootName = "UINode";
    const string MaskLayerName = "UICameraMaskLayer";
    const int MaskOrder = 999;

    readonly int maxLayerCount = 9;
    readonly Dictionary<int, LayerStruct> layersDic = new();
    Transform? parent;
    Transform? uiCameraMaskLayer;

    protected override void Start() => BuildLayers();

    /// <summary>
    /// The lowest free sub-layer of the layer (1 to 9) after compaction, created when every one is
    /// occupied; null for a layer that does not exist.
    /// </summary>
    public Transform? GetTransformByLayer(int layer)
    {
        BuildLayers();
        CheckLayerAndMove();
        if (!layersDic.TryGetValue(layer, out var ls)) return null;
        foreach (var sub in ls.childs)
            if (FirstActiveChild(sub) is null) return sub;
        return CreateSubLayer(layer, ls);
    }

    /// <summary>The layer's sub-layer at the index; null when the layer or the sub-layer does not exist.</summary>
    public Transform? GetTransformByLayer(int layer, int index)
    {
        BuildLayers();
        if (!layersDic.TryGetValue(layer, out var ls)) return null;
        if ((uint)index < (uint)ls.childs.Count) return ls.childs[index];
        Log.Warning($"LayerManager.GetTransformByLayer: layer {layer} has {ls.childs.Count} sub-layer(s), there is none at index {index}; ask GetTransformByLayer({layer}) for a free one");
        return null;
    }

    /// <summary>
    /// The mask layer: made on the first call under the named layer, drawing above all of that layer's
    /// sub-layers; every later call returns the same object, whatever layer it names.
    /// </summary>
    public Transform? GetUICameraMaskLayer(int layer)
    {
        if (IsAlive(uiCameraMaskLayer)) return uiCameraMaskLayer;
        BuildLayers();
        if (!layersDic.TryGetValue(layer, out var ls))
        {
            Log.Warning($"LayerManager.GetUICameraMaskLayer: there is no layer {layer} (layers are 1 to {maxLayerCount}); no mask layer is made");
            return null;
        }
        uiCameraMaskLayer = CreateSortedContainer(MaskLayerName, ls.transform, layer * 1000 + MaskOrder);
        return uiCameraMaskLayer;
    }

    /// <summary>
    /// Slides open panels down into the lowest sub-layers of each layer, in their existing order: the
    /// first active child of every occupied sub-layer moves to the k-th sub-layer, keeping its world pose.
    /// </summary>
    public void CheckLayerAndMove()
    {
        for (int layer = 1; layer <= maxLayerCount; layer++)
        {
            if (!layersDic.TryGetValue(layer, out var ls)) continue;
            var open = new List<Transform>();
            foreach (var sub in ls.childs)
                if (FirstActiveChild(sub) is { } child) open.Add(child);
            for (int k = 0; k < open.Count; k++) open[k].SetParent(ls.childs[k], true);
        }
    }

    /// <summary>Builds the nine layers under "UINode" once; until that object exists it logs and tries again next time.</summary>
    void BuildLayers()
    {
        if (layersDic.Count > 0) return;
        if (!IsAlive(parent)) parent = SceneObject.Find(UIRootName)?.transform;
        if (!IsAlive(parent))
        {
            Log.Error($"LayerManager: there is no scene object named \"{UIRootName}\", so the UI layers cannot be built; the UI scene must hold it");
            return;
        }
        for (int i = 1; i <= maxLayerCount; i++)
        {
            var layer = new SceneObject("Layer" + i.ToString(CultureInfo.InvariantCulture), typeof(RectTransform)) { layer = UILayer };
            var t = (RectTransform)layer.transform;
            t.SetParent(parent, true);
            Stretch(t);
            layersDic[i] = new LayerStruct(t, new List<Transform>());
        }
    }

    Transform CreateSubLayer(int layer, LayerStruct ls)
    {
        int index = ls.childs.Count;
        var sub = CreateSortedContainer("Layer" + index.ToString(CultureInfo.InvariantCulture), ls.transform, layer * 1000 + index * 100);
        ls.childs.Add(sub);
        return sub;
    }

    /// <summary>A stretched container on the UI render layer with a canvas of its own sorting order and a raycaster.</summary>
    static Transform CreateSortedContainer(string name, Transform under, int sortingOrder)
    {
        var so = new SceneObject(name, typeof(RectTransform)) { layer = UILayer };
        var t = (RectTransform)so.transform;
        t.SetParent(under, true);
        Stretch(t);
        var canvas = so.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = sortingOrder;
        so.AddComponent<UIRaycaster>();
        return t;
    }

    static void Stretch(RectTransform t)
    {
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.One;
        t.offsetMin = Vector2.Zero;
        t.offsetMax = Vector2.Zero;
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localRotation = Quaternion.Identity;
    }

    static Transform? FirstActiveChild(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.sceneObject.activeSelf) return child;
        }
        return null;
    }

    static int UILayer => RenderLayer("UI");

    /// <summary>The render layer of that name; the default layer when the engine has none of that name.</summary>
    internal static int RenderLayer(string name) => RenderLayers.NameToLayer(name) is var l and >= 0 ? l : 0;
}
