using Kestrel.Engine;

namespace Kestrel;

// Sprite atlases by name, and the atlas cache. Every atlas the loaders hand out by name is cached
// with the bundle it came from, so that lookups after the first cost nothing and the release
// operations (by atlas name, or all atlases of an unloaded bundle) find what they release.
public sealed partial class ResourceManager
{
    /// <summary>Atlas name (lower case) → the cached atlas and its bundle.</summary>
    readonly Dictionary<string, SpriteAtlasDic> m_SpriteAtlas = new(StringComparer.Ordinal);

    /// <summary>
    /// The atlas of that name (case does not matter): from the cache, or else from the loaded bundle
    /// that the atlas map names. Null when the bundle is not loaded or its load is still under way:
    /// this never starts a load.
    /// </summary>
    public SpriteAtlas? GetSpriteAtlasByName(string? atlasName)
    {
        if (atlasName is null) return null;
        var key = atlasName.ToLowerInvariant();
        if (m_SpriteAtlas.TryGetValue(key, out var cached))
        {
            if (IsAlive(cached.spriteAtlas)) return cached.spriteAtlas;
            // Destroyed with its bundle (a thorough unload) or dropped: look it up afresh.
            m_SpriteAtlas.Remove(key);
        }
        if (!m_SpriteAtlasName.TryGetValue(key, out var abName)) return null;
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var entry) || !entry.HasContent) return null;
        var atlas = entry.m_AssetBundle!.LoadAsset<SpriteAtlas>(key);
        if (atlas is not null) CacheAtlas(key, abName, atlas);
        return atlas;
    }

    /// <summary>The sprite from the atlas found by name, or else from the atlas loaded now from the bundle.</summary>
    public Sprite? GetSpriteSync(string abName, string atlasName, string spriteName)
    {
        var atlas = GetSpriteAtlasByName(atlasName) ?? LoadSyncSpriteAtlas(abName, atlasName);
        return atlas is null || spriteName is null ? null : atlas.GetSprite(spriteName);
    }

    /// <summary>Drops the cached atlas of exactly that name (the atlas itself stays in memory).</summary>
    public void UnloadSpriteAtlas(string atlasName)
    {
        if (atlasName is not null && m_SpriteAtlas.Remove(atlasName, out var dic))
        {
            dic.spriteAtlas = null;
            return;
        }
        Log.Warning("spriteAtlasName no exist in all SpriteAtlas");
    }

    /// <summary>Frees the cached atlas of that name (any case) from memory and drops it from the cache.</summary>
    public void UnLoadSpriteAtlasBySpriteName(string atlasName)
    {
        if (atlasName is null) return;
        var key = atlasName.ToLowerInvariant();
        if (!m_SpriteAtlas.Remove(key, out var dic)) return;
        FreeAtlas(dic);
        Log.Info("移除图集" + key);
    }

    /// <summary>Frees every cached atlas of the bundle, once the bundle's count has fallen to 0 or below.</summary>
    [Lua.LuaIgnore]
    public void UnLoadSpriteAtlasByAssetBundleName(string abName)
    {
        var realName = GetRealAssetPath(abName);
        if (realName is null) return;
        if (!m_LoadedAssetBundles.TryGetValue(realName, out var entry) || entry.m_ReferencedCount > 0) return;
        var names = new List<string>();
        foreach (var (atlasName, dic) in m_SpriteAtlas)
            if (dic.abName == realName) names.Add(atlasName);
        foreach (var atlasName in names)
        {
            m_SpriteAtlas.Remove(atlasName, out var dic);
            FreeAtlas(dic!);
            Log.Info("移除图集" + atlasName);
        }
        Log.Info("移除AB包" + realName + "中的所有图集");
    }

    /// <summary>
    /// Frees the atlas object. Sprites already handed out stay usable; a later load from its bundle,
    /// while that is loaded, decodes the atlas afresh.
    /// </summary>
    static void FreeAtlas(SpriteAtlasDic dic)
    {
        if (IsAlive(dic.spriteAtlas)) DestroyImmediate(dic.spriteAtlas);
        dic.spriteAtlas = null;
    }

    /// <summary>The cache key of an atlas asset name: its file name without extension, in lower case.</summary>
    static string AtlasKey(string assetName) => Path.GetFileNameWithoutExtension(assetName).ToLowerInvariant();

    void CacheAtlas(string key, string abName, SpriteAtlas atlas) => m_SpriteAtlas[key] = new SpriteAtlasDic(abName, atlas);

    /// <summary>Caches the atlases of an arrived result under the names they were asked for.</summary>
    void CacheLoadedAtlases(string abName, string[] assetNames, EngineObject?[] result)
    {
        var realName = GetRealAssetPath(abName);
        if (realName is null) return;
        for (int i = 0; i < result.Length && i < assetNames.Length; i++)
            if (result[i] is SpriteAtlas atlas && IsAlive(atlas) && assetNames[i] is not null)
                CacheAtlas(AtlasKey(assetNames[i]), realName, atlas);
    }
}
