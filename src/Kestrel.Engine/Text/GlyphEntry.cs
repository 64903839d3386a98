namespace Kestrel.Engine;

/// <summary>Where a rasterised glyph sits in the atlas, and how it is placed against the pen.</summary>
internal readonly struct GlyphEntry
{
    public GlyphEntry(Texture2D? page, Rect uv, int width, int height, int xOffset, int yOffset, float pixelSize)
    {
        this.page = page; this.uv = uv; this.width = width; this.height = height;
        this.xOffset = xOffset; this.yOffset = yOffset; this.pixelSize = pixelSize;
    }

    /// <summary>The atlas texture; null for glyphs without pixels (spaces).</summary>
    public readonly Texture2D? page;
    public readonly Rect uv;
    public readonly int width, height;
    /// <summary>Offset of the bitmap's top-left corner from the pen on the baseline, in raster pixels (y down).</summary>
    public readonly int xOffset, yOffset;
    /// <summary>The pixel size the glyph was rasterised at.</summary>
    public readonly float pixelSize;
}
