using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Loads the downloaded content's asset bundles, each after the bundles it depends on (learnt from its
/// module's "dependency.json"), counts their references and hands the assets to native and script
/// callbacks. Asynchronous loads go through one queue, one bundle chain at a time, in routines hosted
/// by this component; blocking twins share the same registry. Main thread only.
/// </summary>
public sealed partial class ResourceManager : Manager
{
    const string SpriteAtlasExtension = ".spriteatlas";

    static ResourceManager? s_Instance;

    string m_BaseDownloadingURL = "";

    /// <summary>Every bundle requested and not unloaded, in any state.</summary>
    readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);

    /// <summary>The load queue; a bundle stands in it at most once.</summary>
    readonly List<AssetBundleInfo> mLoadingAssetBundles = new();

    /// <summary>The entry whose queued load is running; while set, no other queued load starts.</summary>
    AssetBundleInfo? mLoadingAssetBundleInfo;

    /// <summary>Bundle name → its direct dependencies, recorded when its load walked them.</summary>
    readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);

    /// <summary>Module key → its parsed dependency file, kept once read.</summary>
    readonly Dictionary<string, ModuleDependency> m_ModuleDependency = new(StringComparer.Ordinal);

    /// <summary>Sprite-atlas name → the bundle that holds it.</summary>
    readonly Dictionary<string, string> m_SpriteAtlasName = new(StringComparer.Ordinal);

    /// <summary>
    /// Entries whose bundle load (asynchronous) is running right now, as the queued bundle or as a
    /// dependency; an unload leaves these registered so the load never finishes into a lost entry.
    /// </summary>
    readonly HashSet<AssetBundleInfo> m_LoadsInProgress = new();

    /// <summary>The registered instance; fetched again from the registry once the stored one is destroyed.</summary>
    public static ResourceManager? mIns
    {
        get
        {
            if (!IsAlive(s_Instance)) s_Instance = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            return s_Instance;
        }
    }

    /// <summary>Fixes the local bundle root (a file URL of the data folder), then calls <paramref name="initOK"/> at once.</summary>
    public void Initialize(Action? initOK = null)
    {
        m_BaseDownloadingURL = Util.GetRelativePath();
        Log.Info("ResourceManager initialized, bundles load from " + m_BaseDownloadingURL);
        if (initOK is null) return;
        try { initOK(); }
        catch (Exception e) { Log.Error($"ResourceManager.Initialize: the completion callback failed: {e}"); }
    }

    public string GetBaseDownloadingURL()
    {
        if (m_BaseDownloadingURL.Length == 0) m_BaseDownloadingURL = Util.GetRelativePath();
        return m_BaseDownloadingURL;
    }

    /// <summary>The registry entry by exact key, whatever its state.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName) =>
        abName is not null && m_LoadedAssetBundles.TryGetValue(abName, out var info) ? info : null;

    /// <summary>The module key of a bundle: the text before the first "/", or the whole name.</summary>
    public static string GetModuleNameByAssetBundleName(string abName)
    {
        int slash = abName.IndexOf('/');
        return slash < 0 ? abName : abName[..slash];
    }

    public ModuleDependency? GetModuleDependency(string moduleName) =>
        moduleName is not null && m_ModuleDependency.TryGetValue(moduleName, out var d) ? d : null;

    /// <summary>
    /// The registry name of a bundle: lower case with the ".abx" extension, module folder first
    /// ("Hall/LaunchUpdate" → "hall/launchupdate.abx"). The built-in folder name is kept as it is. A name
    /// without a module folder is refused with an error and gives null.
    /// </summary>
    public string? GetRealAssetPath(string? abName)
    {
        if (abName == AppConst.AssetDir) return abName;
        var name = (abName ?? "").ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        if (name.Contains('/')) return name;
        Log.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>
    /// Frees every loaded asset that nothing references any more. Assets are managed objects, so a
    /// full collection is what frees them; it blocks the frame it runs in, like the scripts expect.
    /// </summary>
    public void UnLoadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Log.Info("ResourceManager.UnLoadUnusedAssets: unreferenced assets freed");
    }

    AssetBundleInfo FindOrCreateEntry(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
        {
            info = new AssetBundleInfo(abName);
            m_LoadedAssetBundles.Add(abName, info);
        }
        return info;
    }

    /// <summary>
    /// The local file of a bundle URL. The base is a file URL of the data folder; anything else means
    /// the manager was not initialised, and nothing is read.
    /// </summary>
    static string? LocalPathOf(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
        Log.Error($"ResourceManager: {url} is not a local file URL; call ResourceManager.Initialize before loading bundles");
        return null;
    }

    /// <summary>
    /// The end of every bundle load, asynchronous or blocking: records the atlases the bundle holds,
    /// stores the content (possibly none), counts the load and marks the entry loaded.
    /// </summary>
    void FinishBundleLoad(AssetBundleInfo entry, AssetBundle? bundle)
    {
        if (IsAlive(bundle))
        {
            foreach (var assetName in bundle.GetAllAssetNames())
            {
                if (!assetName.EndsWith(SpriteAtlasExtension, StringComparison.OrdinalIgnoreCase)) continue;
                var atlasName = Path.GetFileNameWithoutExtension(assetName);
                if (m_SpriteAtlasName.TryAdd(atlasName, entry.abName))
                    Log.Info("Add abName:" + entry.abName + " > spriteAtlasName:" + atlasName + " successfully");
            }
        }
        entry.m_AssetBundle = bundle;
        entry.m_ReferencedCount++;
        entry.loadState = LoadState.Loaded;
    }

    /// <summary>
    /// Finds the dependency list of a bundle in its module's record, logging why the load cannot go on
    /// when there is none. An array of null means "go on with no dependencies".
    /// </summary>
    bool TryGetDependencies(AssetBundleInfo entry, string moduleName, out string[] dependencies)
    {
        dependencies = Array.Empty<string>();
        if (!m_ModuleDependency.TryGetValue(moduleName, out var record))
        {
            Log.Error(moduleName + "依赖文件中不存在，加载失败 需要资源" + entry.abName);
            return false;
        }
        if (record.dependency is null || !record.dependency.TryGetValue(entry.abName, out var deps))
        {
            Log.Error("现有的所有依赖文件中不包含" + entry.abName + "，加载失败");
            return false;
        }
        CheckVersionHash(record, moduleName, entry.abName);
        dependencies = deps ?? Array.Empty<string>();
        return true;
    }

    /// <summary>
    /// Bundles are read straight from the data folder, which the hot update keeps current, so the
    /// version hash keys no cache here; a missing or malformed one is still a fault of the content
    /// build worth seeing, and is reported without stopping the load.
    /// </summary>
    static void CheckVersionHash(ModuleDependency record, string moduleName, string abName)
    {
        if (record.hash128 is not null && record.hash128.TryGetValue(abName, out var hash) && IsHash128(hash)) return;
        Log.Warning($"dependency.json of module {moduleName} has no valid hash128 entry for {abName}; the bundle is loaded from its file as it is (rebuild the module to add it)");
    }

    static bool IsHash128(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigit);
}
