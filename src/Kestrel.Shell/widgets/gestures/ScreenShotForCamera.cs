using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Captures the screen or a camera's picture into a texture and, when asked, a PNG file. Files go only
/// inside the user's data folder (the application folder may be read-only): a script's path is taken
/// relative to it, and absolute paths or ".." are refused with a log line. Every failure is logged and
/// answered with false or none, never raised; the render targets used are destroyed, and a texture that
/// could not be filled is destroyed instead of handed back. Reads are clipped to the screen and to the
/// texture.
/// </summary>
[LuaExport]
public static class ScreenShotForCamera
{
    const string DefaultFile = "Screenshot.png";

    /// <summary>Has the engine write the screen to a PNG file; false when it could not.</summary>
    public static bool CaptureScreen2(string? _path)
    {
        if (ResolvePath(_path, "CaptureScreen2") is not { } file) return false;
        if (!Prepare(file, "CaptureScreen2")) return false;
        if (!FrameLoop.Backend.SaveScreenshot(file))
        {
            Log.Error($"ScreenShotForCamera.CaptureScreen2: the screen could not be written to {file}; screenshots need a window");
            return false;
        }
        Log.Info(string.Format("截屏了一张图片: {0}", Path.GetFileName(file)));
        return true;
    }

    /// <summary>The screen pixels inside the rectangle, optionally also written as PNG; none when they could not be read.</summary>
    public static Texture2D? CaptureScreen(Rect rect, bool _isCreatePhoto, string? _path)
    {
        var clipped = Clip(rect, Screen.width, Screen.height);
        if (clipped.width < 1 || clipped.height < 1)
        {
            Log.Error($"ScreenShotForCamera.CaptureScreen: {rect} lies outside the {Screen.width}x{Screen.height} screen; pass a rectangle on the screen");
            return null;
        }
        var tex = new Texture2D((int)clipped.width, (int)clipped.height) { name = "ScreenCapture" };
        var previous = RenderTexture.active;
        RenderTexture.active = null;
        bool ok = RenderTexture.ReadPixels(tex, clipped);
        RenderTexture.active = previous;
        if (!Filled(ok, tex, "CaptureScreen")) return null;
        if (_isCreatePhoto && WritePng(tex, _path, "CaptureScreen") is { } file)
            Log.Info(string.Format("截屏了一张图片:\u00A0{0}", file));
        return tex;
    }

    /// <summary>The camera of the object rendered once at the size, read into a texture at (destX, destY).</summary>
    public static Texture2D? CaptureCamera(SceneObject? camera, int _width, int _height, int _destX, int _destY, bool _isCreatePhoto, string? _path)
    {
        if (Camera(camera, "CaptureCamera") is not { } cam || !Size(_width, _height, "CaptureCamera")) return null;
        if (_destX < 0 || _destY < 0 || _destX >= _width || _destY >= _height)
        {
            Log.Error($"ScreenShotForCamera.CaptureCamera: the destination ({_destX}, {_destY}) is outside the {_width}x{_height} texture");
            return null;
        }
        var tex = new Texture2D(_width, _height) { name = "CameraCapture" };
        // The part of the picture that fits in the texture from the destination on.
        bool ok = RenderInto(tex, new Rect(0, 0, _width - _destX, _height - _destY), _destX, _destY, 24, cam);
        if (!Filled(ok, tex, "CaptureCamera")) return null;
        if (_isCreatePhoto && WritePng(tex, _path, "CaptureCamera") is { } file)
            Log.Error(string.Format("截屏了一张照片:\u00A0{0}", file));
        return tex;
    }

