using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Answers the engine's requests for sprite atlases that are not loaded (a sprite shown before its
/// atlas) with the atlas found by name. The atlas's bundle must be loaded first; otherwise the request
/// stays unanswered.
/// </summary>
public sealed class AtlasLoader : View
{
    protected override void OnEnable() => SpriteAtlasManager.atlasRequested += RequestAtlas;

    protected override void OnDisable() => SpriteAtlasManager.atlasRequested -= RequestAtlas;

    void RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        Log.Info(string.Format("进行回调加载atlas=======tag:{0}=name:{1}========", tag, name));
        var atlas = ResourceManager.mIns?.GetSpriteAtlasByName(tag);
        if (atlas is null)
        {
            Log.Info("没有获取到图集 " + tag);
            return;
        }
        callback(atlas);
    }
}
