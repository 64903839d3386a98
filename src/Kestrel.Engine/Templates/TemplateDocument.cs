using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// A template as JSON: a tree of nodes <c>{"name", "active", "tag", "layer", "transform", "components", "children"}</c>
/// whose components are <c>{"type", "enabled", "fields"}</c>. Nodes are numbered in depth-first order from the
/// root (0); object references inside the tree name a node by that number or by its path of names below the root.
/// </summary>
public sealed partial class TemplateDocument
{
    public TemplateDocument(TemplateNode root) { this.root = root; }

    public TemplateNode root { get; }

    /// <summary>The nodes in depth-first order (their numbers).</summary>
    public IEnumerable<TemplateNode> Nodes()
    {
        var stack = new Stack<TemplateNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n.children.Count - 1; i >= 0; i--) stack.Push(n.children[i]);
        }
    }

    public static TemplateDocument Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>Reads template JSON; throws <see cref="FormatException"/> naming the node or component at fault.</summary>
    public static TemplateDocument Parse(ReadOnlyMemory<byte> json)
    {
        // The JSON reader checks the text's encoding only when a string is read, and then throws something
        // other than a JSON error: refuse bytes that are not UTF-8 before any node is read.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span)) throw new FormatException("not valid JSON: the text is not UTF-8");
        CheckTexts(json.Span);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"not valid JSON: {e.Message}"); }
        using (doc) return new TemplateDocument(ParseNode(doc.RootElement, "root"));
    }

    /// <summary>
    /// Reads every name and text of the document once. Field values are read only when a template is
    /// instantiated, and a text the reader cannot turn into a string (an escaped lone surrogate, "\ud800")
    /// would fail there with an exception of its own; it is refused here, with the document.
    /// </summary>
    static void CheckTexts(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName) reader.GetString();
        }
        catch (JsonException e) { throw new FormatException($"not valid JSON: {e.Message}"); }
        catch (InvalidOperationException e) { throw new FormatException($"not valid JSON: a text cannot be read ({e.Message})"); }
    }

    static TemplateNode ParseNode(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a node must be a JSON object");
        var node = new TemplateNode();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": node.name = Text(p.Value, where, "name"); break;
                case "active": node.active = Bool(p.Value, where, "active"); break;
                case "tag": node.tag = Text(p.Value, where, "tag"); break;
                case "layer":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int layer) || layer is < 0 or > 31)
                        throw new FormatException($"{where}: \"layer\" must be a number from 0 to 31");
                    node.layer = layer;
                    break;
                case "transform": node.transform = ParseComponent(p.Value, $"{where} transform"); break;
                case "components":
                    foreach (var c in Array(p.Value, where, "components")) node.components.Add(ParseComponent(c, $"{where} component {node.components.Count}"));
                    break;
                case "children":
                    foreach (var c in Array(p.Value, where, "children")) node.children.Add(ParseNode(c, $"{where}/{NameOf(c)}"));
                    break;
                default: throw new FormatException($"{where}: unknown key \"{p.Name}\"");
            }
        }
        return node;
    }

    static string NameOf(JsonElement node) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";

    static ComponentRecord ParseComponent(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a component must be a JSON object");
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(type.GetString()))
            throw new FormatException($"{where}: a component needs \"type\", the full name of its class");
        var record = new ComponentRecord(type.GetString()!);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled": record.enabled = Bool(p.Value, where, "enabled"); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: \"fields\" must be a JSON object");
                    foreach (var f in p.Value.EnumerateObject()) record.fields.Add(new(f.Name, f.Value.Clone()));
                    break;
                default: throw new FormatException($"{where}: unknown key \"{p.Name}\"");
            }
        }
        return record;
    }

    static string Text(JsonElement v, string where, string key) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{where}: \"{key}\" must be a text");

    static bool Bool(JsonElement v, string where, string key) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"{where}: \"{key}\" must be true or false");

    static JsonElement.ArrayEnumerator Array(JsonElement v, string where, string key) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new FormatException($"{where}: \"{key}\" must be an array");

    // ---- writing ----

    /// <summary>The JSON form; the same document always gives the same bytes. Defaults are left out.</summary>
    public byte[] ToJson(bool indented = false)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions
        {
            Indented = indented,
            NewLine = "\n",
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            WriteNode(w, root);
        }
        return ms.ToArray();
    }

    static void WriteNode(Utf8JsonWriter w, TemplateNode n)
    {
        w.WriteStartObject();
        w.WriteString("name", n.name);
        if (!n.active) w.WriteBoolean("active", false);
        if (n.tag != "Untagged") w.WriteString("tag", n.tag);
        if (n.layer != 0) w.WriteNumber("layer", n.layer);
        if (n.transform is not null) { w.WritePropertyName("transform"); WriteComponent(w, n.transform); }
        if (n.components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in n.components) WriteComponent(w, c);
            w.WriteEndArray();
        }
        if (n.children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in n.children) WriteNode(w, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void WriteComponent(Utf8JsonWriter w, ComponentRecord c)
    {
        w.WriteStartObject();
        w.WriteString("type", c.type);
        if (!c.enabled) w.WriteBoolean("enabled", false);
        if (c.fields.Count > 0)
        {
            w.WriteStartObject("fields");
            foreach (var (k, v) in c.fields) { w.WritePropertyName(k); v.WriteTo(w); }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    // ---- asset references ----

    /// <summary>
    /// Replaces every asset reference of the template with what <paramref name="map"/> returns for it and the
    /// place it stands (the builder resolves the short names of its sources this way).
    /// </summary>
    public void MapAssetReferences(Func<AssetReference, TemplateReferenceSite, AssetReference> map)
    {
        foreach (var (node, path) in NodesWithPaths())
        {
            foreach (var c in (node.transform is null ? node.components : node.components.Prepend(node.transform)))
            {
                for (int i = 0; i < c.fields.Count; i++)
                {
                    var (key, value) = c.fields[i];
                    var site = new TemplateReferenceSite(path, c.type, key);
                    if (ContainsReference(value)) c.fields[i] = new(key, Rewrite(value, r => map(r, site)));
                }
            }
        }
    }

    /// <summary>The nodes with their paths of names ("" for the root).</summary>
    public IEnumerable<(TemplateNode node, string path)> NodesWithPaths()
    {
        var stack = new Stack<(TemplateNode, string)>();
        stack.Push((root, ""));
        while (stack.Count > 0)
        {
            var (n, path) = stack.Pop();
            yield return (n, path);
            for (int i = n.children.Count - 1; i >= 0; i--)
                stack.Push((n.children[i], path.Length == 0 ? n.children[i].name : path + "/" + n.children[i].name));
        }
    }

    static bool ContainsReference(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => v.TryGetProperty("$asset", out _) || v.TryGetProperty("$builtin", out _),
        JsonValueKind.Array => v.EnumerateArray().Any(ContainsReference),
        _ => false,
    };

    static JsonElement Rewrite(JsonElement v, Func<AssetReference, AssetReference> map)
    {
        var bytes = JsonValues.ToBytes(w => Write(w, v));
        using var doc = JsonDocument.Parse(bytes);
        return doc.RootElement.Clone();

        void Write(Utf8JsonWriter w, JsonElement e)
        {
            if (AssetReference.TryParse(e, out var r)) { map(r).WriteTo(w); return; }
            if (e.ValueKind == JsonValueKind.Array)
            {
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) Write(w, item);
                w.WriteEndArray();
                return;
            }
            e.WriteTo(w);
        }
    }
}
