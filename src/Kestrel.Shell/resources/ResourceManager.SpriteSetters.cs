using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Setting an image's sprite from an atlas, at once or once the atlas has arrived. A missing bundle,
// atlas or sprite leaves the image as it was.
public sealed partial class ResourceManager
{
    public void LoadSpriteSync(Image? image, string abName, string atlasName, string spriteName)
    {
        var sprite = GetSpriteSync(abName, atlasName, spriteName);
        if (sprite is not null && IsAlive(image)) image.sprite = sprite;
    }

    /// <summary>The image of the object itself (empty path) or of its descendant at the "/"-separated path.</summary>
    public void LoadSpriteSync(SceneObject? target, string abName, string atlasName, string spriteName, string? childPath)
    {
        if (IsAlive(target)) LoadSpriteSync(FindImage(target.transform, childPath), abName, atlasName, spriteName);
    }

    public void LoadSpriteSync(Transform? target, string abName, string atlasName, string spriteName, string? childPath)
    {
        if (IsAlive(target)) LoadSpriteSync(FindImage(target, childPath), abName, atlasName, spriteName);
    }

    /// <summary>
    /// Sets the image's sprite from the atlas, at once when the atlas is found by name, else when it has
    /// been loaded; then calls the function with the sprite (nil when the atlas lacks it) and releases it.
    /// Nothing is called for a missing image or a bundle without content.
    /// </summary>
    public void LoadSpriteAsync(LuaFunction? func, Image? image, string abName, string atlasName, string spriteName)
    {
        if (!IsAlive(image))
        {
            func?.Release();
            return;
        }
        var atlas = GetSpriteAtlasByName(atlasName);
        if (atlas is not null)
        {
            var sprite = atlas.GetSprite(spriteName);
            image.sprite = sprite;
            ScriptCallback.CallAndRelease(func, "ResourceManager.LoadSpriteAsync", sprite);
            return;
        }
        var names = new[] { atlasName };
        LoadAsset<SpriteAtlas>(abName, names, result =>
        {
            if (result.Length == 0)
            {
                func?.Release();
                return;
            }
            CacheLoadedAtlases(abName, names, result);
            // No atlas of that name in the bundle: the image keeps its sprite and the function hears nil.
            var sprite = (result[0] as SpriteAtlas)?.GetSprite(spriteName);
            if (sprite is not null && IsAlive(image)) image.sprite = sprite;
            ScriptCallback.CallAndRelease(func, "ResourceManager.LoadSpriteAsync", sprite);
        }, null);
    }

    public void LoadSpriteAsync(LuaFunction? func, SceneObject? target, string? childPath, string abName, string atlasName, string spriteName) =>
        LoadSpriteAsync(func, IsAlive(target) ? FindImage(target.transform, childPath) : null, abName, atlasName, spriteName);

    public void LoadSpriteAsync(LuaFunction? func, Transform? target, string? childPath, string abName, string atlasName, string spriteName) =>
        LoadSpriteAsync(func, IsAlive(target) ? FindImage(target, childPath) : null, abName, atlasName, spriteName);

    static Image? FindImage(Transform target, string? childPath)
    {
        if (string.IsNullOrEmpty(childPath)) return target.sceneObject.GetComponent<Image>();
        return target.Find(childPath)?.sceneObject.GetComponent<Image>();
    }
}
