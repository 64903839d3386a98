/*
 * Loads XML documentation into a dictionary from documentation id to summary text. Beside reads
 * each matching file in the assembly's folder; Read turns each summary into text with Render, then
 * Collapse makes it one line. After that, Summary only looks ids up.
 */
using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Kestrel.Lua.Docs;

/// <summary>
/// The summaries of the documentation files (Kestrel.Engine.xml, Kestrel.Shell.xml, ...) beside an
/// assembly, by documentation id, as one line of plain text with `code` marks.
/// </summary>
internal sealed class DocComments
{
    readonly Dictionary<string, string> m_Summaries = new(StringComparer.Ordinal);

    public static DocComments Beside(Assembly assembly)
    {
        var docs = new DocComments();
        var folder = Path.GetDirectoryName(assembly.Location)!;
        // Sorted so that the result does not depend on the file system: if two files hold the same
        // id, the later name wins.
        foreach (var file in Directory.GetFiles(folder, "Kestrel.*.xml").Order(StringComparer.Ordinal)) docs.Read(file);
        return docs;
    }

    void Read(string file)
    {
        XDocument doc;
        // Preserved whitespace keeps the space between two neighbouring tags, which would
        // otherwise join their words. A malformed file is skipped and the others still load.
        try { doc = XDocument.Load(file, LoadOptions.PreserveWhitespace); }
        catch (System.Xml.XmlException) { return; }
        foreach (var member in doc.Descendants("member"))
        {
            var id = (string?)member.Attribute("name");
            var summary = member.Element("summary");
            if (id is null || summary is null) continue;
            var sb = new StringBuilder();
            Render(summary, sb);
            m_Summaries[id] = Collapse(sb.ToString());
        }
    }

    /// <summary>The summary for a documentation id, or "".</summary>
    public string Summary(string docId) => m_Summaries.GetValueOrDefault(docId, "");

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
                    // The tag's own text comes first, then the keyword, with null written as Lua's
                    // nil, then the short name of the target.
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
                // Other tags, such as para, become their content with spaces around it, so
                // adjacent paragraphs do not run together.
                case XElement x:
                    sb.Append(' ');
                    Render(x, sb);
                    sb.Append(' ');
                    break;
            }
        }
    }

    static string ShortName(string cref)
    {
        int colon = cref.IndexOf(':');
        var name = colon >= 0 ? cref[(colon + 1)..] : cref;
        int paren = name.IndexOf('(');
        // Parameters are cut before the last dot is sought, since their types contain dots too:
        // "M:A.B.Run(System.Int32)" gives "Run".
        if (paren >= 0) name = name[..paren];
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[(dot + 1)..] : name;
    }

    static string Collapse(string s) => string.Join(' ', s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
