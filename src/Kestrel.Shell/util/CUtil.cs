using System.Numerics;
using Kestrel;
using Kestrel.Engine;

/// <summary>
/// Device operations shared by the shell and its scripts: the primary touch, screen and design sizes,
/// coordinate conversions, orientation, a pausable time scale, vibration, addresses, raycasts, curves,
/// text helpers, WAV bytes and the clipboard. On the desktop the mouse is the first touch. Scripts
/// reach it under its own name, CUtil, outside the framework's namespace.
/// </summary>
public static partial class CUtil
{
    /// <summary>Length of the WAV header that <see cref="WriteHeader"/> writes.</summary>
    public const int HEADER_SIZE = 44;

    public static int designWidth = 1920;
    public static int designHeight = 1080;
    /// <summary>The orientation last chosen with <see cref="SwitchOrientation"/>.</summary>
    public static bool isLandscape = true;
    /// <summary>The time scale in force while not paused.</summary>
    public static float timescale = 1f;
    public static bool bpause;
    /// <summary>Signal strengths, stored for the scripts.</summary>
    public static int Netstrength;
    public static int Wifistrength;

    static CUtil()
    {
        Kestrel.Engine.FrameLoop.Resetting += () =>
        {
            designWidth = 1920; designHeight = 1080;
            isLandscape = true; timescale = 1f; bpause = false;
            Netstrength = Wifistrength = 0;
        };
    }

    /// <summary>The first touch's screen position while a finger (the left mouse button) is down, else (0, 0).</summary>
    public static Vector2 touchPosition => Input.touchCount > 0 ? Input.GetTouch(0).position : Vector2.Zero;

    /// <summary>Screen width ÷ height in pixels.</summary>
    public static float aspectRatio => Screen.height == 0 ? 0 : (float)Screen.width / Screen.height;

    /// <summary>Design width ÷ design height.</summary>
    public static float aspectRatioDesign => (float)designWidth / designHeight;

    /// <summary>The time scale while not paused; writing a new one applies it at once, also while paused.</summary>
    public static float TimeScale
    {
        get => timescale;
        set
        {
            if (value == timescale) return;
            timescale = value;
            Time.timeScale = value;
        }
    }

    /// <summary>Pausing stops the game clock (time scale 0); resuming restores <see cref="timescale"/>.</summary>
    public static bool Paused
    {
        get => bpause;
        set
        {
            if (value == bpause) return;
            bpause = value;
            Time.timeScale = value ? 0f : timescale;
        }
    }

    /// <summary>
    /// Whole seconds (despite the name) since 1970-01-01 UTC, to the nearest second (halves to even).
    /// </summary>
    public static long currentTimeMillis
    {
        get
        {
            double seconds = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
            return (long)Math.Round(seconds, MidpointRounding.ToEven);
        }
    }

    /// <summary>The game clock: scaled seconds since start.</summary>
    public static float currentVeloTimeSec => Time.time;

    /// <summary>0 no network, 1 the mobile data network, 2 a local network.</summary>
    public static int NetState => (int)Application.internetReachability;
}
