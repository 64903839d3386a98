using Kestrel.Engine;

namespace Kestrel;

/// <summary>An entry of the atlas cache: the atlas and the registry name of the bundle it came from.</summary>
public sealed class SpriteAtlasDic
{
    public SpriteAtlasDic(string abName, SpriteAtlas spriteAtlas)
    {
        this.abName = abName;
        this.spriteAtlas = spriteAtlas;
    }

    public string abName;

    public SpriteAtlas? spriteAtlas;
}
