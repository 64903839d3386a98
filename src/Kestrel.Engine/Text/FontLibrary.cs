namespace Kestrel.Engine;

/// <summary>
/// The fonts text falls back on: the default font for texts without one, and the fallback chain that
/// supplies glyphs a font lacks (Chinese, Japanese and Korean from a CJK font). Both come from the
/// system's font packages unless set; setup installs fonts-dejavu-core and fonts-noto-cjk.
/// </summary>
public static class FontLibrary
{
    static readonly (string file, int face)[] s_defaultCandidates =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", 0),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", 0),
    };

    // Face 2 of the collection is the Simplified Chinese one, the game's language.
    static readonly (string file, int face)[] s_cjkCandidates =
    {
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf", 0),
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
    };

    static Font? s_default;
    static bool s_defaultLooked;
    static List<Font>? s_fallbacks;

    /// <summary>The font of texts that have none; null when the system has no usable font.</summary>
    public static Font? defaultFont
    {
        get
        {
            if (!s_defaultLooked)
            {
                s_defaultLooked = true;
                s_default = LoadFirst(s_defaultCandidates);
                if (s_default is null) s_default = fallbacks.FirstOrDefault();
                if (s_default is null)
                    Log.Error("no system font found (looked for DejaVu Sans and Noto Sans CJK); texts without a font are drawn as boxes. Run scripts/setup.sh to install fonts-dejavu-core and fonts-noto-cjk");
            }
            return s_default;
        }
        set { s_default = value; s_defaultLooked = true; }
    }

    /// <summary>Fonts asked, in order, for glyphs that a text's own font does not have.</summary>
    public static List<Font> fallbacks
    {
        get
        {
            if (s_fallbacks is null)
            {
                s_fallbacks = new List<Font>();
                var cjk = LoadFirst(s_cjkCandidates);
                if (cjk is not null) s_fallbacks.Add(cjk);
                else Log.Warning("no CJK font found (fonts-noto-cjk); Chinese, Japanese and Korean text shows missing-glyph boxes. Run scripts/setup.sh");
            }
            return s_fallbacks;
        }
    }

    /// <summary>Reads a font file from disk; null (logged) when it is missing or unreadable.</summary>
    public static Font? LoadFile(string path, int faceIndex = 0)
    {
        try
        {
            var font = new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) { faceIndex = faceIndex };
            return FontFace.Of(font) is null ? null : font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font file {path} could not be read: {e.Message}");
            return null;
        }
    }

    static Font? LoadFirst((string file, int face)[] candidates)
    {
        foreach (var (file, face) in candidates)
        {
            if (!File.Exists(file)) continue;
            var f = LoadFile(file, face);
            if (f is not null) return f;
        }
        return null;
    }
}
