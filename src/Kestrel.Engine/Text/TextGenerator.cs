/*
 * Lays text out in three steps that must run in order, each reading what the one before left in
 * the instance's lists. Shape fills m_Glyphs with one entry per UTF-16 character of the display
 * text, BreakLines cuts those into ranges in m_Breaks, and Emit turns the ranges that are shown
 * into vertices, lines, caret positions and textures. BestFit repeats the first two steps at
 * different sizes before Populate runs them for good. The measuring methods share the same working
 * lists but stop before Emit, so they replace displayText while the emitted results stay as they
 * were.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Lays text out in a rectangle: picks glyphs from the font and its fallbacks, breaks lines (at spaces,
/// and between CJK characters), aligns them and emits one quad per character (spaces and line breaks as
/// quads of zero size), with glyph pixels taken from the shared glyph atlas. Measurement uses only font
/// metrics, so it is identical with and without a window.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// One entry per UTF-16 character of m_Display, at the same index. Sizes and advances are in
    /// layout units. face stays null for line breaks, zero-width characters, inline sprites and low
    /// surrogates, and for everything when there is no primary face.
    /// </summary>
    struct Glyph
    {
        public int codePoint;
        public FontFace? face;
        public int glyph;
        public float size;
        public float advance;
        public bool bold, italic, newline, space, cjk;
        public Color32 color;
        public Sprite? sprite;
    }

    readonly List<Glyph> m_Glyphs = new();
    readonly List<RichText.Style> m_Styles = new();
    /// <summary>
    /// Each line is the glyph range from start up to but not including end. width leaves out
    /// trailing spaces, and size is the largest glyph size, or 0 for a line with no characters but
    /// a line break.
    /// </summary>
    readonly List<(int start, int end, float width, float size)> m_Breaks = new();
    readonly List<UIVertex> m_Verts = new();
    readonly List<UILineInfo> m_Lines = new();
    readonly List<UICharInfo> m_Chars = new();
    readonly List<Texture2D> m_Textures = new();
    string m_Display = "";
    /// <summary>
    /// Set by Shape and read by the line metrics, so LineHeight and Ascent are valid only for the
    /// text shaped last.
    /// </summary>
    FontFace? m_Primary;

    /// <summary>Four vertices per character of the shown lines, in the rectangle's local space (pivot at 0).</summary>
    public IReadOnlyList<UIVertex> verts => m_Verts;
    public IReadOnlyList<UILineInfo> lines => m_Lines;
    /// <summary>Caret positions of the characters on the shown lines, plus one after the last.</summary>
    public IReadOnlyList<UICharInfo> characters => m_Chars;
    /// <summary>The textures that <see cref="UIVertex.textureIndex"/> refers to.</summary>
    public IReadOnlyList<Texture2D> textures => m_Textures;
    public int lineCount => m_Lines.Count;
    public int characterCount => m_Chars.Count;
    /// <summary>Characters on the shown lines (lines past a truncating rectangle's bottom are not shown).</summary>
    public int characterCountVisible { get; private set; }
    public int fontSizeUsedForBestFit { get; private set; }
    /// <summary>The text as shown (markup removed).</summary>
    public string displayText => m_Display;
    /// <summary>Bounds of the shown lines, in the rectangle's local space.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>Lays out and emits quads for the text.</summary>
    public void Populate(string? text, TextGenerationSettings s)
    {
        text ??= "";
        int size = Math.Max(1, s.fontSize);
        if (s.resizeTextForBestFit) size = BestFit(text, s);
        fontSizeUsedForBestFit = size;
        // Needed even after BestFit, whose last trial may have left glyphs of a size that did not
        // fit.
        Shape(text, s, size);
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        // With an infinite width, lines end only at line breaks in the text.
        BreakLines(wrap ? s.generationExtents.X : float.PositiveInfinity);
        Emit(s, size);
    }

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings s)
    {
        // Measures at fontSize; best fit plays no part here.
        Shape(text ?? "", s, Math.Max(1, s.fontSize));
        BreakLines(float.PositiveInfinity);
        float w = 0;
        foreach (var l in m_Breaks) w = float.Max(w, l.width);
        return w;
    }

    /// <summary>The height of all lines, wrapped at the rectangle's width when the text wraps.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings s)
    {
        Shape(text ?? "", s, Math.Max(1, s.fontSize));
        BreakLines(s.horizontalOverflow == HorizontalWrapMode.Wrap ? s.generationExtents.X : float.PositiveInfinity);
        return BlockHeight(m_Breaks.Count, s.lineSpacing, Math.Max(1, s.fontSize));
    }

    // ---- shaping ----

    FontFace? PrimaryFace(Font? font)
    {
        // A destroyed font is reported and yields null, which makes Shape use estimated advances
        // and EmitGlyph draw boxes. A font that was never set falls through to the default font
        // instead.
        if (font is not null && !EngineObject.IsAlive(font))
        {
            Placeholders.ReportMissing($"the font asset '{font.name}' of a text is missing (destroyed or unloaded); its characters are drawn as boxes. Check the asset bundle that provides the font");
            return null;
        }
        var f = font ?? FontLibrary.defaultFont;
        return f is null ? null : FontFace.Of(f);
    }

    void Shape(string text, TextGenerationSettings s, int baseSize)
    {
        m_Primary = PrimaryFace(s.font);
        int spriteCount = s.sprites?.Count ?? 0;
        m_Display = s.richText && text.Contains('<') ? RichText.Parse(text, m_Styles, spriteCount) : text;
        // Parse builds a new string, so a different reference means that m_Styles belongs to this
        // text. Otherwise the list may still hold the styles of an earlier one and must not be
        // read.
        bool styled = !ReferenceEquals(m_Display, text);
        m_Glyphs.Clear();
        bool bold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        Color32 baseColor = s.color;
        float raster = s.scaleFactor > 0 ? s.scaleFactor : 1f;
        var fallbacks = FontLibrary.fallbacks;
        for (int i = 0; i < m_Display.Length; i++)
        {
            char c = m_Display[i];
            var g = new Glyph { bold = bold, italic = italic, size = baseSize, color = baseColor };
            if (styled)
            {
                var st = m_Styles[i];
                g.bold |= st.bold; g.italic |= st.italic;
                // Size tags scale along with best fit: with a fontSize of 20, a tag of 40 tried at
                // baseSize 10 becomes 20.
                if (st.hasSize) g.size = st.size * baseSize / Math.Max(1, s.fontSize);
                // The tag's alpha is multiplied by the text's, so fading the whole text fades
                // coloured parts too.
                if (st.hasColor) g.color = st.color.WithAlpha(st.color.a * s.color.a);
            }
            if (styled && m_Styles[i].sprite > 0)
            {
                // An inline sprite stands as tall as the line's text and keeps its own proportions.
                var sp = s.sprites![m_Styles[i].sprite - 1];
                g.codePoint = RichText.SpriteChar;
                // A missing or destroyed sprite leaves this null, and EmitGlyph then draws a box
                // in its place.
                g.sprite = EngineObject.IsAlive(sp) ? sp : null;
                // A sprite of 64 by 32 at size 20 advances 40. Without a positive height there is
                // no ratio to keep, so the advance is a square's.
                g.advance = g.sprite is { rect.height: > 0 } k ? g.size * k.rect.width / k.rect.height : g.size;
                m_Glyphs.Add(g);
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < m_Display.Length && char.IsLowSurrogate(m_Display[i + 1]))
                g.codePoint = char.ConvertToUtf32(c, m_Display[i + 1]);
            else if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(m_Display[i - 1]))
            {
                // The second half of a pair: the first half carries the glyph.
                m_Glyphs.Add(g with { codePoint = 0, space = true });
                continue;
            }
            else g.codePoint = c;

            if (c == '\n') { g.newline = true; m_Glyphs.Add(g); continue; }
            // These take no width, but as spaces they let a line break after them.
            if (c == '\r' || c == '\u200B') { g.space = true; m_Glyphs.Add(g); continue; }
            g.space = c is ' ' or '\t' or '\u3000' or '\u00A0';
            g.cjk = IsCjk(g.codePoint);
            if (m_Primary is null)
            {
                // Without a font there are no metrics, so widths are fixed shares of the size; the
                // box drawn for a missing font is made to fit 0.6.
                g.advance = g.space ? g.size * 0.3f : g.size * 0.6f;
            }
            else
            {
                // A tab borrows the space's glyph and is made four times as wide below.
                int cp = c == '\t' ? ' ' : g.codePoint;
                g.face = m_Primary;
                g.glyph = m_Primary.GlyphIndex(cp);
                // Index 0 counts as not found. The first fallback that has the character wins; if
                // none has it, the primary face's glyph 0 stays.
                if (g.glyph == 0)
                    foreach (var fb in fallbacks)
                    {
                        var face = FontFace.Of(fb);
                        if (face is null) continue;
                        int gi = face.GlyphIndex(cp);
                        if (gi != 0) { g.face = face; g.glyph = gi; break; }
                    }
                g.advance = g.face!.Advance(g.glyph) * g.size * (c == '\t' ? 4 : 1);
                // BoldWidth works in raster pixels, so the size is scaled up for the call and the
                // result divided back into layout units.
                if (g.bold && !g.space) g.advance += GlyphAtlas.BoldWidth((int)float.Round(g.size * raster)) / raster;
                if (m_Glyphs.Count > 0)
                {
                    var prev = m_Glyphs[^1];
                    // Kerning applies only within one face and size. It changes the advance of the
                    // glyph before, which is a struct copy and so has to be written back to the
                    // list.
                    if (prev.face == g.face && prev.size == g.size && !prev.newline)
                    {
                        prev.advance += g.face.Kerning(prev.glyph, g.glyph) * g.size;
                        m_Glyphs[^1] = prev;
                    }
                }
            }
            m_Glyphs.Add(g);
        }
    }

    static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    // Punctuation that must not begin a line, and that must not end one.
    static bool NoLineStart(int cp) => cp is '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】'
        or '》' or '〉' or '〕' or '’' or '”' or 'ー' or '…' or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}';
    static bool NoLineEnd(int cp) => cp is '（' or '「' or '『' or '【' or '《' or '〈' or '〔' or '‘' or '“' or '(' or '[' or '{';

    // ---- line breaking ----

    void BreakLines(float maxWidth)
    {
        m_Breaks.Clear();
        int start = 0, lastBreak = -1;
        float x = 0;
        int n = m_Glyphs.Count;
        for (int i = 0; i < n; i++)
        {
            var g = m_Glyphs[i];
            if (g.newline)
            {
                // The line break belongs to the line it ends, so the ranges cover every character
                // without gaps.
                AddLine(start, i + 1);
                start = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            if (g.space && g.codePoint != '\u00A0')
            {
                // Spaces hang past the edge; a line may break after them.
                x += g.advance;
                lastBreak = i;
                continue;
            }
            // A line may also break before a CJK character, even after Latin text, unless
            // punctuation rules forbid it.
            if (g.cjk && i > start && !NoLineStart(g.codePoint) && !NoLineEnd(m_Glyphs[i - 1].codePoint)) lastBreak = i - 1;
            // The i > start test gives every line at least one character, so a rectangle narrower
            // than a glyph cannot stall the loop. The small tolerance absorbs float rounding when
            // text fits exactly.
            if (x + g.advance > maxWidth + 0.001f && i > start)
            {
                // With no allowed break the line is cut in mid-word, right before the character
                // that overflows.
                int at = lastBreak >= start ? lastBreak + 1 : i;
                // Takes one more character down so that punctuation does not begin a line: if four
                // characters fit, "abcd." becomes "abc" and "d.".
                if (at == i && NoLineStart(g.codePoint) && i - 1 > start) at = i - 1;
                AddLine(start, at);
                start = at;
                x = 0; lastBreak = -1;
                // Characters after the break have already been passed, so their width and break
                // points are counted again for the new line.
                for (int j = start; j < i; j++)
                {
                    x += m_Glyphs[j].advance;
                    if (m_Glyphs[j].space || (m_Glyphs[j].cjk && !NoLineEnd(m_Glyphs[j].codePoint))) lastBreak = j;
                }
            }
            x += g.advance;
            if (g.cjk && !NoLineEnd(g.codePoint)) lastBreak = i;
            else if (g.codePoint == '-') lastBreak = i;
        }
        // Empty text still gives one empty line, and a final line break opens another: "a\n" gives
        // the ranges 0 to 2 and 2 to 2. The count is tested before m_Glyphs[n - 1] is read, which
        // keeps that index valid for empty text.
        if (start < n || m_Breaks.Count == 0 || m_Glyphs[n - 1].newline) AddLine(start, n);
    }

    void AddLine(int start, int end)
    {
        float width = 0, trailing = 0, size = 0;
        for (int j = start; j < end; j++)
        {
            var g = m_Glyphs[j];
            if (g.newline) continue;
            size = float.Max(size, g.size);
            // Spaces are held back until something visible follows, so those at the end do not
            // shift centred or right-aligned lines.
            if (g.space && g.codePoint != '\u00A0') trailing += g.advance;
            else { width += trailing + g.advance; trailing = 0; }
        }
        m_Breaks.Add((start, end, width, size));
    }

    /// <summary>
    /// Line metrics come from the primary face even where a fallback drew the glyphs; without a
    /// face, fixed ratios stand in.
    /// </summary>
    float LineHeight(float size) => size * (m_Primary?.lineHeight ?? 1.2f);
    float Ascent(float size) => size * (m_Primary?.ascent ?? 0.9f);

    /// <summary>
    /// Height of the first count lines of m_Breaks. Spacing stretches every line but the last:
    /// three lines of 24 at spacing 1.5 give 36 + 36 + 24 = 96.
    /// </summary>
    float BlockHeight(int count, float spacing, float baseSize)
    {
        if (count == 0) return 0;
        float h = 0;
        for (int k = 0; k < count; k++)
        {
            float lh = LineHeight(m_Breaks[k].size > 0 ? m_Breaks[k].size : baseSize);
            h += k == count - 1 ? lh : lh * spacing;
        }
        return h;
    }

    /// <summary>
    /// Binary search for the largest whole size that fits, which relies on smaller sizes fitting
    /// whenever a larger one does. From 10 to 40 it tries 25, then 32 or 33 if that fits, and so
    /// on. If nothing fits, the minimum is returned.
    /// </summary>
    int BestFit(string text, TextGenerationSettings s)
    {
        int lo = Math.Max(1, s.resizeTextMinSize), hi = Math.Max(lo, s.resizeTextMaxSize);
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Shape(text, s, mid);
            BreakLines(wrap ? s.generationExtents.X : float.PositiveInfinity);
            bool fits = BlockHeight(m_Breaks.Count, s.lineSpacing, mid) <= s.generationExtents.Y + 0.001f;
            // Unwrapped lines can also be too wide; wrapped ones are judged by height alone.
            if (!wrap) foreach (var l in m_Breaks) fits &= l.width <= s.generationExtents.X + 0.001f;
            if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }

    // ---- emitting ----

    int TextureIndex(Texture2D t)
    {
        // Gives a texture its position in m_Textures, adding it on first use. The list restarts
        // with each Emit, so an index is good only with the vertices of the same run.
        int i = m_Textures.IndexOf(t);
        if (i >= 0) return i;
        m_Textures.Add(t);
        return m_Textures.Count - 1;
    }

    void Emit(TextGenerationSettings s, int baseSize)
    {
        m_Verts.Clear(); m_Lines.Clear(); m_Chars.Clear(); m_Textures.Clear();
        float W = s.generationExtents.X, H = s.generationExtents.Y;
        // The pivot is the origin and y points up: a 200 by 100 rectangle with its pivot at the
        // centre has left -100 and top 50.
        float left = -s.pivot.X * W, top = (1 - s.pivot.Y) * H;
        float spacing = s.lineSpacing;
        float raster = s.scaleFactor > 0 ? s.scaleFactor : 1f;

        int shown = m_Breaks.Count;
        // Drops whole lines from the end until the rest fit, possibly all of them.
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
            while (shown > 0 && BlockHeight(shown, spacing, baseSize) > H + 0.01f) shown--;
        float block = BlockHeight(shown, spacing, baseSize);
        int anchor = (int)s.textAnchor;
        // TextAnchor counts row by row in threes, so dividing by 3 gives the row and the remainder
        // the column: MiddleRight, 5, is row 1, column 2. y becomes the top of the first line.
        float y = (anchor / 3) switch { 0 => top, 1 => top - (H - block) / 2, _ => top - H + block };
        int h3 = anchor % 3;

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int k = 0; k < shown; k++)
        {
            var (start, end, width, lsize) = m_Breaks[k];
            float size = lsize > 0 ? lsize : baseSize;
            float lh = LineHeight(size);
            float x = h3 switch { 0 => left, 1 => left + (W - width) / 2, _ => left + W - width };
            x = Snap(x, raster);
            // Only the copy is snapped to the pixel grid; y itself stays exact so that rounding
            // does not build up from line to line.
            float lineTop = Snap(y, raster);
            float baseline = Snap(lineTop - Ascent(size), raster);
            m_Lines.Add(new UILineInfo { startCharIdx = start, height = lh, topY = lineTop });
            minX = float.Min(minX, x); maxX = float.Max(maxX, x + width);
            maxY = float.Max(maxY, lineTop); minY = float.Min(minY, lineTop - lh);
            float pen = x;
            for (int i = start; i < end; i++)
            {
                var g = m_Glyphs[i];
                m_Chars.Add(new UICharInfo { cursorPos = new Vector2(pen, lineTop), charWidth = g.advance, line = k });
                EmitGlyph(g, pen, baseline, raster);
                pen += g.advance;
            }
            y -= lh * spacing;
        }
        // Lines are contiguous from 0, so the end of the last shown line is also the number of
        // characters shown, line breaks included.
        characterCountVisible = shown == 0 ? 0 : m_Breaks[shown - 1].end;
        // The position after the last shown character, where a caret at the end stands.
        if (shown > 0)
        {
            var last = m_Lines[^1];
            var lb = m_Breaks[shown - 1];
            // Text that ends in a line break has an empty last line of its own, so this is true
            // only when truncation dropped the line that follows. The caret then goes to where
            // that line would start, and its line index equals lineCount.
            bool endsWithBreak = lb.end > lb.start && m_Glyphs[lb.end - 1].newline;
            float endX = endsWithBreak ? EmptyLineX(h3, left, W) : (m_Chars.Count > 0 && m_Chars[^1].line == shown - 1 ? m_Chars[^1].cursorPos.X + m_Chars[^1].charWidth : EmptyLineX(h3, left, W));
            float endY = endsWithBreak ? last.topY - last.height * spacing : last.topY;
            m_Chars.Add(new UICharInfo { cursorPos = new Vector2(endX, endY), charWidth = 0, line = endsWithBreak ? shown : shown - 1 });
        }
        else m_Chars.Add(new UICharInfo { cursorPos = new Vector2(EmptyLineX(h3, left, W), y), line = 0 });
        rectExtents = shown == 0 ? new Rect(left, top, 0, 0) : Rect.MinMax(minX, minY, maxX, maxY);
    }

    static float EmptyLineX(int h3, float left, float w) => h3 switch { 0 => left, 1 => left + w / 2, _ => left + w };

    /// <summary>
    /// Rounds to the nearest raster pixel: at 2 pixels per unit, 3.3 becomes 3.5.
    /// </summary>
    static float Snap(float v, float raster) => float.Round(v * raster) / raster;

    /// <summary>
    /// Adds exactly four vertices on every path, so the quad of character i starts at vertex 4 * i.
    /// Characters with nothing to draw get a quad of zero size to keep that match.
    /// </summary>
    void EmitGlyph(Glyph g, float pen, float baseline, float raster)
    {
        var degenerate = new UIVertex(new Vector3(pen, baseline, 0), g.color, Vector2.Zero);
        if (g.codePoint == RichText.SpriteChar && g.sprite is { } sprite)
        {
            // Sprites keep their own colours: only the text's alpha applies.
            var white = new Color32(255, 255, 255, g.color.a);
            // The sprite stands on the bottom of the text's line box, below the baseline, rather
            // than on the baseline.
            float bottom = baseline - (LineHeight(g.size) - Ascent(g.size));
            AddRect(new Rect(Snap(pen, raster), bottom, g.advance, g.size), sprite.uv, white, TextureIndex(sprite.texture));
            return;
        }
        if (g.newline || (g.space && g.face is null) || g.codePoint == 0)
        {
            AddQuad(degenerate, degenerate, degenerate, degenerate);
            return;
        }
        if (g.face is null)
        {
            // No usable font: a box per character shows that text is there and that its font is missing.
            int ti = TextureIndex(Placeholders.white);
            // The margin of 0.05 on either side of a 0.5 wide box adds up to the 0.6 advance that
            // Shape gives a character without a font.
            float bw = g.size * 0.5f, bh = g.size * 0.7f;
            var r = new Rect(pen + g.size * 0.05f, baseline, bw, bh);
            var col = g.color;
            AddRect(r, new Rect(0, 0, 1, 1), col, ti);
            return;
        }
        var e = GlyphAtlas.Get(g.face, g.glyph, g.size * raster, g.bold);
        if (e.page is null)
        {
            AddQuad(degenerate, degenerate, degenerate, degenerate);
            return;
        }
        // Taken from the size of the atlas entry itself: 12 pixels for a size of 10 is 1.2 per
        // unit, so 6 pixels span 5 units.
        float perUnit = e.pixelSize / g.size; // raster pixels per layout unit
        float x0 = Snap(pen, raster) + e.xOffset / perUnit;
        float x1 = x0 + e.width / perUnit;
        float yTop = baseline - e.yOffset / perUnit;
        float yBot = yTop - e.height / perUnit;
        float shearTop = 0, shearBot = 0;
        // Slants around the baseline: a point 10 above it moves 2 to the right, one below it moves
        // left. The advance does not change.
        if (g.italic) { shearTop = (yTop - baseline) * 0.2f; shearBot = (yBot - baseline) * 0.2f; }
        int tex = TextureIndex(e.page);
        var uv = e.uv;
        AddQuad(
            new UIVertex(new Vector3(x0 + shearBot, yBot, 0), g.color, new Vector2(uv.xMin, uv.yMin)) { textureIndex = tex },
            new UIVertex(new Vector3(x0 + shearTop, yTop, 0), g.color, new Vector2(uv.xMin, uv.yMax)) { textureIndex = tex },
            new UIVertex(new Vector3(x1 + shearTop, yTop, 0), g.color, new Vector2(uv.xMax, uv.yMax)) { textureIndex = tex },
            new UIVertex(new Vector3(x1 + shearBot, yBot, 0), g.color, new Vector2(uv.xMax, uv.yMin)) { textureIndex = tex });
    }

    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right, the same order as for glyph
    /// quads.
    /// </summary>
    void AddRect(Rect r, Rect uv, Color32 c, int tex) => AddQuad(
        new UIVertex(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(uv.xMin, uv.yMin)) { textureIndex = tex },
        new UIVertex(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(uv.xMin, uv.yMax)) { textureIndex = tex },
        new UIVertex(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uv.xMax, uv.yMax)) { textureIndex = tex },
        new UIVertex(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(uv.xMax, uv.yMin)) { textureIndex = tex });

    void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        m_Verts.Add(a); m_Verts.Add(b); m_Verts.Add(c); m_Verts.Add(d);
    }
}
