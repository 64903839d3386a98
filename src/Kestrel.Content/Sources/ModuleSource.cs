/*
 * Turns a module folder's module.json into a ModuleSource with its bundles, or into an error and
 * null. Load reads and checks name, version and folder before it reads the bundles, and ends by
 * making sure the bundle named after the module exists. ReadBundle does the work for a single
 * bundle and also serves ContentProject, which passes a null module for the built-in resources.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kestrel.Content;

/// <summary>
/// A module's sources, described by its module.json:
/// <c>{"name": "Hall", "version": "1.0.1", "bundles": {"lobby": {"templates": ["templates"], "atlases": ["atlases/lobby"]}}}</c>.
/// Every module has a bundle named after itself (made empty when not listed): it holds the module's scripts
/// and tells the shell that the module is installed.
/// </summary>
internal sealed partial class ModuleSource
{
    public required string name { get; init; }
    public required string version { get; init; }
    public required string dir { get; init; }
    public required string file { get; init; }
    /// <summary>
    /// Forms the front part of bundle names and asset paths: the module "Hall" with bundle "lobby"
    /// gives "hall/lobby.abx".
    /// </summary>
    public string key => name.ToLowerInvariant();
    public List<BundleSource> bundles { get; } = new();

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+){1,3}$")]
    private static partial Regex VersionPattern();

    /// <summary>
    /// The first character may not be '.' or '-': "lobby.v2" matches, ".lobby" and "Lobby" do not.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9_][a-z0-9_.-]*$")]
    private static partial Regex KeyPattern();

    /// <summary>
    /// The first problem thrown ends the module, so a call adds at most one error, and a half-read
    /// module is not handed out.
    /// </summary>
    public static ModuleSource? Load(string dir, BuildErrors errors)
    {
        var file = Path.Combine(dir, "module.json");
        if (!File.Exists(file))
        {
            errors.Add(dir, "the module folder has no module.json (name, version and bundles of the module)");
            return null;
        }
        try
        {
            using var doc = SourceJson.Load(file);
            var root = SourceJson.Object(doc.RootElement, "module.json");
            SourceJson.OnlyKeys(root, "module.json", "name", "version", "bundles");
            var module = new ModuleSource
            {
                name = SourceJson.RequiredText(root, "name"),
                version = SourceJson.Text(root, "version") ?? "1.0.1",
                dir = dir,
                file = file,
            };
            if (!VersionPattern().IsMatch(module.version))
                throw new FormatException($"version '{module.version}' is not a dotted version of two to four numbers");
            // The comparison is case-sensitive: the name "Hall" needs the folder "hall", and a
            // folder "Hall" is refused.
            if (module.key != Path.GetFileName(dir))
                throw new FormatException($"the module '{module.name}' must live in a folder named '{module.key}' (its name in lower case), not '{Path.GetFileName(dir)}'");
            if (module.key == "resources")
                throw new FormatException("'resources' is the name of the built-in resources folder; choose another module name");
            // Leaving "bundles" out is allowed, but an explicit null is not: the property is then
            // found and Object rejects its value.
            if (root.TryGetProperty("bundles", out var bundles))
            {
                foreach (var b in SourceJson.Object(bundles, "\"bundles\"").EnumerateObject())
                {
                    if (!KeyPattern().IsMatch(b.Name))
                        throw new FormatException($"bundle name '{b.Name}' must be lower case letters, digits, '_', '-' or '.'");
                    module.bundles.Add(ReadBundle(module, b.Name, dir, file, b.Value));
                }
            }
            // An added bundle goes first and has no paths; one listed in module.json keeps its
            // place.
            if (!module.bundles.Any(b => b.key == module.key))
                module.bundles.Insert(0, new BundleSource(module, module.key, dir, file));
            return module;
        }
        catch (FormatException e)
        {
            errors.Add(file, e.Message);
            return null;
        }
    }

    /// <summary>Reads one bundle's description: kind → paths relative to <paramref name="root"/>.</summary>
    public static BundleSource ReadBundle(ModuleSource? module, string key, string root, string spec, JsonElement value)
    {
        var bundle = new BundleSource(module, key, root, spec);
        var obj = SourceJson.Object(value, $"bundle '{key}'");
        // The allowed keys come from the same table as the loop below, so a kind added there is
        // both accepted and read here.
        SourceJson.OnlyKeys(obj, $"bundle '{key}'", SourceKinds.Keys.Select(k => k.key).ToArray());
        foreach (var (k, kind) in SourceKinds.Keys)
        {
            var paths = SourceJson.Texts(obj, k);
            // A kind given as an empty array gets an empty list, while an absent or null kind gets
            // no entry, so look-ups in paths must allow for a missing key.
            if (paths is not null) bundle.paths[kind] = paths.ToList();
        }
        return bundle;
    }
}
