/*
 * Ties stored asset kinds to engine classes, so lookups by type can filter bundle entries before
 * decoding them.
 */
namespace Kestrel.Engine;

/// <summary>Which engine type each stored kind of asset loads as.</summary>
public static class AssetTypes
{
    /// <summary>
    /// Throws for an undefined kind, so a new one needs an arm here.
    /// </summary>
    public static Type ClrType(this AssetType type) => type switch
    {
        AssetType.Template => typeof(SceneTemplate),
        AssetType.Texture => typeof(Texture2D),
        AssetType.Sprite => typeof(Sprite),
        AssetType.SpriteAtlas => typeof(SpriteAtlas),
        AssetType.Text => typeof(TextAsset),
        AssetType.Sound => typeof(AudioClip),
        AssetType.Material => typeof(Material),
        AssetType.Font => typeof(Font),
        AssetType.Animation => typeof(AnimationClip),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not an asset type"),
    };

    /// <summary>
    /// Relies on the kinds being contiguous: 1 to 9 pass, 0 and 10 fail.
    /// </summary>
    public static bool IsDefined(byte value) => value is >= (byte)AssetType.Template and <= (byte)AssetType.Animation;
}
