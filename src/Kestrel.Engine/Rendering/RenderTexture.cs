namespace Kestrel.Engine;

/// <summary>
/// A render target: an offscreen colour image (with depth and stencil) that cameras can draw into instead
/// of the screen. Its colour image is also a texture (<see cref="colorTexture"/>) that raw images and
/// materials can show directly; <see cref="ReadPixels"/> copies it back into a CPU texture.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} is not positive");
        this.width = width;
        this.height = height;
        this.depth = depth;
        name = $"render target {width}x{height}";
        colorTexture = new Texture2D(1, 1) { name = name + " colour" };
        colorTexture.nativeHandle = new TargetColor(this);
    }

    public int width { get; }
    public int height { get; }
    /// <summary>Depth buffer bits asked for (the stencil buffer for masks is always there).</summary>
    public int depth { get; }

    /// <summary>The colour image as a texture; drawing it samples the target's current contents.</summary>
    public Texture2D colorTexture { get; }

    /// <summary>Slot the GPU device keeps its framebuffer in.</summary>
    internal object? nativeHandle { get; set; }

    /// <summary>The target that <see cref="ReadPixels"/> reads when no source is given; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>A temporary target; give it back with <see cref="ReleaseTemporary"/> (it is then destroyed).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24) => new(width, height, depth);

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null) return;
        if (ReferenceEquals(active, rt)) active = null;
        DestroyImmediate(rt);
    }

    /// <summary>
    /// Copies a rectangle of the active target (or the screen) into a texture at (destX, destY) and applies
    /// it. False (logged) when nothing can be read, as without a window.
    /// </summary>
    public static bool ReadPixels(Texture2D destination, Rect source, int destX = 0, int destY = 0)
    {
        var src = active;
        if (src is not null && !IsAlive(src)) src = null;
        bool ok = GraphicsDevice.current.ReadPixels(src, source, destination, destX, destY);
        if (ok) destination.Apply();
        return ok;
    }

    protected internal override void OnObjectDestroyed()
    {
        GraphicsDevice.current.Release(this);
        nativeHandle = null;
        colorTexture.nativeHandle = null;
    }

    /// <summary>Marks a texture as the colour image of a target, so the device samples the target instead of uploading.</summary>
    internal sealed class TargetColor
    {
        public TargetColor(RenderTexture target) { this.target = target; }
        public readonly RenderTexture target;
    }
}
