using System.Buffers.Binary;
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Writes an ".abx" bundle. Paths are stored in lower case with "/" separators; entries are stored sorted by
/// path and kind, so the same assets always give the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    readonly Dictionary<(string path, AssetType type), (string name, byte[] payload)> m_Entries = new();
    readonly List<(string sprite, string texture)> m_SpriteTextures = new();
    readonly List<(string atlas, string sprite)> m_AtlasSprites = new();

    /// <param name="bundleName">The bundle's name: its path below the content root with the extension ("hall/lobby.abx").</param>
    public AssetBundleWriter(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        this.bundleName = AssetIndex.Normalize(bundleName);
    }

    public string bundleName { get; }

    public int count => m_Entries.Count;

    /// <summary>Adds an entry. <paramref name="name"/> (the loaded object's name) defaults to the file name without extension.</summary>
    public void Add(string path, AssetType type, byte[] payload, string? name = null)
    {
        var key = AssetIndex.Normalize(path);
        if (key.Length == 0) throw new ArgumentException("an asset needs a path", nameof(path));
        if (!m_Entries.TryAdd((key, type), (name ?? DefaultName(path), payload)))
            throw new ArgumentException($"bundle '{bundleName}' already has a {type} at '{key}'", nameof(path));
    }

    public void AddTemplate(string path, TemplateDocument template, string? name = null) => Add(path, AssetType.Template, template.ToJson(), name);

    public void AddTexture(string path, byte[] png, bool bilinear = true, string? name = null) => Add(path, AssetType.Texture, TextureCodec.Encode(png, bilinear), name);

    /// <summary>A sprite on a texture of this bundle; <paramref name="rect"/> is in pixels from the texture's bottom left.</summary>
    public void AddSprite(string path, string texturePath, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f, string? name = null)
    {
        var texture = AssetIndex.Normalize(texturePath);
        Add(path, AssetType.Sprite, SpriteCodec.Encode(new SpriteCodec.Description(texture, rect, pivot, border, pixelsPerUnit)), name);
        m_SpriteTextures.Add((AssetIndex.Normalize(path), texture));
    }

    /// <summary>An atlas of sprites of this bundle. Its name (file name without extension) is the atlas name scripts use.</summary>
    public void AddSpriteAtlas(string path, IEnumerable<string> spritePaths, string? name = null)
    {
        var sprites = spritePaths.Select(AssetIndex.Normalize).ToList();
        Add(path, AssetType.SpriteAtlas, SpriteAtlasCodec.Encode(sprites), name);
        foreach (var s in sprites) m_AtlasSprites.Add((AssetIndex.Normalize(path), s));
    }

    public void AddText(string path, byte[] bytes, string? name = null) => Add(path, AssetType.Text, bytes, name);

    public void AddSound(string path, byte[] file, string? name = null) => Add(path, AssetType.Sound, file, name);

    public void AddFont(string path, byte[] file, string? name = null) => Add(path, AssetType.Font, file, name);

    public void AddMaterial(string path, MaterialDescription material, string? name = null) => Add(path, AssetType.Material, material.ToJson(), name);

    public void AddAnimation(string path, AnimationClip clip, string? name = null) => Add(path, AssetType.Animation, AnimationClipCodec.Encode(clip), name);

    /// <summary>The bundle file. Throws <see cref="InvalidOperationException"/> when a sprite or atlas names an entry that was not added.</summary>
    public byte[] ToBytes()
    {
        foreach (var (sprite, texture) in m_SpriteTextures)
            if (!m_Entries.ContainsKey((texture, AssetType.Texture)))
                throw new InvalidOperationException($"sprite '{sprite}' of bundle '{bundleName}' uses texture '{texture}', which the bundle lacks");
        foreach (var (atlas, sprite) in m_AtlasSprites)
            if (!m_Entries.ContainsKey((sprite, AssetType.Sprite)))
                throw new InvalidOperationException($"atlas '{atlas}' of bundle '{bundleName}' lists sprite '{sprite}', which the bundle lacks");
        var sorted = m_Entries
            .OrderBy(e => e.Key.path, StringComparer.Ordinal).ThenBy(e => e.Key.type)
            .Select(e => (e.Key.path, e.Value.name, e.Key.type, e.Value.payload))
            .ToList();
        return BundleFormat.Write(bundleName, sorted);
    }

    /// <summary>The version hash stored in a bundle file's header, as 32 hexadecimal digits.</summary>
    public static string ContentHash(byte[] bundleFile)
    {
        if (bundleFile.Length < BundleFormat.HeaderSize) throw new ArgumentException("not a bundle file", nameof(bundleFile));
        return BinaryPrimitives.ReadUInt128LittleEndian(bundleFile.AsSpan(8)).ToString("x32");
    }

    static string DefaultName(string path)
    {
        var file = path.Replace('\\', '/');
        file = file[(file.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
