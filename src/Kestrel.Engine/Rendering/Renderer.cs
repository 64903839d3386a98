namespace Kestrel.Engine;

/// <summary>
/// Base of the components that draw outside the UI's graphics (particles, meshes, skeletons): where
/// they stand in the drawing of the canvas they are placed in, by <see cref="sortingOrder"/>, which UI
/// templates shift by the order of the layer that holds them.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The order among the renderers and canvases it is drawn with (higher is in front).</summary>
    public int sortingOrder { get; set; }

    /// <summary>The named sorting layer ("Default" unless set).</summary>
    public string sortingLayerName { get; set; } = "Default";

    /// <summary>Whether it is drawn: enabled and on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;
}
