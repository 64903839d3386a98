namespace Kestrel.Engine;

/// <summary>Frame time facts, updated by the frame loop at the start of every frame.</summary>
public static class Time
{
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float timeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }
    /// <summary>Unscaled seconds since start, advanced once per frame.</summary>
    public static float unscaledTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime { get; internal set; }
    /// <summary>A frame's delta is cut to this, so that a long stall does not jump the game.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static long frameCount { get; internal set; }

    /// <summary>Real seconds since the engine started, read from the clock at each call.</summary>
    public static float realtimeSinceStartup => (float)(FrameLoop.Clock.Now - FrameLoop.StartTime);

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
