/*
 * Turns a symbol's XML documentation into plain text in three steps: Summary fetches and parses
 * the XML, Render walks the summary element recursively into a StringBuilder, and Collapse
 * squeezes the whitespace. Documentation that is missing, malformed or without a summary gives an
 * empty string, so callers need no error handling of their own.
 */
using System.Linq;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>The summary of a member's documentation comment as one line of plain text (with `code` marks).</summary>
internal static class Docs
{
    public static string Summary(ISymbol s)
    {
        string? xml;
        try { xml = s.GetDocumentationCommentXml(expandIncludes: false); }
        catch (System.Exception) { return ""; }
        if (string.IsNullOrWhiteSpace(xml)) return "";
        XElement root;
        // The wrapper element supplies the single root that parsing needs. Without
        // PreserveWhitespace, a lone space between two inline elements would be dropped and their
        // words would join.
        try { root = XElement.Parse("<r>" + xml + "</r>", LoadOptions.PreserveWhitespace); }
        catch (XmlException) { return ""; }
        var summary = root.Descendants("summary").FirstOrDefault();
        if (summary == null) return "";
        var sb = new StringBuilder();
        Render(summary, sb);
        return Collapse(sb.ToString());
    }

    static void Render(XElement e, StringBuilder sb)
    {
        foreach (var node in e.Nodes())
        {
            switch (node)
            {
                case XText t: sb.Append(t.Value); break;
                case XElement x when x.Name == "see" || x.Name == "seealso":
                    var cref = (string?)x.Attribute("cref");
                    var word = (string?)x.Attribute("langword");
                    // Inner text wins over langword, and langword over cref.
                    if (x.Value.Length > 0) sb.Append(x.Value);
                    else if (word != null) sb.Append('`').Append(word == "null" ? "nil" : word).Append('`');
                    else if (cref != null) sb.Append('`').Append(ShortName(cref)).Append('`');
                    break;
                case XElement x when x.Name == "paramref" || x.Name == "typeparamref":
                    sb.Append('`').Append((string?)x.Attribute("name")).Append('`');
                    break;
                case XElement x when x.Name == "c" || x.Name == "code":
                    sb.Append('`').Append(x.Value).Append('`');
                    break;
                case XElement x:
                    // Padding keeps words of neighbouring blocks apart; Collapse later removes the
                    // surplus.
                    sb.Append(' ');
                    Render(x, sb);
                    sb.Append(' ');
                    break;
            }
        }
    }

    /// <summary>
    /// Turns "M:Game.Unit.Move(System.Int32)" into "Move". The parameter list must go first, or the
    /// last dot found would be the one inside it.
    /// </summary>
    static string ShortName(string cref)
    {
        int colon = cref.IndexOf(':');
        var name = colon >= 0 ? cref.Substring(colon + 1) : cref;
        int paren = name.IndexOf('(');
        if (paren >= 0) name = name.Substring(0, paren);
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name.Substring(dot + 1) : name;
    }

    static string Collapse(string s)
    {
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (var c in s)
        {
            // A space is only remembered here and written before the next visible character, so
            // none leads or trails.
            if (char.IsWhiteSpace(c)) { space = sb.Length > 0; continue; }
            if (space) { sb.Append(' '); space = false; }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
