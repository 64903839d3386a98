/*
 * Reads a content folder into one object holding its settings, modules and bundles. Load fills the
 * settings from content.json, loads each listed module through ModuleSource, compares the list
 * with the folders on disk, and last reads the optional resources bundle. Problems are added to
 * the caller's BuildErrors, so one run can report several. A returned project may therefore be
 * only partly filled, and has to be judged together with that error list.
 */
using System.Text.Json;

namespace Kestrel.Content;

/// <summary>
/// The content folder: content.json (application version, module order and the module configuration's
/// settings), modules/&lt;module&gt;/ and, when present, resources/ with resources.json (the built-in resources bundle).
/// </summary>
internal sealed class ContentProject
{
    public const string DefaultBaseUrl = "https://127.0.0.1/mivano/gild_4/";

    public required string dir { get; init; }
    public string file => Path.Combine(dir, "content.json");
    public string appVersion { get; private set; } = "1.0.5";
    public string appUrl { get; private set; } = "";
    public string baseUrl { get; private set; } = DefaultBaseUrl;
    public string appResName { get; private set; } = "zamplo";
    public string resourceFolder { get; private set; } = "zamplo_res";
    public string platform { get; private set; } = "pc";
    public int updateMode { get; private set; }
    public double initDownProcess { get; private set; } = 0.3;
    public string[] initBuiltInModule { get; private set; } = [];
    public string[] connectUrlList { get; private set; } = [];
    public List<ModuleSource> modules { get; } = new();
    /// <summary>
    /// Null when there is no resources folder, when its description was rejected, or when Load gave
    /// up on content.json before reaching it.
    /// </summary>
    public BundleSource? resources { get; private set; }

    /// <summary>The URL of the modules' resource root: base URL + resource folder + "/".</summary>
    public string moduleUrl => baseUrl + resourceFolder + "/";

    /// <summary>
    /// Returns a project even on failure. A missing or rejected content.json ends the load early
    /// with an error and an empty module list, because without the module order there is nothing
    /// further to check.
    /// </summary>
    public static ContentProject Load(string dir, string? baseUrl, BuildErrors errors)
    {
        var project = new ContentProject { dir = Path.GetFullPath(dir) };
        if (!File.Exists(project.file))
        {
            errors.Add(project.file, "missing: the content folder needs a content.json (see docs/content-sources.md)");
            return project;
        }
        string[] order = [];
        try
        {
            using var doc = SourceJson.Load(project.file);
            var root = SourceJson.Object(doc.RootElement, "content.json");
            SourceJson.OnlyKeys(root, "content.json", "appVersion", "appUrl", "baseUrl", "appResName", "resourceFolder", "platform",
                "modules", "initBuiltInModule", "updateMode", "initDownProcess", "connectUrlList");
            project.appVersion = SourceJson.Text(root, "appVersion") ?? project.appVersion;
            project.appUrl = SourceJson.Text(root, "appUrl") ?? "";
            // The caller's base URL wins over the one in content.json, which wins over the
            // default.
            project.baseUrl = baseUrl ?? SourceJson.Text(root, "baseUrl") ?? DefaultBaseUrl;
            project.appResName = SourceJson.Text(root, "appResName") ?? project.appResName;
            project.resourceFolder = SourceJson.Text(root, "resourceFolder") ?? project.resourceFolder;
            project.platform = SourceJson.Text(root, "platform") ?? project.platform;
            project.updateMode = (int)(SourceJson.Number(root, "updateMode") ?? 0);
            project.initDownProcess = SourceJson.Number(root, "initDownProcess") ?? 0.3;
            project.initBuiltInModule = SourceJson.Texts(root, "initBuiltInModule") ?? [];
            project.connectUrlList = SourceJson.Texts(root, "connectUrlList") ?? [];
            // The one key without a fallback: absent or null is an error, while an empty array is
            // accepted and gives a project without modules.
            order = SourceJson.Texts(root, "modules") ?? throw new FormatException("\"modules\" must list the module folders, in the order of the module configuration");
            // moduleUrl joins its pieces by plain concatenation, so the slash has to be there:
            // "host/game" would otherwise run into "zamplo_res" as "host/gamezamplo_res/".
            if (!project.baseUrl.EndsWith('/')) project.baseUrl += "/";
            if (!Uri.TryCreate(project.baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
                throw new FormatException($"base URL '{project.baseUrl}' is not an http or https URL");
            // The comparison is case-sensitive and includes defaults: setting only appResName to
            // "demo" fails, because the default folder "zamplo_res" does not contain it.
            if (!project.resourceFolder.Contains(project.appResName, StringComparison.Ordinal))
                throw new FormatException($"resource folder '{project.resourceFolder}' must contain the application resource name '{project.appResName}'");
            if (project.updateMode is not (0 or 1)) throw new FormatException("\"updateMode\" is 0 (normal) or 1 (force)");
        }
        catch (FormatException e)
        {
            errors.Add(project.file, e.Message);
            return project;
        }

        var modulesDir = Path.Combine(project.dir, "modules");
        foreach (var name in order)
        {
            var moduleDir = Path.Combine(modulesDir, name);
            if (!Directory.Exists(moduleDir)) { errors.Add(project.file, $"module folder modules/{name} does not exist"); continue; }
            // A module that fails to load has already recorded its error and returns null, so the
            // loop goes on to the next one. The list keeps the order of content.json.
            if (ModuleSource.Load(moduleDir, errors) is { } m) project.modules.Add(m);
        }
        // The reverse check finds folders on disk that nobody listed. Sorting them ordinally keeps
        // the errors in the same order on each run.
        if (Directory.Exists(modulesDir))
            foreach (var d in Directory.GetDirectories(modulesDir).Order(StringComparer.Ordinal))
                if (!order.Contains(Path.GetFileName(d))) errors.Add(d, "this module folder is not listed in content.json's \"modules\"");
        // Names are lowered before comparing with module keys, so "Hall" finds the module "hall".
        // Only loaded modules count, so a module rejected above is reported here too.
        foreach (var builtIn in project.initBuiltInModule)
            if (!project.modules.Any(m => m.key == builtIn.ToLowerInvariant()))
                errors.Add(project.file, $"built-in module '{builtIn}' is not one of the modules");

        project.resources = LoadResources(Path.Combine(project.dir, "resources"), errors);
        return project;
    }

    /// <summary>
    /// No folder means no built-in bundle and no error; a folder without resources.json is an
    /// error.
    /// </summary>
    static BundleSource? LoadResources(string dir, BuildErrors errors)
    {
        var spec = Path.Combine(dir, "resources.json");
        if (!Directory.Exists(dir)) return null;
        if (!File.Exists(spec)) { errors.Add(dir, "the resources folder needs a resources.json listing what goes into the built-in resources"); return null; }
        try
        {
            using var doc = SourceJson.Load(spec);
            // The bundle takes its paths out as strings, so it stays usable after the JSON
            // document is disposed on return.
            return ModuleSource.ReadBundle(null, "resources", dir, spec, doc.RootElement);
        }
        catch (FormatException e)
        {
            errors.Add(spec, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Gives the module bundles in module order, then the built-in resources if there are any.
    /// </summary>
    public IEnumerable<BundleSource> AllBundles() =>
        modules.SelectMany(m => m.bundles).Concat(resources is null ? [] : [resources]);
}
