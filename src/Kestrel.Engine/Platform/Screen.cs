namespace Kestrel.Engine;

/// <summary>
/// The screen (window): its size, orientation and the orientations it may turn to, the sleep time-out
/// and the safe area left by a display cut-out. On the desktop the window stands for a phone held
/// sideways or upright: choosing a portrait orientation on a landscape window turns the window upright
/// (its sides swap), and the other way round.
/// </summary>
public static class Screen
{
    static Rect? s_safeArea;
    static ScreenOrientation s_orientation = ScreenOrientation.LandscapeLeft;

    public static int width { get; private set; } = 1920;
    public static int height { get; private set; } = 1080;
    public static float dpi { get; set; } = 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }

    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>
    /// The way the screen is held. Setting a portrait or landscape orientation gives the screen that shape
    /// (a window is resized with its sides swapped); automatic rotation, and codes that are no single
    /// orientation, keep the current one. The getter never answers automatic rotation.
    /// </summary>
    public static ScreenOrientation orientation
    {
        get => s_orientation;
        set
        {
            if (value is not (ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown or ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight))
                return;
            s_orientation = value;
            bool portrait = value is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
            if (portrait ? width > height : height > width) SetResolution(height, width, fullScreen);
        }
    }

    /// <summary>
    /// The part of the screen not covered by a cut-out: set directly, or following the simulated cut-out
    /// (<see cref="DisplayCutout"/>) on the side it is on in the current orientation; else the whole screen.
    /// </summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? DisplayCutout.SafeArea(width, height, s_orientation);
        set => s_safeArea = value;
    }

    /// <summary>Raised after the size changed (window resized).</summary>
    public static event Action? Resized;

    /// <summary>Set by the window backend: resizes the window; without one the size is simply taken.</summary>
    internal static Action<int, int>? ResizeWindow;

    /// <summary>Asks for a screen size: the window is resized (and <see cref="Resized"/> raised once it is).</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"Screen.SetResolution({w}, {h}) ignored: the size must be positive");
            return;
        }
        fullScreen = fullscreen;
        if (ResizeWindow is { } resize) resize(w, h);
        else SetSize(w, h);
    }

    /// <summary>Sets the size; backends call it when the window changes, the headless App at start.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w;
        height = h;
        Resized?.Invoke();
    }

    internal static void Reset()
    {
        width = 1920; height = 1080; s_safeArea = null;
        s_orientation = ScreenOrientation.LandscapeLeft;
        autorotateToPortrait = autorotateToPortraitUpsideDown = autorotateToLandscapeLeft = autorotateToLandscapeRight = true;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreen = false;
        Resized = null;
        DisplayCutout.Reset();
    }
}
