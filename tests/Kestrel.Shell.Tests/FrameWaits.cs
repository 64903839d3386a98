using System.Diagnostics;

namespace Kestrel.Shell.Tests;

/// <summary>Waits for work that finishes on background threads: frames are stepped while real time passes.</summary>
internal static class FrameWaits
{
    /// <summary>Steps frames until the condition holds, failing after ten seconds.</summary>
    public static void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("timed out waiting for " + what);
            Kestrel.Engine.FrameLoop.Step(1f / 45f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a while so that anything still pending would have happened.</summary>
    public static void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++) { Kestrel.Engine.FrameLoop.Step(1f / 45f); Thread.Sleep(2); }
    }
}
