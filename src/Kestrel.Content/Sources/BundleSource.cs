namespace Kestrel.Content;

/// <summary>One bundle to build: its name and, per kind, the source files or folders it takes.</summary>
internal sealed class BundleSource
{
    public BundleSource(ModuleSource? module, string key, string root, string spec)
    {
        this.module = module;
        this.key = key;
        this.root = root;
        this.spec = spec;
        bundleName = module is null ? "resources" : $"{module.key}/{key}.abx";
    }

    /// <summary>The module, or null for the built-in resources.</summary>
    public ModuleSource? module { get; }

    /// <summary>The bundle's key within its module (its file name without ".abx").</summary>
    public string key { get; }

    /// <summary>The bundle's name: "hall/lobby.abx" (or "resources").</summary>
    public string bundleName { get; }

    /// <summary>The folder paths are relative to.</summary>
    public string root { get; }

    /// <summary>The file that describes the bundle (for errors).</summary>
    public string spec { get; }

    public Dictionary<SourceKind, List<string>> paths { get; } = new();

    /// <summary>The prefix of the bundle's asset paths: "assets/hall/" (nothing for the built-in resources).</summary>
    public string assetPrefix => module is null ? "" : $"assets/{module.key}/";

    /// <summary>The file name in the module folder: "lobby.abx".</summary>
    public string fileName => module is null ? Kestrel.Engine.Resources.BundleFileName : key + ".abx";
}
