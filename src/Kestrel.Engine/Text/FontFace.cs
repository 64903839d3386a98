using static StbTrueTypeSharp.StbTrueType;

namespace Kestrel.Engine;

/// <summary>
/// One parsed face of a font file (a collection holds several): glyph lookup, metrics and outlines
/// rasterised to coverage bitmaps. All metrics are given for a font size of 1 (multiply by the size);
/// they are plain C#, so text measures the same with and without a window.
/// </summary>
internal sealed unsafe class FontFace
{
    static int s_nextId;
    readonly stbtt_fontinfo m_Info;
    readonly float m_EmScale;
    readonly Dictionary<int, int> m_GlyphOf = new();
    readonly Dictionary<int, float> m_Advance = new();
    readonly Dictionary<long, float> m_Kern = new();
    readonly bool m_HasKerning;

    FontFace(string name, stbtt_fontinfo info)
    {
        this.name = name;
        id = Interlocked.Increment(ref s_nextId);
        m_Info = info;
        m_EmScale = stbtt_ScaleForMappingEmToPixels(info, 1f);
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a * m_EmScale;
        descent = d * m_EmScale;
        lineGap = g * m_EmScale;
        m_HasKerning = info.kern != 0 || info.gpos != 0;
    }

    public string name { get; }
    public int id { get; }

    /// <summary>Height above the baseline, per unit of font size.</summary>
    public float ascent { get; }
    /// <summary>Depth below the baseline (negative), per unit of font size.</summary>
    public float descent { get; }
    public float lineGap { get; }
    /// <summary>Distance between two baselines, per unit of font size.</summary>
    public float lineHeight => ascent - descent + lineGap;

    /// <summary>Parses a face from font file bytes; null when the data is not a font.</summary>
    public static FontFace? Load(string name, byte[] data, int faceIndex)
    {
        if (data.Length < 12) return null;
        try
        {
            int offset;
            fixed (byte* p = data)
            {
                int faces = stbtt_GetNumberOfFonts(p);
                if (faces <= 0) return null;
                if (faceIndex < 0 || faceIndex >= faces)
                {
                    Log.Warning($"font '{name}' has {faces} face(s); face {faceIndex} does not exist, using face 0");
                    faceIndex = 0;
                }
                offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
            }
            if (offset < 0) return null;
            var info = CreateFont(data, offset);
            return info is null ? null : new FontFace(name, info);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or AccessViolationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The glyph for a code point, 0 (the "missing" glyph) when the face has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (m_GlyphOf.TryGetValue(codePoint, out var g)) return g;
        g = stbtt_FindGlyphIndex(m_Info, codePoint);
        m_GlyphOf[codePoint] = g;
        return g;
    }

    public float Advance(int glyph)
    {
        if (m_Advance.TryGetValue(glyph, out var adv)) return adv;
        int a, lsb;
        stbtt_GetGlyphHMetrics(m_Info, glyph, &a, &lsb);
        adv = a * m_EmScale;
        m_Advance[glyph] = adv;
        return adv;
    }

    public float Kerning(int left, int right)
    {
        if (!m_HasKerning || left == 0 || right == 0) return 0;
        long key = ((long)left << 32) | (uint)right;
        if (m_Kern.TryGetValue(key, out var k)) return k;
        k = stbtt_GetGlyphKernAdvance(m_Info, left, right) * m_EmScale;
        m_Kern[key] = k;
        return k;
    }

    /// <summary>
    /// Rasterises a glyph at a pixel size. Returns the coverage bitmap (rows top down) and the offset of
    /// its top-left corner from the pen position on the baseline (x right, y down), or null for empty glyphs.
    /// </summary>
    public byte[]? Rasterize(int glyph, float pixelSize, out int width, out int height, out int xOffset, out int yOffset)
    {
        float scale = m_EmScale * pixelSize;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(m_Info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        width = x1 - x0; height = y1 - y0; xOffset = x0; yOffset = y0;
        if (width <= 0 || height <= 0 || stbtt_IsGlyphEmpty(m_Info, glyph) != 0) { width = height = 0; return null; }
        var bitmap = new byte[width * height];
        fixed (byte* b = bitmap) stbtt_MakeGlyphBitmap(m_Info, b, width, height, width, scale, scale, glyph);
        return bitmap;
    }

    /// <summary>The parsed face of a font asset, kept in its native slot; null (logged once) when it is not a font.</summary>
    public static FontFace? Of(Font font)
    {
        if (font.nativeHandle is FontFace f) return f;
        if (font.nativeHandle is FailedMarker) return null;
        var face = Load(font.name, font.data, font.faceIndex);
        if (face is null)
        {
            Log.Error($"font '{font.name}' could not be read ({font.data.Length} bytes are not a TrueType/OpenType font); its text is drawn as boxes. Replace the font asset");
            font.nativeHandle = FailedMarker.Instance;
            return null;
        }
        font.nativeHandle = face;
        return face;
    }

    sealed class FailedMarker
    {
        public static readonly FailedMarker Instance = new();
    }
}
