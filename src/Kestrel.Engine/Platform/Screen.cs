namespace Kestrel.Engine;

/// <summary>The screen (window) size, orientation, sleep time-out and safe area.</summary>
public static class Screen
{
    static Rect? s_safeArea;

    public static int width { get; private set; } = 1920;
    public static int height { get; private set; } = 1080;
    public static float dpi { get; set; } = 96f;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }

    /// <summary>The part of the screen not covered by a cut-out; the whole screen unless set.</summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0, 0, width, height);
        set => s_safeArea = value;
    }

    /// <summary>Raised after the size changed (window resized).</summary>
    public static event Action? Resized;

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
        orientation = ScreenOrientation.LandscapeLeft;
        sleepTimeout = SleepTimeout.SystemSetting;
        Resized = null;
    }
}
