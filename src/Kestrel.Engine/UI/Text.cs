using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A text label: TrueType glyphs laid out in the rectangle with alignment, wrapping and overflow rules,
/// line spacing, an optional small markup (bold, italic, colour, size), and the default font with a CJK
/// fallback when no font is set. Its mesh has one quad per character (spaces and line breaks as empty
/// quads), which mesh effects may rework.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string m_Text = "";
    Font? m_Font;
    int m_FontSize = 14;
    FontStyle m_FontStyle;
    TextAnchor m_Alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    float m_LineSpacing = 1f;
    bool m_RichText = true, m_BestFit;
    int m_MinSize = 10, m_MaxSize = 40;
    float m_RasterScale = 1f;

    TextGenerator? m_Generator, m_LayoutGenerator;
    int m_Version;
    int m_PreferredWidthVersion = -1, m_PreferredHeightVersion = -1;
    float m_PreferredWidth, m_PreferredHeight, m_PreferredHeightForWidth;

    /// <summary>The text shown (markup included when rich text is on).</summary>
    public virtual string text
    {
        get => m_Text;
        set { value ??= ""; if (m_Text != value) { m_Text = value; Changed(); } }
    }

    /// <summary>The font; null uses the default font.</summary>
    public Font? font { get => m_Font; set { if (!ReferenceEquals(m_Font, value)) { m_Font = value; Changed(); } } }
    public int fontSize { get => m_FontSize; set { if (m_FontSize != value) { m_FontSize = Math.Max(0, value); Changed(); } } }
    public FontStyle fontStyle { get => m_FontStyle; set { if (m_FontStyle != value) { m_FontStyle = value; Changed(); } } }
    public TextAnchor alignment { get => m_Alignment; set { if (m_Alignment != value) { m_Alignment = value; Changed(); } } }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set { if (m_HorizontalOverflow != value) { m_HorizontalOverflow = value; Changed(); } } }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set { if (m_VerticalOverflow != value) { m_VerticalOverflow = value; Changed(); } } }
    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float lineSpacing { get => m_LineSpacing; set { if (m_LineSpacing != value) { m_LineSpacing = value; Changed(); } } }
    public bool supportRichText { get => m_RichText; set { if (m_RichText != value) { m_RichText = value; Changed(); } } }
    /// <summary>Shrinks or grows the font size, between the minimum and maximum, to fit the rectangle.</summary>
    public bool resizeTextForBestFit { get => m_BestFit; set { if (m_BestFit != value) { m_BestFit = value; Changed(); } } }
    public int resizeTextMinSize { get => m_MinSize; set { if (m_MinSize != value) { m_MinSize = value; Changed(); } } }
    public int resizeTextMaxSize { get => m_MaxSize; set { if (m_MaxSize != value) { m_MaxSize = value; Changed(); } } }

    /// <summary>The generator of the drawn mesh: lines and caret positions of what is shown.</summary>
    public TextGenerator cachedTextGenerator => m_Generator ??= new TextGenerator();

    /// <summary>The generator used for measuring.</summary>
    public TextGenerator cachedTextGeneratorForLayout => m_LayoutGenerator ??= new TextGenerator();

    public override Texture2D? mainTexture => GetTexture(0);

    protected internal override Texture2D? GetTexture(int index)
    {
        var tex = cachedTextGenerator.textures;
        return index < tex.Count ? tex[index] : Placeholders.white;
    }

    /// <summary>Screen pixels per canvas unit that glyphs are rasterised for.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c is null ? 1f : c.rootCanvas.scaleFactor;
        }
    }

    void Changed()
    {
        m_Version++;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The settings this text is laid out with in a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = m_Font,
        fontSize = m_FontSize,
        fontStyle = m_FontStyle,
        lineSpacing = m_LineSpacing,
        richText = m_RichText,
        textAnchor = m_Alignment,
        horizontalOverflow = m_HorizontalOverflow,
        verticalOverflow = m_VerticalOverflow,
        generationExtents = extents,
        pivot = transform is RectTransform rt ? rt.pivot : new Vector2(0.5f, 0.5f),
        color = color,
        resizeTextForBestFit = m_BestFit,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        scaleFactor = m_RasterScale,
        sprites = inlineSprites,
    };

    /// <summary>The sprites &lt;sprite=N&gt; tags show (rich-text labels with a sprite table); none for plain texts.</summary>
    protected virtual IReadOnlyList<Sprite?>? inlineSprites => null;

    /// <summary>Rebuilds when the canvas's pixel scale changed, so glyphs stay sharp.</summary>
    internal void UseRasterScale(float scale)
    {
        if (scale <= 0 || scale == m_RasterScale) return;
        m_RasterScale = scale;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        var rect = rectTransform.rect;
        var gen = cachedTextGenerator;
        gen.Populate(m_Text, GetGenerationSettings(rect.size));
        var verts = gen.verts;
        for (int i = 0; i + 3 < verts.Count; i += 4) mesh.AddQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        // Wrapped text is as tall as its width makes it.
        if (m_HorizontalOverflow == HorizontalWrapMode.Wrap) SetLayoutDirty();
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public float minWidth => 0;

    /// <summary>The width of the widest line, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            if (m_PreferredWidthVersion != m_Version)
            {
                m_PreferredWidth = cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero));
                m_PreferredWidthVersion = m_Version;
            }
            return m_PreferredWidth;
        }
    }

    public float flexibleWidth => -1;
    public float minHeight => 0;

    /// <summary>The height of all lines, wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            float width = rectTransform.rect.width;
            if (m_PreferredHeightVersion != m_Version || m_PreferredHeightForWidth != width)
            {
                m_PreferredHeight = cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(width, 0)));
                m_PreferredHeightVersion = m_Version;
                m_PreferredHeightForWidth = width;
            }
            return m_PreferredHeight;
        }
    }

    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}
