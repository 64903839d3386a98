/*
 * Turns marked-up text into plain characters and a list of styles that runs parallel to them.
 * Parse walks the text once and offers whatever stands between '<' and the next '>' first to
 * TrySprite, when sprites exist, and then to TryTag, which changes the open bold, italic, colour
 * and size state. Each character written out takes a snapshot of that state. TextGenerator.Shape
 * indexes the styles by position in the returned string, so both must keep the same length.
 */
using System.Globalization;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// The small markup texts may carry: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name&gt; and &lt;size=N&gt;, each
/// closed by its end tag; where the text has a sprite table, &lt;sprite=N&gt; shows sprite N inline as one
/// character. Anything else that looks like a tag is shown as written.
/// </summary>
internal static class RichText
{
    public struct Style
    {
        /// <summary>
        /// color and size mean something only while hasColor or hasSize is set; otherwise they hold
        /// defaults and the reader keeps the text's own values.
        /// </summary>
        public bool bold, italic, hasColor, hasSize;
        public Color color;
        public float size;
        /// <summary>1 + the index of the inline sprite this character stands for; 0 for text.</summary>
        public int sprite;
    }

    /// <summary>The character that stands for an inline sprite in the shown text.</summary>
    public const char SpriteChar = '\uFFFC';

    /// <summary>Splits markup into the shown characters and the style of each.</summary>
    public static string Parse(string text, List<Style> styles, int spriteCount = 0)
    {
        styles.Clear();
        var sb = new StringBuilder(text.Length);
        // Bold and italic are counts, so two nested b tags need two end tags before the text is
        // regular again. Colours and sizes are stacks, so an end tag brings back the value that
        // was open before it.
        int bold = 0, italic = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<')
            {
                // Without a later '>' this is -1, which fails both tests below, so the '<' is
                // shown as text.
                int end = text.IndexOf('>', i + 1);
                if (end > i && spriteCount > 0 && TrySprite(text.AsSpan(i + 1, end - i - 1), spriteCount) is int sprite)
                {
                    sb.Append(SpriteChar);
                    styles.Add(new Style
                    {
                        bold = bold > 0, italic = italic > 0,
                        hasColor = colors.Count > 0, color = colors.Count > 0 ? colors[^1] : default,
                        hasSize = sizes.Count > 0, size = sizes.Count > 0 ? sizes[^1] : 0,
                        sprite = sprite + 1,
                    });
                    // Stops on the '>', and the loop's own increment then steps past it.
                    i = end;
                    continue;
                }
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), ref bold, ref italic, colors, sizes))
                {
                    i = end;
                    continue;
                }
            }
            // A rejected tag puts out just its '<' here. The scan goes on with the next character,
            // so the rest of it appears as written and a valid tag further in is still found.
            sb.Append(c);
            styles.Add(new Style
            {
                bold = bold > 0, italic = italic > 0,
                hasColor = colors.Count > 0, color = colors.Count > 0 ? colors[^1] : default,
                hasSize = sizes.Count > 0, size = sizes.Count > 0 ? sizes[^1] : 0,
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets, to the open state. Each path that returns
    /// false leaves the state untouched, so an end tag with nothing open is shown as text. Names
    /// must match exactly, in lower case.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, List<Color> colors, List<float> sizes)
    {
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold == 0) return false; bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic == 0) return false; italic--; return true;
            case "/color": if (colors.Count == 0) return false; colors.RemoveAt(colors.Count - 1); return true;
            case "/size": if (sizes.Count == 0) return false; sizes.RemoveAt(sizes.Count - 1); return true;
        }
        if (tag.StartsWith("color="))
        {
            if (!TryColor(Unquote(tag[6..]), out var col)) return false;
            colors.Add(col);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            // The invariant culture keeps '.' as the decimal separator on every machine.
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0 || s > 1000) return false;
            sizes.Add(s);
            return true;
        }
        return false;
    }

    static int? TrySprite(ReadOnlySpan<char> tag, int count)
    {
        if (!tag.StartsWith("sprite=")) return null;
        // NumberStyles.None admits no sign or spaces, so n cannot be negative. With a count of 3,
        // "sprite=2" gives 2 and "sprite=3" gives null, which leaves the tag as text.
        return int.TryParse(Unquote(tag[7..]), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < count ? n : null;
    }

    /// <summary>
    /// Strips one pair of matching quotes; a lone quote or a mismatched pair stays.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length == 3)
            {
                if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var s)) return false;
                // Each digit is a fraction of 15: "#F80" gives 1, 0.533 and 0, fully opaque.
                color = new Color(((s >> 8) & 0xF) / 15f, ((s >> 4) & 0xF) / 15f, (s & 0xF) / 15f, 1);
                return true;
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x)) return false;
            // Six digits get an opaque alpha byte, so FF8000 becomes FF8000FF and both lengths
            // unpack alike.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            color = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        // Colour names ignore case, unlike tag names.
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "grey": case "gray": color = Color.Grey; return true;
            case "orange": color = new Color(1, 0.647f, 0, 1); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f, 1); return true;
            case "cyan": color = new Color(0, 1, 1, 1); return true;
            case "magenta": color = Color.Magenta; return true;
        }
        return false;
    }
}
