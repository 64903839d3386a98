using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Remote pictures (avatars, banners) as sprites for the scripts. Callers that ask for a URL while it
/// is being downloaded share that one download. The callback hears (1, URL) when the download starts,
/// then once (0, sprite) or (2, error text); a finished URL is downloaded anew when asked again.
/// </summary>
public static class NetworkLoadImageManager
{
    internal static readonly List<NetworkLoadImageData> downLoadList = new();
    static WebRequestManager? webRequestManager;

    static NetworkLoadImageManager()
    {
        // Entries refer to the request manager and script functions of one run of the engine.
        FrameLoop.Resetting += () =>
        {
            downLoadList.Clear();
            webRequestManager = null;
        };
    }

    /// <summary>Loads the picture at <paramref name="url"/>; keeps its bytes at <paramref name="localSavePath"/> when one is given.</summary>
    public static void LoadImage(string url, LuaFunction? callback, string? localSavePath = null)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("NetworkLoadImageManager.LoadImage: no picture URL was given; pass the picture's URL");
            ScriptCallback.CallAndRelease(callback, "picture", 2, "no picture URL was given");
            return;
        }
        var entry = downLoadList.Find(e => e.url == url);
        if (entry is not null)
        {
            if (callback is not null) entry.luaFunctions.Add(callback);
            return;
        }
        if (!EngineObject.IsPresent(webRequestManager)) webRequestManager = AppFacade.Instance.GetManager<WebRequestManager>(ManagerName.UWR);
        if (webRequestManager is null)
        {
            string error = $"no request manager ({ManagerName.UWR}) is registered to download pictures; register it at start-up";
            Log.Error("NetworkLoadImageManager.LoadImage: " + error);
            ScriptCallback.CallAndRelease(callback, "picture", 2, error);
            return;
        }
        entry = new NetworkLoadImageData(url, localSavePath, () => downLoadList.RemoveAll(e => e.url == url));
        if (callback is not null) entry.luaFunctions.Add(callback);
        downLoadList.Add(entry);
        webRequestManager.AddTask(entry.requestTask);
    }

    /// <inheritdoc cref="LoadImage"/>
    public static void LoadSprite(string url, LuaFunction? callback, string? localSavePath = null) => LoadImage(url, callback, localSavePath);
}
