namespace Kestrel.Engine;

/// <summary>
/// Textures the renderer draws with when nothing else is given: plain white for untextured graphics, and a
/// magenta and black checkerboard where a texture is missing, so that the gap is plain to see.
/// </summary>
public static class Placeholders
{
    static Texture2D? s_white, s_missing;
    static readonly HashSet<string> s_reported = new();

    public static Texture2D white => s_white ??= Fill("white", 4, (_, _) => Color.White);

    public static Texture2D missingTexture => s_missing ??= Fill("missing texture", 16,
        (x, y) => ((x / 4) + (y / 4)) % 2 == 0 ? Color.Magenta : Color.Black, bilinear: false);

    /// <summary>Logs a missing asset once per description, naming where it was needed.</summary>
    public static void ReportMissing(string what)
    {
        lock (s_reported)
            if (!s_reported.Add(what)) return;
        Log.Error(what);
    }

    static Texture2D Fill(string name, int size, Func<int, int, Color> color, bool bilinear = true)
    {
        var t = new Texture2D(size, size) { name = name, filterBilinear = bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, color(x, y));
        t.Apply();
        return t;
    }
}
