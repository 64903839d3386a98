namespace Kestrel;

/// <summary>
/// One module update on its way through the update manager's steps: the remote entry and where its
/// files lie, what the manifest asks for, and how far the loading bar moves while the files arrive.
/// </summary>
sealed class ModuleUpdate(string name, ModuleGameConfig remote, string baseUrl, string stamp)
{
    /// <summary>The module name in lower case.</summary>
    public string Name { get; } = name;

    /// <summary>The module's entry in the remote configuration; its version is the one installed.</summary>
    public ModuleGameConfig Remote { get; } = remote;

    /// <summary>The module root with the platform and version folders, ending in "/".</summary>
    public string BaseUrl { get; } = baseUrl;

    /// <summary>The cache-busting query value, taken once per module update so all its URLs agree.</summary>
    public string Stamp { get; } = stamp;

    /// <summary>The remote manifest and its checked entries (set by the manifest step).</summary>
    public ModuleMD5File Manifest { get; set; } = null!;
    public List<(string key, ModuleMD5Data data, string localPath)> Entries { get; set; } = null!;

    /// <summary>The temporary files this update's transfers were given.</summary>
    public readonly HashSet<string> Partials = new(StringComparer.Ordinal);

    /// <summary>The checked dependency file as it came (set by the dependency step, installed by the commit).</summary>
    public byte[] DependencyFile { get; set; } = [];

    /// <summary>The request manager the transfers go through (set before the files are compared).</summary>
    public WebRequestManager Requests { get; set; } = null!;

    /// <summary>The loading bar at the end of this module, at its start, and this module's share of it.</summary>
    public double FileProcess, LastFileProcess, OnceProcess;

    /// <summary>The bytes the manifest names for the files being downloaded.</summary>
    public ulong TotalBytes;

    /// <summary>Set by the step that failed; the steps after it do not run.</summary>
    public bool Failed;
}
