namespace Kestrel.Engine;

/// <summary>How a draw uses the stencil buffer, which nested stencil masks count in.</summary>
public enum StencilMode
{
    /// <summary>No stencil test: outside every mask.</summary>
    None = 0,
    /// <summary>Draw only where the stencil equals the reference (inside that many masks).</summary>
    Test = 1,
    /// <summary>A mask's graphic: where the stencil equals the reference, increase it.</summary>
    Write = 2,
    /// <summary>A mask's graphic again, after its children: where the stencil equals the reference, decrease it.</summary>
    Erase = 3,
}
