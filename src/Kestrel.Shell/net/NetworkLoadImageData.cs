using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// One picture download in flight, shared by every caller that asked for its URL meanwhile. Its request's
/// handlers answer them all: (1, URL) when it starts, then once (0, sprite) or (2, error text).
/// </summary>
internal sealed class NetworkLoadImageData
{
    public readonly string url;
    public readonly string? localSavePath;
    public readonly List<LuaFunction> luaFunctions = new();
    public readonly WebRequestTask requestTask;
    public readonly Action onDestroy;

    public NetworkLoadImageData(string url, string? localSavePath, Action onDestroy)
    {
        this.url = url;
        this.localSavePath = localSavePath;
        this.onDestroy = onDestroy;
        requestTask = new WebRequestTask(url, DownLoadType.GET, OnFinish, OnBegin, OnError) { downLoadState = DownLoadState.Waiting };
    }

    string What => "picture " + WebRequestDataTask.WithoutQuery(url);

    void OnBegin(WebRequest request, WebRequestTask task)
    {
        foreach (var f in luaFunctions.ToArray())
        {
            try { if (f.IsAlive) f.Call(1, url); }
            catch (Exception e) { Log.Error($"{What}: the script callback failed on the start notice: {e.Message}"); }
        }
    }

    void OnFinish(WebRequest request, WebRequestTask task)
    {
        // Out of the list before anyone is answered: a callback that asks for the URL again starts a
        // new download instead of joining this one, which would never answer it.
        onDestroy();
        var waiting = TakeWaiting();
        if (waiting.Length > 0)
        {
            var sprite = MakeSprite(request.data, out string? error);
            if (sprite is null)
            {
                Answer(waiting, 2, error);
                return;
            }
            Answer(waiting, 0, sprite);
        }
        if (!string.IsNullOrEmpty(localSavePath)) SaveCopy(request.data, localSavePath);
    }

    void OnError(WebRequest request, WebRequestTask task)
    {
        onDestroy();
        Answer(TakeWaiting(), 2, request.error ?? $"the {What} could not be downloaded");
    }

    LuaFunction[] TakeWaiting()
    {
        var waiting = luaFunctions.ToArray();
        luaFunctions.Clear();
        return waiting;
    }

    void Answer(LuaFunction[] waiting, int code, object? value)
    {
        foreach (var f in waiting) ScriptCallback.CallAndRelease(f, What, code, value);
    }

    /// <summary>
    /// The picture as a sprite over its whole texture, pivot bottom left, or null when it is no picture.
    /// The bytes are decoded before a texture is made, so a picture that fails leaves none behind.
    /// </summary>
    Sprite? MakeSprite(byte[] data, out string? error)
    {
        var texture = Texture2D.FromImage(data, Path.GetFileName(WebRequestDataTask.WithoutQuery(url)));
        if (texture is null)
        {
            error = $"the {What} could not be decoded: its {data.Length} bytes are not a PNG or JPEG image";
            Log.Error(error);
            return null;
        }
        try
        {
            error = null;
            return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
        }
        catch (Exception e)
        {
            EngineObject.Destroy(texture);
            error = $"the {What} could not be made a sprite: {e.Message}";
            Log.Error(error);
            return null;
        }
    }

    /// <summary>
    /// Keeps the downloaded bytes at <paramref name="path"/>, written beside it and then put in its place,
    /// so that a failed write never leaves half a picture. The callers have their sprite already; a copy
    /// that cannot be written only costs a download next time.
    /// </summary>
    void SaveCopy(byte[] data, string path)
    {
        string temp = "";
        try
        {
            string target = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = target + ".part-" + Guid.NewGuid().ToString("N")[..8];
            File.WriteAllBytes(temp, data);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"the {What} was shown, but its copy could not be written to {path}: {e.Message}; check the path and the free space");
            try { if (temp.Length > 0 && File.Exists(temp)) File.Delete(temp); }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove {temp}: {f.Message}"); }
        }
    }
}