    /// <summary>The second camera and then the first rendered into one picture, always written as PNG.</summary>
    public static Texture2D? CaptureCamera2(SceneObject? _camera, SceneObject? _camera2, int _width, int _height, string? _path)
    {
        if (Camera(_camera, "CaptureCamera2") is not { } first || Camera(_camera2, "CaptureCamera2") is not { } second) return null;
        if (!Size(_width, _height, "CaptureCamera2")) return null;
        var tex = new Texture2D(_width, _height) { name = "CameraCapture" };
        bool ok = RenderInto(tex, new Rect(0, 0, _width, _height), 0, 0, 0, second, first);
        if (!Filled(ok, tex, "CaptureCamera2")) return null;
        if (WritePng(tex, _path, "CaptureCamera2") is { } file) Log.Error(string.Format("截屏了一张照片: {0}", file));
        return tex;
    }

    static bool RenderInto(Texture2D tex, Rect read, int destX, int destY, int depth, params Camera[] cameras)
    {
        var target = new RenderTexture(tex.width, tex.height, depth);
        var previous = RenderTexture.active;
        try
        {
            foreach (var cam in cameras)
            {
                var before = cam.targetTexture;
                cam.targetTexture = target;
                try { cam.Render(); }
                finally { cam.targetTexture = before; }
            }
            RenderTexture.active = target;
            return RenderTexture.ReadPixels(tex, read, destX, destY);
        }
        finally
        {
            RenderTexture.active = previous;
            EngineObject.DestroyImmediate(target);
        }
    }

    static bool Filled(bool ok, Texture2D tex, string operation)
    {
        if (ok) return true;
        EngineObject.DestroyImmediate(tex);
        Log.Error($"ScreenShotForCamera.{operation}: the pixels could not be read back; captures need a window");
        return false;
    }

    static Camera? Camera(SceneObject? o, string operation)
    {
        if (EngineObject.IsAlive(o) && o.GetComponent<Camera>() is { } cam) return cam;
        Log.Error($"ScreenShotForCamera.{operation}: {(EngineObject.IsAlive(o) ? "'" + o.name + "' has no camera" : "the camera object is missing")}; pass an object with a camera");
        return null;
    }

    static bool Size(int w, int h, string operation)
    {
        if (w is > 0 and <= 8192 && h is > 0 and <= 8192) return true;
        Log.Error($"ScreenShotForCamera.{operation}: {w}x{h} is not a usable picture size (1 to 8192 each way)");
        return false;
    }

    static Rect Clip(Rect r, int w, int h)
    {
        float x0 = MathF.Max(0, MathF.Floor(r.x)), y0 = MathF.Max(0, MathF.Floor(r.y));
        float x1 = MathF.Min(w, MathF.Floor(r.x + r.width)), y1 = MathF.Min(h, MathF.Floor(r.y + r.height));
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The full path inside the data folder for a script's path (none: "Screenshot.png"), or null (logged) when it would leave it.</summary>
    internal static string? ResolvePath(string? path, string operation)
    {
        string root = Path.GetFullPath(Application.persistentDataPath);
        if (string.IsNullOrEmpty(path)) return Path.Combine(root, DefaultFile);
        bool escapes = Path.IsPathRooted(path) || path.Contains('\0')
            || path.Split('/', '\\').Any(part => part == "..");
        string full = escapes ? "" : Path.GetFullPath(Path.Combine(root, path));
        if (escapes || !full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"ScreenShotForCamera.{operation}: the path '{path}' is refused: screenshots are written inside the data folder; pass a relative path without '..'");
            return null;
        }
        return full;
    }

    static bool Prepare(string file, string operation)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ScreenShotForCamera.{operation}: the folder of {file} could not be made: {e.Message}; check the data folder's permissions");
            return false;
        }
    }

    static string? WritePng(Texture2D tex, string? path, string operation)
    {
        if (ResolvePath(path, operation) is not { } file || !Prepare(file, operation)) return null;
        try
        {
            var tmp = file + ".tmp";
            File.WriteAllBytes(tmp, tex.EncodeToPng());
            File.Move(tmp, file, overwrite: true);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ScreenShotForCamera.{operation}: {file} could not be written: {e.Message}; check the free space and the data folder's permissions");
            return null;
        }
    }
}
