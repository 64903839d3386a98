using System.Diagnostics;
using System.Runtime.CompilerServices;
using Kestrel.Engine;

namespace Kestrel.Testing;

/// <summary>
/// The one way tests wait for the engine: frames are stepped until a condition holds. On the fake clock
/// each frame advances it by a fixed step; on a real clock (the App run in the test process) frames take
/// the time they take. A little real time passes between frames, so that work on worker threads and on
/// servers goes on meanwhile. A condition that does not hold within the time limit fails the test with
/// its name, which by default is the condition's own source text.
/// </summary>
public static class FrameSteps
{
    /// <summary>One frame at the application's frame rate (45 per second).</summary>
    public const float FrameSeconds = 1f / 45f;

    /// <summary>How long a condition may take in real time unless a test says otherwise.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Steps frames of <paramref name="frame"/> seconds until <paramref name="condition"/> holds (it is
    /// checked before each frame, so none is stepped when it holds already) and returns the frames stepped.
    /// Fails when the time limit passes or the application quits first.
    /// </summary>
    public static int Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "",
        float frame = FrameSeconds, TimeSpan? limit = null)
    {
        var max = limit ?? DefaultLimit;
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (watch.Elapsed > max)
                throw new WaitFailedException($"waited {max.TotalSeconds:0.#} s of real time ({frames} frames) for: {what}; it did not hold");
            if (FrameLoop.QuitRequested)
                throw new WaitFailedException($"the application quit after {frames} frames while waiting for: {what}");
            if (FrameLoop.Clock is FakeClock) FrameLoop.Step(frame);
            else FrameLoop.Step();
            frames++;
            // The pace of the loop, not a wait: real time for the threads and servers the frames wait on.
            Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>
    /// Steps at least one frame, then frames until no routine runs any more: everything the engine was
    /// doing (loads, serving runs, their callbacks) has ended, so anything still to happen would have.
    /// </summary>
    public static void UntilIdle(TimeSpan? limit = null)
    {
        if (FrameLoop.Clock is FakeClock) FrameLoop.Step(FrameSeconds);
        else FrameLoop.Step();
        Until(() => FrameLoop.RoutineCount == 0, "every routine of the engine has ended", limit: limit);
    }
}
