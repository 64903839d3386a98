using Kestrel.Engine;

namespace Kestrel;

// The engine's bundle cache. This engine reads every bundle straight from its file in the data folder,
// which the hot update keeps current, so no older version is kept on disk under a version hash. What it
// can still hold is an open copy of the bundle that nobody owns any more: one opened directly (a script's
// AssetBundle.LoadFromFile) and never unloaded. Dropping those makes the next load read the file as it
// is now; the copy the registry serves from, and the script bundles the VM reads, stay as they are.
public sealed partial class ResourceManager
{
    /// <summary>
    /// Drops every open copy of the bundle that neither the registry nor the script loader holds (assets
    /// already taken from it stay alive). True when one was dropped; a name without "/" is refused as
    /// <see cref="GetRealAssetPath"/> refuses it.
    /// </summary>
    public bool ClearAssetBundleCache(string abName)
    {
        var realName = GetRealAssetPath(abName);
        if (realName is null) return false;
        var held = m_LoadedAssetBundles.TryGetValue(realName, out var entry) ? entry.m_AssetBundle : null;
        var scripts = LuaManager?.Loader;
        int dropped = 0;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.name != realName || ReferenceEquals(bundle, held) || (scripts?.Holds(bundle) ?? false)) continue;
            bundle.Unload(false);
            dropped++;
        }
        Log.Info($"ClearAssetBundleCache {realName}: {dropped} cached cop{(dropped == 1 ? "y" : "ies")} dropped");
        return dropped > 0;
    }
}
