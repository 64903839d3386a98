namespace Kestrel.Engine;

/// <summary>The kinds of asset an asset bundle holds; the numbers are stored in bundle files and never change.</summary>
public enum AssetType : byte
{
    /// <summary>A scene-object tree (<see cref="SceneTemplate"/>), stored as template JSON.</summary>
    Template = 1,
    /// <summary>A <see cref="Texture2D"/>: one settings byte, then a PNG file.</summary>
    Texture = 2,
    /// <summary>A <see cref="Sprite"/>: JSON naming a texture of the same bundle, its rectangle, pivot and border.</summary>
    Sprite = 3,
    /// <summary>A <see cref="SpriteAtlas"/>: JSON listing sprites of the same bundle.</summary>
    SpriteAtlas = 4,
    /// <summary>A <see cref="TextAsset"/>: the file's bytes as they are.</summary>
    Text = 5,
    /// <summary>An <see cref="AudioClip"/>: the WAV or OGG file as it is (the format follows the path's extension).</summary>
    Sound = 6,
    /// <summary>A <see cref="Material"/> with its shader's source, as JSON.</summary>
    Material = 7,
    /// <summary>A <see cref="Font"/>: the TrueType or OpenType file as it is.</summary>
    Font = 8,
    /// <summary>An <see cref="AnimationClip"/>, as JSON.</summary>
    Animation = 9,
}
