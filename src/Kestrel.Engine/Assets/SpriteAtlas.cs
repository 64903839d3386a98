namespace Kestrel.Engine;

/// <summary>Sprites packed into one or more textures, looked up by sprite name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        foreach (var s in sprites) m_Sprites[s.name] = s;
    }

    public int spriteCount => m_Sprites.Count;

    public IEnumerable<string> SpriteNames => m_Sprites.Keys;

    /// <summary>The sprite of that name (a "(Clone)" suffix is ignored), or null.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (m_Sprites.TryGetValue(spriteName, out var s)) return s;
        const string clone = "(Clone)";
        return spriteName.EndsWith(clone, StringComparison.Ordinal) && m_Sprites.TryGetValue(spriteName[..^clone.Length], out s) ? s : null;
    }

    public Sprite[] GetSprites() => m_Sprites.Values.ToArray();
}
