namespace Kestrel.Engine;

/// <summary>One camera's (or the overlay's) drawing in a frame: where it went and the canvases it drew, in order.</summary>
public sealed class RenderPassRecord
{
    internal RenderPassRecord() { }
    /// <summary>The camera, or null for the screen-space overlay.</summary>
    public Camera? camera { get; internal set; }
    public RenderTexture? target { get; internal set; }
    public List<DrawList> lists { get; } = new();
    /// <summary>For a screen-effect pass: the material the camera's picture was copied through.</summary>
    public Material? postEffect { get; internal set; }
}
