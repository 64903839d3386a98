/*
 * Parses a template, rewrites its asset references to full ones and checks its references to
 * nodes. Compile resolves each reference through the catalog, using ReferencedType to narrow the
 * search by the field that holds it, and adds foreign bundles to the caller's dependency set.
 * CheckNodeReferences then tests node selectors in component fields. Both steps add to one problem
 * list, which is thrown as a single FormatException at the end.
 */
using System.Reflection;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Content;

/// <summary>
/// Checks a template source and resolves its asset names to full references, noting the bundles it needs.
/// References to nodes of the template must name nodes it has.
/// </summary>
internal static class TemplateCompiler
{
    public static TemplateDocument Compile(string file, BundleSource from, AssetCatalog catalog, ISet<string> dependencies)
    {
        var doc = TemplateDocument.Parse(File.ReadAllBytes(file));
        var problems = new List<string>();
        doc.MapAssetReferences((reference, site) =>
        {
            try
            {
                var full = catalog.Resolve(reference, from, ReferencedType(site));
                if (full.bundle is { } b && b != from.bundleName) dependencies.Add(b);
                return full;
            }
            catch (FormatException e)
            {
                problems.Add($"{site}: {e.Message}");
                // Handing back the unresolved reference lets the mapping continue and find further
                // problems; the document is dropped afterwards, because the list is no longer
                // empty.
                return reference;
            }
        });
        CheckNodeReferences(doc, problems);
        if (problems.Count > 0) throw new FormatException(string.Join("; ", problems));
        return doc;
    }

    static void CheckNodeReferences(TemplateDocument doc, List<string> problems)
    {
        var paths = doc.NodesWithPaths().Select(n => n.path).ToHashSet(StringComparer.Ordinal);
        int count = paths.Count;
        foreach (var (node, path) in doc.NodesWithPaths())
            foreach (var c in node.components.Concat(node.transform is null ? [] : [node.transform]))
                foreach (var (field, value) in c.fields)
                    Walk(value, $"node '{path}', {c.type}, field '{field}'");

        // Arrays are searched item by item, at any nesting, and their items report under the same
        // field.
        void Walk(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.Array) { foreach (var item in v.EnumerateArray()) Walk(item, where); return; }
            if (v.ValueKind != JsonValueKind.Object) return;
            foreach (var key in new[] { "$object", "$component" })
            {
                if (!v.TryGetProperty(key, out var sel)) continue;
                // A node is chosen by index or by path. With three paths, 2 is accepted and 3 is
                // not; "/Panel/Button/" is compared as "Panel/Button", with case respected.
                bool ok = sel.ValueKind switch
                {
                    JsonValueKind.Number => sel.TryGetInt32(out int n) && n >= 0 && n < count,
                    JsonValueKind.String => paths.Contains(sel.GetString()!.Trim('/')),
                    _ => false,
                };
                if (!ok) problems.Add($"{where}: references node {sel.GetRawText()}, which the template does not have");
            }
        }
    }

    /// <summary>The asset type a field holds, when its component type is known to the builder; null otherwise.</summary>
    static Type? ReferencedType(TemplateReferenceSite site)
    {
        // Takes the first loaded assembly that has the type. With no type or no such public
        // property the result is null, and the catalog then considers assets of every type.
        var componentType = AppDomain.CurrentDomain.GetAssemblies()
            .Select(a => a.GetType(site.component, throwOnError: false)).FirstOrDefault(t => t is not null);
        var property = componentType?.GetProperty(site.field, BindingFlags.Public | BindingFlags.Instance);
        if (property is null) return null;
        var t = property.PropertyType;
        // Collections are judged by their element, so Sprite[] and List<Sprite> both give Sprite.
        if (t.IsArray) t = t.GetElementType()!;
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) t = t.GetGenericArguments()[0];
        return typeof(EngineObject).IsAssignableFrom(t) ? t : null;
    }
}
