using Kestrel.Engine;

namespace Kestrel;

// Typed blocking front ends over the blocking asset load.
public sealed partial class ResourceManager
{
    /// <summary>The template itself, not an instance.</summary>
    public SceneTemplate? LoadSyncTemplate(string abName, string assetName) => LoadSyncAsset<SceneTemplate>(abName, assetName);

    /// <summary>An active instance under the parent, named like the asset; null when the template or the parent is missing.</summary>
    public SceneObject? LoadSyncTemplate(string abName, string assetName, Transform? parent) =>
        InstantiateUnder(LoadSyncAsset<SceneTemplate>(abName, assetName), parent, assetName);

    public SceneObject? LoadSyncTemplate(string abName, string assetName, SceneObject? parent) =>
        LoadSyncTemplate(abName, assetName, IsAlive(parent) ? parent.transform : null);

    /// <summary>The atlas, kept in the atlas cache so the atlas release operations reach it.</summary>
    public SpriteAtlas? LoadSyncSpriteAtlas(string abName, string assetName)
    {
        var atlas = LoadSyncAsset<SpriteAtlas>(abName, assetName);
        if (atlas is not null) CacheAtlas(AtlasKey(assetName), GetRealAssetPath(abName)!, atlas);
        return atlas;
    }

    public Sprite? LoadSyncSprite(string abName, string assetName) => LoadSyncAsset<Sprite>(abName, assetName);

    public AudioClip? LoadSyncSound(string abName, string assetName) => LoadSyncAsset<AudioClip>(abName, assetName);

    public TextAsset? LoadSyncTextAsset(string abName, string assetName) => LoadSyncAsset<TextAsset>(abName, assetName);

    public Material? LoadSyncMaterialAsset(string abName, string assetName) => LoadSyncAsset<Material>(abName, assetName);

    public Font? LoadSyncFont(string abName, string assetName) => LoadSyncAsset<Font>(abName, assetName);

    /// <summary>Kept for the scripts that call it; there is nothing of that kind to load.</summary>
    public void LoadPCKSync(string abName, string assetName) { }
}
