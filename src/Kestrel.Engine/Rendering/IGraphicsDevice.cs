namespace Kestrel.Engine;

/// <summary>
/// What the renderer needs from the GPU. The window backend installs the OpenGL device; without a window
/// the headless device takes the same draw lists and draws nothing.
/// </summary>
internal interface IGraphicsDevice
{
    /// <summary>Starts drawing into a target (null: the screen) in a viewport of target pixels, clearing as asked.</summary>
    void BeginPass(RenderTexture? target, Rect viewport, CameraClearFlags clear, Color background);

    /// <summary>Draws a canvas's list with its view-projection into the current pass.</summary>
    void Draw(DrawList list);

    void EndPass();

    /// <summary>Copies target (or screen) pixels into a texture; false when there is nothing to read.</summary>
    bool ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY);

    /// <summary>Frees what the device keeps for a render target.</summary>
    void Release(RenderTexture target);
}
