using Kestrel.Engine;

namespace Kestrel;

// Unloading: one call removes a bundle whatever its count; the count only decides whether the bundle's
// cached atlases are released. Dependencies stay loaded.
public sealed partial class ResourceManager
{
    /// <summary>
    /// Lowers the bundle's count and, unless it waits in the queue or is being loaded, unloads it and
    /// removes it from the registry. <paramref name="isThorough"/> also destroys the assets already taken from it.
    /// </summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var realName = GetRealAssetPath(abName);
        if (realName is null) return;
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + realName);
        UnloadAssetBundleInternal(realName, isThorough);
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + realName);
    }

    void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var entry)) return;
        entry.m_ReferencedCount--;
        // A queued bundle is never unloaded: the queue will still load and serve it.
        if (IsQueued(abName)) return;
        if (m_LoadsInProgress.Contains(entry))
        {
            // Removing it now would let the running load finish into an entry nobody can reach, and
            // the next request would open the same file a second time.
            Log.Warning($"{abName} is still loading and stays registered; unload it again once its load has finished");
            return;
        }
        // An entry without content (never loaded, stopped at a missing dependency file, or given
        // nothing by its file) is removed like any other, so that a later request tries again.
        if (entry.HasContent) entry.m_AssetBundle!.Unload(isThorough);
        UnLoadSpriteAtlasByAssetBundleName(abName);
        m_LoadedAssetBundles.Remove(abName);
        m_Dependencies.Remove(abName);
        Log.Info(abName + " has been unloaded successfully");
    }
}
