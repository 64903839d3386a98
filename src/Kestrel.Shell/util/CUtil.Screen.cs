using System.Numerics;
using Kestrel;
using Kestrel.Engine;

// The touch, the screen and the design: sizes, conversions between them and the orientation.
public static partial class CUtil
{
    /// <summary>The touch position (in-out numbers: the script passes two and gets them filled).</summary>
    public static void GetTouchXY(ref float x, ref float y)
    {
        var p = touchPosition;
        x = p.X;
        y = p.Y;
    }

    /// <summary>The screen size in pixels.</summary>
    public static void GetScreenXY(ref float width, ref float height)
    {
        width = Screen.width;
        height = Screen.height;
    }

    /// <summary>
    /// Screen pixels to design units: divided by the real scale of the UI's root canvas (the window
    /// manager's low UI, else the first screen canvas), so that the top of the screen is the top of the
    /// canvas whatever the screen's shape. Without a canvas both axes scale by design width ÷ screen width.
    /// </summary>
    public static void GetRealToDesPos(ref float x, ref float y)
    {
        float k = UiScale();
        if (k <= 0) return;
        x /= k;
        y /= k;
    }

    /// <summary>Design units to screen pixels, the inverse of <see cref="GetRealToDesPos"/>.</summary>
    public static void GetDesToRealPos(ref float x, ref float y)
    {
        float k = UiScale();
        if (k <= 0) return;
        x *= k;
        y *= k;
    }

    /// <summary>Screen pixels per design unit.</summary>
    static float UiScale()
    {
        var wm = SceneObject.FindObjectOfType<WindowManager>(includeInactive: true);
        var canvas = wm is not null && EngineObject.IsAlive(wm.m_LowUi) ? wm.m_LowUi.GetComponent<Canvas>() : null;
        canvas ??= SceneObject.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.isRootCanvas && c.renderMode != RenderMode.WorldSpace);
        if (canvas is not null)
        {
            Canvas.ForceUpdateCanvases();
            return canvas.rootCanvas.scaleFactor;
        }
        return designWidth <= 0 ? 0 : (float)Screen.width / designWidth;
    }

    /// <summary>
    /// Turns the game landscape or portrait: the window takes the shape, automatic rotation is limited to
    /// the chosen kind, and the window manager's low and high UI canvases get the design for it.
    /// Landscape goes back to automatic rotation 0.1 s (game time) later, so a device can turn over.
    /// </summary>
    public static void SwitchOrientation(bool landscape)
    {
        isLandscape = landscape;
        var wm = SceneObject.FindObjectOfType<WindowManager>(includeInactive: true);
        if (landscape)
        {
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            Screen.autorotateToLandscapeLeft = true;
            Screen.autorotateToLandscapeRight = true;
            Screen.autorotateToPortrait = false;
            Screen.autorotateToPortraitUpsideDown = false;
            SetScalers(wm, new Vector2(1920, 1080), 1f);
            TimerMgr.Instance?.RegisterTimerEventOnce(0.1f, () => Screen.orientation = ScreenOrientation.AutoRotation);
        }
        else
        {
            Screen.orientation = ScreenOrientation.Portrait;
            Screen.autorotateToPortrait = true;
            Screen.autorotateToPortraitUpsideDown = false;
            Screen.autorotateToLandscapeLeft = false;
            Screen.autorotateToLandscapeRight = false;
            SetScalers(wm, new Vector2(1080, 1920), 0f);
        }
    }

    static void SetScalers(WindowManager? wm, Vector2 reference, float match)
    {
        if (wm is null)
        {
            Log.Warning("CUtil.SwitchOrientation: there is no window manager, so no canvas scaler was changed");
            return;
        }
        foreach (var holder in new[] { wm.m_LowUi, wm.m_HighUI })
        {
            var scaler = EngineObject.IsAlive(holder) ? holder.GetComponent<CanvasScaler>() : null;
            if (scaler is null) continue;
            scaler.referenceResolution = reference;
            scaler.matchWidthOrHeight = match;
        }
    }

    /// <summary>
    /// Moves the object to the world point under the screen point, on the plane of its rect transform, as
    /// seen through the camera on the camera object.
    /// </summary>
    public static void AttachToTouch(SceneObject? obj, SceneObject? cameraObj, float x, float y)
    {
        if (!EngineObject.IsAlive(obj) || !EngineObject.IsAlive(cameraObj)) return;
        if (obj.transform is not RectTransform rt) return;
        var cam = cameraObj.GetComponent<Camera>();
        if (cam is null) return;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(x, y), cam, out var world))
            rt.position = world;
    }
}
