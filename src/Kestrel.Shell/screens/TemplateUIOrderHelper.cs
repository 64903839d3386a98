using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// On a UI template whose effects (particles, meshes, nested sorting canvases) are ordered relative to
/// the template: shifts every one of them below it by the sorting order of the canvas that holds the
/// template, and again whenever the template moves under another parent (another layer), in the same
/// frame. Authored orders are kept in <see cref="UIRendererOrderHelper"/>s, so re-basing never adds up.
/// Only the outermost helper of a subtree stays: an inner one hands over and is destroyed.
/// </summary>
public sealed class TemplateUIOrderHelper : Component
{
    readonly Dictionary<int, UIRendererOrderHelper> allInstanceID = new();

    /// <summary>The canvas whose order is the base.</summary>
    public Canvas? canvas { get; set; }

    /// <summary>The parent seen last.</summary>
    public Transform? _parent { get; set; }

    int instanceID;
    bool isDestroyThis;

    protected override void Awake() => CheckParent();

    protected override void LateUpdate() => CheckParent();

    void CheckParent()
    {
        if (ReferenceEquals(transform.parent, _parent)) return;
        _parent = transform.parent;
        UpdateEffectOrder(null);
    }

    /// <summary>Re-bases the orders below the target (this helper's object when none).</summary>
    public void UpdateEffectOrder(SceneObject? target)
    {
        if (isDestroyThis) return;
        if (CheckParentTemplateUIOrderHelper(target))
        {
            isDestroyThis = true;
            Destroy(this);
            return;
        }
        var root = IsAlive(target) ? target : sceneObject;
        canvas = IsAlive(_parent) ? _parent.sceneObject.GetComponentInParent<Canvas>() : null;
        int baseOrder = canvas?.sortingOrder ?? 0;

        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            r.sortingOrder = baseOrder + Authored(r, r.sortingOrder);
        foreach (var c in root.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            // A canvas that inherits its order draws with its parent and is left alone; a depth's canvas
            // follows its depth.
            if (c.sceneObject.GetComponent<UIDepth>() is not null) continue;
            if (!allInstanceID.ContainsKey(c.InstanceId) && !c.overrideSorting) continue;
            c.sortingOrder = baseOrder + Authored(c, c.sortingOrder);
        }
        foreach (var d in root.GetComponentsInChildren<UIDepth>(includeInactive: true))
            d.order = baseOrder + Authored(d, d.order);
    }

    /// <summary>The element's authored order, recorded on its object's order helper the first time.</summary>
    int Authored(Component element, int current)
    {
        instanceID = element.InstanceId;
        if (!allInstanceID.TryGetValue(instanceID, out var helper) || !IsAlive(helper))
        {
            helper = element.sceneObject.GetComponent<UIRendererOrderHelper>() ?? element.sceneObject.AddComponent<UIRendererOrderHelper>();
            allInstanceID[instanceID] = helper;
        }
        return helper.OrderOf(element, current);
    }

    /// <summary>
    /// When a template helper stands above this one, it takes the target (this object when none) over and
    /// true is returned. The search starts above this helper's own object, so it never finds itself.
    /// </summary>
    public bool CheckParentTemplateUIOrderHelper(SceneObject? target)
    {
        var outer = FindAbove(transform);
        if (outer is null) return false;
        outer.UpdateEffectOrder(IsAlive(target) ? target : sceneObject);
        return true;
    }

    /// <summary>The nearest live helper strictly above a transform.</summary>
    internal static TemplateUIOrderHelper? FindAbove(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var h = p.sceneObject.GetComponent<TemplateUIOrderHelper>();
            if (h is not null && !h.isDestroyThis) return h;
        }
        return null;
    }
}
