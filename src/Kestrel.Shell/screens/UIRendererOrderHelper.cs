using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Remembers the authored sorting order of the elements (renderers, canvases, <see cref="UIDepth"/>) on
/// its scene object, so that <see cref="TemplateUIOrderHelper"/> can shift them by a layer's order again
/// and again without adding up. Each element keeps its own order; <see cref="originalOrder"/> is the
/// order of the first one recorded.
/// </summary>
public sealed class UIRendererOrderHelper : Component
{
    readonly Dictionary<int, int> m_Orders = new();

    public int originalOrder { get; set; }

    /// <summary>The authored order of an element of this object, recorded the first time it is asked for.</summary>
    internal int OrderOf(Component element, int current)
    {
        if (m_Orders.TryGetValue(element.InstanceId, out var order)) return order;
        if (m_Orders.Count == 0) originalOrder = current;
        m_Orders[element.InstanceId] = current;
        return current;
    }

    /// <summary>Has the nearest template helper above re-base this object's elements.</summary>
    public void UpdateOrder()
    {
        var helper = TemplateUIOrderHelper.FindAbove(transform);
        helper?.UpdateEffectOrder(sceneObject);
    }
}
