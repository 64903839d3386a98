/*
 * Turns a material's JSON source into the description stored in the bundle. Compile first edits
 * the JSON tree, replacing shader file names by the text of those files, then parses the result as
 * the bundle form, and last resolves each texture name through the catalog. Bundles other than the
 * material's own are added to the caller's dependency set.
 */
using System.Text.Json.Nodes;
using Kestrel.Engine;

namespace Kestrel.Content;

/// <summary>
/// A material source ("&lt;name&gt;.material.json") is the bundle form, except that its shader's sources may be
/// files beside it ("vertexFile", "fragmentFile") and its textures may use short asset names.
/// </summary>
internal static class MaterialCompiler
{
    public static MaterialDescription Compile(string file, BundleSource from, AssetCatalog catalog, ISet<string> dependencies)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip }); }
        catch (System.Text.Json.JsonException e) { throw new FormatException($"is not valid JSON: {e.Message}"); }
        if (root is not JsonObject obj) throw new FormatException("a material must be a JSON object");
        if (obj["shader"] is JsonObject shader)
        {
            foreach (var (fileKey, key) in new[] { ("vertexFile", "vertex"), ("fragmentFile", "fragment") })
            {
                if (shader[fileKey] is not JsonValue v) continue;
                var source = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, v.GetValue<string>()));
                if (!File.Exists(source)) throw new FormatException($"shader source '{v.GetValue<string>()}' does not exist");
                // The file key gives way to the inline key, overwriting any source already there.
                // Line ends become "\n", so the checkout's line endings do not change the bundle.
                shader.Remove(fileKey);
                shader[key] = File.ReadAllText(source).Replace("\r\n", "\n");
            }
        }
        var material = MaterialDescription.Parse(System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString()));
        if (obj["name"] is null) material.name = Path.GetFileName(file)[..^".material.json".Length];
        // The keys are copied first because the loop assigns to the same collection.
        foreach (var key in material.textures.Keys.ToList())
        {
            if (material.textures[key] is not { } reference) continue;
            try
            {
                var full = catalog.Resolve(reference, from, typeof(Texture2D));
                if (full.bundle is { } b && b != from.bundleName) dependencies.Add(b);
                material.textures[key] = full;
            }
            catch (FormatException e) { throw new FormatException($"texture '{key}': {e.Message}"); }
        }
        return material;
    }
}
