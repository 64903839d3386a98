using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Shows photographs of cameras in the raw image of its object: the background and UI cameras drawn
/// into a render target and read back (a frozen backdrop behind a dialog), or a capture of the main
/// camera. Each new picture destroys the one it replaces; reads never go beyond the target.
/// </summary>
public sealed class CameraView : Component
{
    RawImage? m_Image;
    Camera? m_BgCamera, m_UiCamera;
    Camera? m_MainCamera;
    Texture2D? m_Shown;

    /// <summary>The camera <see cref="ScreenCapture"/> photographs; the main camera unless set.</summary>
    public Camera? mainCamera
    {
        get => IsAlive(m_MainCamera) ? m_MainCamera : Camera.main;
        set => m_MainCamera = value;
    }

    /// <summary>Kept for scenes that set it; nothing reads it.</summary>
    public bool start { get; set; }

    /// <summary>Whether enabling the view photographs the background and UI cameras.</summary>
    public bool isAutoScreen { get; set; } = true;

    /// <summary>The window manager's background camera.</summary>
    public Camera? BgCamera => IsAlive(m_BgCamera) ? m_BgCamera : m_BgCamera = WindowCamera(wm => wm.m_BgCamera);

    /// <summary>The window manager's UI camera.</summary>
    public Camera? UICamera => IsAlive(m_UiCamera) ? m_UiCamera : m_UiCamera = WindowCamera(wm => wm.m_UiCamera);

    static Camera? WindowCamera(Func<WindowManager, SceneObject?> pick)
    {
        var wm = SceneObject.FindObjectOfType<WindowManager>(includeInactive: true);
        var holder = wm is null ? null : pick(wm);
        return IsAlive(holder) ? holder.GetComponent<Camera>() : null;
    }

    RawImage? image => IsAlive(m_Image) ? m_Image : m_Image = sceneObject.GetComponent<RawImage>();

    protected override void OnEnable()
    {
        if (isAutoScreen) ScreenPhone();
    }

    protected override void OnDestroy()
    {
        if (image is { } raw && ReferenceEquals(raw.texture, m_Shown)) raw.texture = null;
        if (IsAlive(m_Shown)) DestroyImmediate(m_Shown);
        m_Shown = null;
    }

    /// <summary>
    /// Photographs camera 1 then camera 2 on top (the background and UI cameras when none) and shows the
    /// rectangle (x, y, width, height; a width or height of 0 means the screen's) in the raw image.
    /// </summary>
    public void ScreenPhone(Camera? camera1 = null, Camera? camera2 = null, int x = 0, int y = 0, int width = 0, int height = 0)
    {
        camera1 = IsAlive(camera1) ? camera1 : BgCamera;
        camera2 = IsAlive(camera2) ? camera2 : UICamera;
        if (width == 0) width = Screen.width;
        if (height == 0) height = Screen.height;
        var raw = image;
        if (raw is null)
        {
            Log.Warning($"CameraView on '{name}': the object has no raw image to show the photo in");
            return;
        }
        ReplaceTexture(raw, Photo(camera1, camera2, x, y, width, height));
        raw.color = Color.White;
    }

    /// <summary>
    /// Draws camera 1 and then camera 2 into a screen-sized target and reads the rectangle back into a new
    /// texture of the rectangle's size (the part outside the screen stays clear).
    /// </summary>
    public Texture2D? Photo(Camera? camera1 = null, Camera? camera2 = null, int x = 0, int y = 0, int width = 0, int height = 0)
    {
        if (width == 0) width = Screen.width;
        if (height == 0) height = Screen.height;
        if (width < 0 || height < 0)
        {
            Log.Error($"CameraView.Photo: a {width} x {height} picture cannot be taken; give a positive size (or 0 for the screen's)");
            return null;
        }
        var target = new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height), 16);
        try
        {
            Draw(camera1, target);
            Draw(camera2, target);
            RenderTexture.active = target;
            var tex = new Texture2D(width, height) { name = "camera photo" };
            Read(tex, target, x, y, width, height);
            return tex;
        }
        finally
        {
            RenderTexture.active = null;
            DestroyImmediate(target);
        }
    }

    /// <summary>Captures the main camera over the whole screen into the raw image.</summary>
    public void ScreenCapture() => CaptureCamera(mainCamera, new Rect(0, 0, Screen.width, Screen.height));

    /// <summary>
    /// Draws the camera into a target of the rectangle's size and shows what it drew (the screen-sized
    /// region on phones) in the raw image.
    /// </summary>
    public void CaptureCamera(Camera? camera, Rect rect)
    {
        if (!IsAlive(camera))
        {
            Log.Warning($"CameraView on '{name}': there is no camera to capture");
            return;
        }
        int w = (int)rect.width, h = (int)rect.height;
        if (w <= 0 || h <= 0)
        {
            Log.Error($"CameraView.CaptureCamera: the rectangle {rect} is empty; nothing is captured");
            return;
        }
        var target = new RenderTexture(w, h, 24);
        try
        {
            Draw(camera, target);
            RenderTexture.active = target;
            Texture2D tex;
            if (Application.isMobilePlatform)
            {
                tex = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height)) { name = "camera capture" };
                Read(tex, target, 0, 0, Screen.width, Screen.height);
            }
            else
            {
                tex = new Texture2D(w, h) { name = "camera capture" };
                Read(tex, target, (int)rect.x, (int)rect.y, w, h);
            }
            if (image is { } raw)
            {
                ReplaceTexture(raw, tex);
                raw.color = Color.White;
            }
            else
            {
                Log.Warning($"CameraView on '{name}': the object has no raw image to show the capture in");
                DestroyImmediate(tex);
            }
        }
        finally
        {
            RenderTexture.active = null;
            DestroyImmediate(target);
        }
    }

    static void Draw(Camera? camera, RenderTexture target)
    {
        if (!IsAlive(camera)) return;
        var before = camera.targetTexture;
        camera.targetTexture = target;
        try { camera.Render(); }
        finally { camera.targetTexture = before; }
    }

    /// <summary>Reads the part of the rectangle that lies on the target into the texture at the same offset.</summary>
    static void Read(Texture2D tex, RenderTexture target, int x, int y, int width, int height)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(target.width, x + width), y1 = Math.Min(target.height, y + height);
        if (x1 <= x0 || y1 <= y0)
        {
            Log.Warning($"CameraView: the rectangle ({x}, {y}, {width}, {height}) lies outside the {target.width} x {target.height} picture; the photo stays clear");
            return;
        }
        RenderTexture.ReadPixels(tex, new Rect(x0, y0, x1 - x0, y1 - y0), x0 - x, y0 - y);
    }

    /// <summary>Shows the new picture; the one this view made before is destroyed (a texture the scene gave the image is not).</summary>
    void ReplaceTexture(RawImage raw, Texture2D? next)
    {
        var old = m_Shown;
        raw.texture = next;
        m_Shown = next;
        if (old is not null && !ReferenceEquals(old, next) && IsAlive(old)) DestroyImmediate(old);
    }
}
