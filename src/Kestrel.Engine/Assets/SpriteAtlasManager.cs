namespace Kestrel.Engine;

/// <summary>
/// Late binding of sprite atlases: whatever shows a sprite whose atlas is not loaded asks here by the
/// atlas's tag, and a listener answers through the callback once it has the atlas (or never).
/// </summary>
public static class SpriteAtlasManager
{
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested;

    /// <summary>Asks the listeners for the atlas; false when nobody listens.</summary>
    public static bool RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        MainThread.Assert("SpriteAtlasManager.RequestAtlas");
        var listeners = atlasRequested;
        if (listeners is null) return false;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<string, Action<SpriteAtlas>>)d)(tag, callback); }
            catch (Exception e) { Log.Error($"answering the request for sprite atlas '{tag}' failed: {e}"); }
        }
        return true;
    }
}
