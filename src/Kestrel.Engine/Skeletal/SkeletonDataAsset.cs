namespace Kestrel.Engine;

/// <summary>
/// A skeleton as content ships it: the skeleton source (JSON text), the atlases its region attachments are
/// cut from, the material to draw with and the default mix time. The data is read once, on first use; a
/// source that does not read is logged and gives no data.
/// </summary>
public sealed class SkeletonDataAsset : EngineObject
{
    SkeletonData? m_Data;
    bool m_Tried;

    public SkeletonDataAsset(string name, TextAsset source, params SpriteAtlas[] atlases)
    {
        this.name = name;
        skeletonJson = source;
        atlasAssets = atlases.ToList();
    }

    public TextAsset skeletonJson { get; }
    public List<SpriteAtlas> atlasAssets { get; }
    /// <summary>The material skeletons of this asset draw with (null: the default UI material).</summary>
    public Material? material { get; set; }
    public float defaultMix { get; set; }

    public SkeletonData? GetSkeletonData(bool quiet = false)
    {
        if (m_Tried) return m_Data;
        m_Tried = true;
        try { m_Data = SkeletonJson.Read(skeletonJson.text, name); }
        catch (FormatException e)
        {
            if (!quiet) Log.Error($"the skeleton '{name}' does not read: {e.Message}; rebuild its source with the content tool");
        }
        return m_Data;
    }

    public AnimationStateData? GetAnimationStateData() =>
        GetSkeletonData() is { } d ? new AnimationStateData(d) { defaultMix = defaultMix } : null;

    /// <summary>The region named by an attachment path, from the first atlas that has it.</summary>
    public Sprite? FindRegion(string path)
    {
        foreach (var a in atlasAssets) if (IsAlive(a) && a.GetSprite(path) is { } s) return s;
        return null;
    }
}
