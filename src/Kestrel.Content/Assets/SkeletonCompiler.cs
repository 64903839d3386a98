using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Engine;

namespace Kestrel.Content;

/// <summary>
/// Checks a skeleton source with the same reader the shell uses, so a broken rig fails the build and not
/// the game; with an "atlas" named under "skeleton", every attachment's region must be a sprite of that
/// atlas. The bundle gets the source without comments, written compactly (the same bytes every build).
/// </summary>
internal static class SkeletonCompiler
{
    public static byte[] Compile(string file, BundleSource from, AssetCatalog catalog)
    {
        var text = File.ReadAllText(file);
        var data = SkeletonJson.Read(text, Path.GetFileName(file)[..^".skel.json".Length]);
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"is not valid JSON: {e.Message}"); }
        if (root?["skeleton"]?["atlas"] is JsonValue atlasName)
        {
            var atlas = atlasName.GetValue<string>();
            foreach (var skin in data.skins)
                foreach (var att in skin.Attachments)
                {
                    try { catalog.Resolve(new AssetReference(atlas + "/" + att.path), from, typeof(Sprite)); }
                    catch (FormatException) { throw new FormatException($"skin '{skin.name}': region '{att.path}' is not a sprite of atlas '{atlas}'"); }
                }
        }
        return System.Text.Encoding.UTF8.GetBytes(root!.ToJsonString());
    }
}
