using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Gives a plain UI object its own sorting canvas with the order <see cref="order"/>, and a raycaster
/// so its buttons still take clicks; <see cref="TemplateUIOrderHelper"/> shifts the order with the layer.
/// </summary>
public sealed class UIDepth : Component
{
    int m_Order;

    /// <summary>The sorting order; its canvas follows it once made.</summary>
    public int order
    {
        get => m_Order;
        set
        {
            m_Order = value;
            if (IsAlive(canvas)) canvas.sortingOrder = value;
        }
    }

    public Canvas? canvas { get; set; }

    protected override void Start()
    {
        canvas = sceneObject.GetComponent<Canvas>() ?? sceneObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = m_Order;
        var raycaster = sceneObject.GetComponent<UIRaycaster>() ?? sceneObject.AddComponent<UIRaycaster>();
        raycaster.blockingObjects = UIRaycaster.BlockingObjects.None;
    }
}
