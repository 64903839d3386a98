using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Whether lines wrap at the rectangle's width or run past it.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

/// <summary>Whether lines below the rectangle's bottom are dropped or drawn.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>One laid-out line: its first character, its height and the y of its top (rectangle space, y up).</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    public float topY;
}

/// <summary>One character's caret position (left edge on its line's top) and advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
    /// <summary>The line the character is on.</summary>
    public int line;
}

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
}
