using System.Runtime.CompilerServices;

namespace Kestrel.Testing;

/// <summary>Waits in real time, without stepping frames, for work on other threads (timers, servers).</summary>
public static class Wait
{
    /// <summary>Waits until <paramref name="condition"/> holds; fails, naming it, when the time limit passes first.</summary>
    public static void Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "", TimeSpan? limit = null)
    {
        var max = limit ?? FrameSteps.DefaultLimit;
        if (!SpinWait.SpinUntil(condition, max))
            throw new WaitFailedException($"waited {max.TotalSeconds:0.#} s for: {what}; it did not hold");
    }

    /// <summary>
    /// Checks that <paramref name="condition"/> does not come to hold during <paramref name="time"/>: for
    /// something that must not happen, such as a timer running once too often. Fails as soon as it holds.
    /// </summary>
    public static void Never(Func<bool> condition, TimeSpan time, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        if (SpinWait.SpinUntil(condition, time))
            throw new WaitFailedException($"this was not to happen, and did within {time.TotalMilliseconds:0} ms: {what}");
    }
}
