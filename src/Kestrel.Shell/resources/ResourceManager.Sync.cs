using Kestrel.Engine;

namespace Kestrel;

// The blocking path: the same registry, states and counts as the queue, loaded within one call on the
// main thread. It never waits for an asynchronous load that is under way.
public sealed partial class ResourceManager
{
    /// <summary>
    /// Loads the bundle (with its dependencies) if it was never loaded, then the named asset, now. Gives
    /// null for a refused name, a bundle without content, one whose asynchronous load is under way, or
    /// a missing asset.
    /// </summary>
    [Lua.LuaIgnore]
    public T? LoadSyncAsset<T>(string abName, string assetName) where T : EngineObject =>
        LoadSyncAsset(typeof(T), abName, assetName) as T;

    EngineObject? LoadSyncAsset(Type assetType, string abName, string assetName)
    {
        var realName = GetRealAssetPath(abName);
        if (realName is null) return null;
        var entry = FindOrCreateEntry(realName);
        if (entry.loadState == LoadState.None) OnSyncIntLoadAsset(entry);
        var bundle = entry.m_AssetBundle;
        if (!IsAlive(bundle) || assetName is null) return null;
        var asset = bundle.LoadAsset(assetName, assetType);
        if (asset is not null)
            Log.Info(">> ResourceManager > OnStartAssetLoad > LoadAsset > abName = " + realName + ", assetName = " + assetName);
        else
            Log.Warning(">> ResourceManager > OnStartAssetLoad > LoadAsset Empty > abName = " + realName + ", assetName = " + assetName);
        return asset;
    }

    /// <summary>Loads the bundle and its dependencies now if it was never loaded.</summary>
    public void LoadAssetBundleSync(string abName)
    {
        var realName = GetRealAssetPath(abName);
        if (realName is null) return;
        var entry = FindOrCreateEntry(realName);
        if (entry.loadState == LoadState.None) OnSyncIntLoadAsset(entry);
        Log.Info(">> ResourceManager > LoadAssetBundleSync > " + realName + " > load finish.  " + entry.m_ReferencedCount);
    }

    /// <summary>Registers the bundle without loading anything.</summary>
    public void LoadOneSyncAssetBundle(string abName)
    {
        var realName = GetRealAssetPath(abName);
        if (realName is not null) FindOrCreateEntry(realName);
    }

    public void LoadSyncAssetBundles(string[]? abNames)
    {
        if (abNames is null) return;
        foreach (var name in abNames) LoadOneSyncAssetBundle(name);
    }

    /// <summary>The blocking twin of the queued bundle load.</summary>
    void OnSyncIntLoadAsset(AssetBundleInfo entry)
    {
        entry.loadState = LoadState.Loading;
        var url = GetBaseDownloadingURL() + entry.abName;
        var moduleName = GetModuleNameByAssetBundleName(entry.abName);

        InternalCheckSyncModuleDependency(moduleName);
        if (!TryGetDependencies(entry, moduleName, out var dependencies)) return;

        if (dependencies.Length > 0)
        {
            m_Dependencies[entry.abName] = dependencies;
            foreach (var depName in dependencies)
            {
                if (string.IsNullOrEmpty(depName)) continue;
                var dep = FindOrCreateEntry(depName);
                if (dep.loadState == LoadState.Loaded) dep.m_ReferencedCount++;
                else if (dep.loadState == LoadState.None) OnSyncIntLoadAsset(dep);
            }
        }

        Log.Info(">>> 开始加载资源 " + url);
        var path = LocalPathOf(url);
        var bundle = path is null ? null : AssetBundle.LoadFromFile(path);
        Log.Info(">>> 加载资源完毕 " + url);
        FinishBundleLoad(entry, bundle);
    }
}
