/*
 * Stands in for the GPU when there is no window: the pass methods are empty, so rendering code can
 * run unchanged, and only ReadPixels reports anything.
 */
namespace Kestrel.Engine;

/// <summary>Takes the draw lists and draws nothing; reading pixels fails with one warning.</summary>
internal sealed class HeadlessDevice : IGraphicsDevice
{
    bool m_Warned;

    public void BeginPass(RenderTexture? target, Rect viewport, CameraClearFlags clear, Color background) { }
    public void Draw(DrawList list) { }
    public void EndPass() { }
    public void Release(RenderTexture target) { }

    /// <summary>
    /// Returns false without touching the destination; the flag limits the warning to one per
    /// device.
    /// </summary>
    public bool ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        if (!m_Warned)
        {
            m_Warned = true;
            Log.Warning("pixels cannot be read back without a window (headless run); the texture keeps its contents");
        }
        return false;
    }
}
