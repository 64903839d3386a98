using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Holds sprites set up in the scene content for the scripts to pick from.</summary>
public sealed class LoadSpritesHelper : Component
{
    public Sprite?[] sprites = Array.Empty<Sprite?>();

    public void ClearSprites() => sprites = Array.Empty<Sprite?>();
}
