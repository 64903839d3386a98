using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Everything that decides how a text is laid out.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public float lineSpacing;
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>The rectangle's size.</summary>
    public Vector2 generationExtents;
    /// <summary>The rectangle's pivot: quads are placed relative to it.</summary>
    public Vector2 pivot;
    public Color color;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    /// <summary>Screen pixels per layout unit: glyphs are rasterised at font size times this.</summary>
    public float scaleFactor;
    /// <summary>The sprites that &lt;sprite=N&gt; tags show inline (by index); none: such tags stay text.</summary>
    public IReadOnlyList<Sprite?>? sprites;
}
