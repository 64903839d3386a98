namespace Kestrel.Engine;

/// <summary>One draw call: a range of indices drawn with one texture, material, clip rectangle and stencil state.</summary>
public struct DrawCommand
{
    public Texture2D texture;
    public Material material;
    public int indexStart, indexCount;
    /// <summary>The scissor rectangle in target pixels (origin bottom left), when clipped.</summary>
    public Rect? scissor;
    public StencilMode stencil;
    public int stencilRef;
    public bool colorWrite;

    internal readonly bool SameState(in DrawCommand o) =>
        ReferenceEquals(texture, o.texture) && ReferenceEquals(material, o.material) && scissor == o.scissor
        && stencil == o.stencil && stencilRef == o.stencilRef && colorWrite == o.colorWrite;
}
