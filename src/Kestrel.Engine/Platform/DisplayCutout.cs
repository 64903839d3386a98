namespace Kestrel.Engine;

/// <summary>
/// A simulated display cut-out (notch), set from the command line on the desktop. Its depths are given
/// as the device reports them when held in landscape-left: <see cref="left"/> is the depth on the left
/// edge then; turning the device to landscape-right puts that same cut-out on the right edge.
/// </summary>
public static class DisplayCutout
{
    /// <summary>Whether a cut-out is simulated.</summary>
    public static bool present { get; private set; }

    public static float left { get; private set; }
    public static float right { get; private set; }
    public static float top { get; private set; }
    public static float bottom { get; private set; }

    /// <summary>Simulates a cut-out with these depths in pixels (all zero: none).</summary>
    public static void Set(float left, float right, float top, float bottom)
    {
        if (!(left >= 0 && right >= 0 && top >= 0 && bottom >= 0))
            throw new ArgumentOutOfRangeException(nameof(left), $"cut-out depths must be zero or more, not {left},{right},{top},{bottom}");
        DisplayCutout.left = left;
        DisplayCutout.right = right;
        DisplayCutout.top = top;
        DisplayCutout.bottom = bottom;
        present = left > 0 || right > 0 || top > 0 || bottom > 0;
    }

    /// <summary>The depths on the screen's left, right, top and bottom edges as the screen is held now.</summary>
    public static (float left, float right, float top, float bottom) OnScreen(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.LandscapeRight => (right, left, bottom, top),
        // Held in landscape-left, the device's upright top edge is on the left and its right edge on top.
        ScreenOrientation.Portrait => (bottom, top, left, right),
        ScreenOrientation.PortraitUpsideDown => (top, bottom, right, left),
        _ => (left, right, top, bottom),
    };

    /// <summary>The screen rectangle (origin bottom left) that the cut-out leaves free.</summary>
    internal static Rect SafeArea(int width, int height, ScreenOrientation orientation)
    {
        if (!present) return new Rect(0, 0, width, height);
        var (l, r, t, b) = OnScreen(orientation);
        return new Rect(l, b, float.Max(0, width - l - r), float.Max(0, height - t - b));
    }

    internal static void Reset() => Set(0, 0, 0, 0);
}
