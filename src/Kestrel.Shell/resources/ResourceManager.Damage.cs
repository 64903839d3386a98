using Kestrel.Engine;

namespace Kestrel;

// Installed bundles that turn out damaged or missing: deleting them by hand would not bring them back,
// because a module recorded current is not compared with its manifest. The module is marked instead,
// so that its next update compares every file and downloads the damaged ones again.
public sealed partial class ResourceManager
{
    protected override void Awake()
    {
        base.Awake();
        AssetBundle.fileFailed += OnBundleFileFailed;
    }

    protected override void OnDestroy()
    {
        AssetBundle.fileFailed -= OnBundleFileFailed;
        base.OnDestroy();
    }

    /// <summary>Marks the module of a failed bundle file in the data folder for a file-by-file check.</summary>
    static void OnBundleFileFailed(string path, string what)
    {
        string dataPath = Util.DataPath;
        string full, data;
        try
        {
            full = Path.GetFullPath(path).Replace('\\', '/');
            data = Path.GetFullPath(dataPath).Replace('\\', '/').TrimEnd('/') + "/";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return; }
        // Only the hot update's own files can be fetched again.
        if (!full.StartsWith(data, StringComparison.Ordinal)) return;
        string relative = full[data.Length..];
        int slash = relative.IndexOf('/');
        if (slash <= 0) return;
        string module = relative[..slash];
        if (!ModuleName.IsSafe(module, out _)) return;
        ModuleRecheck.Mark(dataPath, module, $"{relative}: {what}");
        Log.Error($"bundle {relative} of module {module} cannot be used ({what}); the module's next update (at the next start, or when the scripts check it) compares every file of it with its manifest and downloads the damaged ones again");
    }
}
