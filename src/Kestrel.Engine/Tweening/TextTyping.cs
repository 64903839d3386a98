using System.Globalization;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// The first characters of a text as typed so far. With markup on, the tags a text label understands
/// (b, i, color=…, size=… and their end tags) do not count as characters; they are kept whole, and tags
/// still open where the typing stands are closed, so every step shows well-formed markup.
/// </summary>
internal static class TextTyping
{
    /// <summary>How many characters typing the whole text takes.</summary>
    public static int Length(string text, bool richText)
    {
        if (!richText) return text.Length;
        int n = 0;
        var open = new List<string>();
        for (int i = 0; i < text.Length; i++)
        {
            int tagEnd = TagEnd(text, i, open);
            if (tagEnd > 0) { i = tagEnd; continue; }
            n++;
        }
        return n;
    }

    /// <summary>The text with its first <paramref name="count"/> characters typed.</summary>
    public static string Typed(string text, int count, bool richText)
    {
        if (count <= 0) return "";
        if (!richText) return count >= text.Length ? text : text[..count];
        var sb = new StringBuilder(text.Length + 16);
        var open = new List<string>();
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int depth = open.Count;
            int tagEnd = TagEnd(text, i, open);
            if (tagEnd > 0)
            {
                // An opening tag after the last typed character would only wrap nothing.
                if (shown >= count && open.Count > depth) { open.RemoveAt(open.Count - 1); break; }
                sb.Append(text, i, tagEnd - i + 1);
                i = tagEnd;
                continue;
            }
            if (shown >= count) break;
            sb.Append(text[i]);
            shown++;
        }
        for (int k = open.Count - 1; k >= 0; k--) sb.Append("</").Append(open[k]).Append('>');
        return sb.ToString();
    }

    /// <summary>When a tag starts at <paramref name="i"/>: the index of its '>' (and the open tags updated); else −1.</summary>
    static int TagEnd(string text, int i, List<string> open)
    {
        if (text[i] != '<') return -1;
        int end = text.IndexOf('>', i + 1);
        if (end < 0) return -1;
        var tag = text.AsSpan(i + 1, end - i - 1);
        if (tag.Length > 1 && tag[0] == '/')
        {
            string name = tag[1..].ToString();
            if (name is not ("b" or "i" or "color" or "size")) return -1;
            int at = open.LastIndexOf(name);
            if (at < 0) return -1;
            open.RemoveAt(at);
            return end;
        }
        if (tag is "b" or "i") { open.Add(tag.ToString()); return end; }
        if (tag.StartsWith("color=") && RichText.TryColor(Unquote(tag[6..]), out _)) { open.Add("color"); return end; }
        if (tag.StartsWith("size=") && float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 1000)
        {
            open.Add("size");
            return end;
        }
        return -1;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
