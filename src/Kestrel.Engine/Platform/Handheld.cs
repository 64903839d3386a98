namespace Kestrel.Engine;

/// <summary>The device's vibration motor; on the desktop the window shakes briefly instead.</summary>
public static class Handheld
{
    /// <summary>Set by the window backend: shakes the window.</summary>
    internal static Action? Shake;

    /// <summary>Number of vibrations asked for since start (for tests and diagnostics).</summary>
    public static int vibrationCount { get; private set; }

    public static void Vibrate()
    {
        vibrationCount++;
        Log.Info(Shake is null ? "vibrate (no window to shake)" : "vibrate: the window shakes");
        Shake?.Invoke();
    }

    internal static void Reset() => vibrationCount = 0;
}
