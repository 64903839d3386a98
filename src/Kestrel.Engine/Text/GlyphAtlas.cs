namespace Kestrel.Engine;

/// <summary>
/// Glyph bitmaps of every font and size, packed into shared textures (white, coverage in alpha) that the
/// renderer draws like any other texture. Pages are filled row by row and added when full.
/// </summary>
internal static class GlyphAtlas
{
    public const int PageSize = 1024;
    /// <summary>Glyphs larger than this are rasterised at this size and drawn scaled up.</summary>
    public const int MaxPixelSize = 160;
    const int Padding = 1;

    readonly record struct Key(int face, int glyph, int size, bool bold);

    sealed class Page
    {
        public readonly Texture2D texture;
        public readonly List<(int y, int height, int x)> shelves = new();
        public int nextShelfY = Padding;
        public bool dirty;

        public Page(int index)
        {
            texture = new Texture2D(PageSize, PageSize) { name = $"glyph atlas {index}", filterBilinear = true };
            var px = texture.pixels;
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        }
    }

    static readonly Dictionary<Key, GlyphEntry> s_entries = new();
    static readonly List<Page> s_pages = new();

    public static int pageCount => s_pages.Count;

    /// <summary>The atlas entry of a glyph at a pixel size, rasterising it on first use.</summary>
    public static GlyphEntry Get(FontFace face, int glyph, float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)float.Round(pixelSize), 1, MaxPixelSize);
        var key = new Key(face.id, glyph, size, bold);
        if (s_entries.TryGetValue(key, out var e)) return e;
        e = Rasterize(face, glyph, size, bold);
        s_entries[key] = e;
        return e;
    }

    /// <summary>Marks changed pages for upload; called once per frame before drawing.</summary>
    public static void ApplyChanges()
    {
        foreach (var p in s_pages)
            if (p.dirty) { p.dirty = false; p.texture.Apply(); }
    }

    /// <summary>How much faux bold widens a glyph, in raster pixels.</summary>
    public static int BoldWidth(int size) => Math.Max(1, (int)float.Round(size / 24f));

    static GlyphEntry Rasterize(FontFace face, int glyph, int size, bool bold)
    {
        var bitmap = face.Rasterize(glyph, size, out int w, out int h, out int xo, out int yo);
        if (bitmap is null) return new GlyphEntry(null, default, 0, 0, 0, 0, size);
        if (bold) bitmap = Embolden(bitmap, ref w, h, BoldWidth(size));
        if (!Allocate(w, h, out var page, out int x, out int y))
        {
            Log.Error($"glyph {glyph} of '{face.name}' at {size}px ({w}x{h}) does not fit an atlas page; it is not drawn");
            return new GlyphEntry(null, default, 0, 0, 0, 0, size);
        }
        // Bitmap rows are top down, texture rows bottom up: row r lands at y + h - 1 - r.
        var px = page.texture.pixels;
        for (int r = 0; r < h; r++)
        {
            int dst = ((y + h - 1 - r) * PageSize + x) * 4 + 3;
            int src = r * w;
            for (int c = 0; c < w; c++, dst += 4) px[dst] = bitmap[src + c];
        }
        page.dirty = true;
        var uv = new Rect((float)x / PageSize, (float)y / PageSize, (float)w / PageSize, (float)h / PageSize);
        return new GlyphEntry(page.texture, uv, w, h, xo, yo, size);
    }

    static byte[] Embolden(byte[] src, ref int w, int h, int extra)
    {
        int nw = w + extra;
        var dst = new byte[nw * h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < nw; c++)
            {
                int m = 0;
                for (int k = 0; k <= extra; k++)
                {
                    int sc = c - k;
                    if (sc >= 0 && sc < w) m = Math.Max(m, src[r * w + sc]);
                }
                dst[r * nw + c] = (byte)m;
            }
        w = nw;
        return dst;
    }

    static bool Allocate(int w, int h, out Page page, out int x, out int y)
    {
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) { page = null!; x = y = 0; return false; }
        foreach (var p in s_pages)
            if (TryPlace(p, w, h, out x, out y)) { page = p; return true; }
        var fresh = new Page(s_pages.Count);
        s_pages.Add(fresh);
        if (s_pages.Count > 4) Log.Warning($"the glyph atlas has {s_pages.Count} pages; many font sizes or characters are in use");
        TryPlace(fresh, w, h, out x, out y);
        page = fresh;
        return true;
    }

    static bool TryPlace(Page p, int w, int h, out int x, out int y)
    {
        for (int i = 0; i < p.shelves.Count; i++)
        {
            var s = p.shelves[i];
            // A shelf takes glyphs up to its height, but not much smaller ones, which would waste it.
            if (h <= s.height && h * 2 >= s.height && s.x + w + Padding <= PageSize)
            {
                x = s.x; y = s.y;
                p.shelves[i] = (s.y, s.height, s.x + w + Padding);
                return true;
            }
        }
        if (p.nextShelfY + h + Padding <= PageSize)
        {
            x = Padding; y = p.nextShelfY;
            p.shelves.Add((y, h, x + w + Padding));
            p.nextShelfY += h + Padding;
            return true;
        }
        x = y = 0;
        return false;
    }
}
