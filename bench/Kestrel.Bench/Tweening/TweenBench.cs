/*
 * Measures tween cost by subtraction: frames are timed and their allocations counted with the
 * transforms idle, then again with a looping tween on each, and the difference is the tweens'
 * share. The plain loop then writes eased positions to the same transforms without stepping the
 * engine, so nothing is subtracted from it. FrameLoop is shared static state, reset before and
 * after the run.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The cost of moving 10,000 transforms by tweens each frame (looping, eased), against a plain C# loop
/// computing the same eased positions and setting them, plus the bytes allocated per tween frame.
/// </summary>
public sealed class TweenBench : IBenchmark
{
    public string Name => "tweens";
    public string Description => "10,000 looping transform tweens per frame vs a plain loop; allocations per frame";

    public int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        const int frames = 500;
        const float dt = 1f / 45f;
        FrameLoop.Reset(new FakeClock());
        var transforms = new List<Transform>(count);
        for (int i = 0; i < count; i++) transforms.Add(new SceneObject("t" + i).transform);
        FrameLoop.StepFrames(5);
        double baseUs = Median(() => TimeFrames(frames, dt));
        double baseBytes = BytesPerFrame(frames, dt);

        foreach (var t in transforms)
            t.DOLocalMove(new Vector3(100f, 50f, 0f), 2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        // Steps a few frames first, so the work of starting the tweens stays out of the samples.
        FrameLoop.StepFrames(5);
        double tweenUs = Median(() => TimeFrames(frames, dt)) - baseUs;

        double bytesPerFrame = BytesPerFrame(frames, dt) - baseBytes;

        // Declared outside the sample, so the motion carries on from one sample to the next.
        float time = 0f;
        double plainUs = Median(() =>
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                time += dt;
                for (int i = 0; i < transforms.Count; i++)
                {
                    // Each pass lasts 2 seconds and odd passes run backwards, as Yoyo does: at
                    // time 2.5, loop is 1, u is 0.25 and is turned into 0.75.
                    float loop = float.Floor(time / 2f);
                    float u = (time - loop * 2f) / 2f;
                    if (((int)loop & 1) == 1) u = 1f - u;
                    float e = Easing.Evaluate(Ease.InOutQuad, u);
                    transforms[i].localPosition = new Vector3(100f, 50f, 0f) * e;
                }
            }
            return sw.Elapsed.TotalMicroseconds / frames;
        });

        Console.WriteLine($"tweens: {count}, frames per sample: {frames}");
        Console.WriteLine($"tween work per frame: {tweenUs,10:F1} µs (engine frame without tweens: {baseUs:F1} µs)");
        Console.WriteLine($"plain loop:           {plainUs,10:F1} µs");
        Console.WriteLine($"ratio tweens/plain: {tweenUs / plainUs:F2}");
        Console.WriteLine($"allocated per frame by the tweens: {bytesPerFrame:F0} bytes (engine frame alone: {baseBytes:F0} bytes)");
        FrameLoop.Reset(new FakeClock());
        return 0;
    }

    static double TimeFrames(int frames, float dt)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) FrameLoop.Step(dt);
        return sw.Elapsed.TotalMicroseconds / frames;
    }

    /// <summary>
    /// Counts this thread's allocations only, averaged over a single stretch of frames; the cast
    /// keeps fractions of a byte.
    /// </summary>
    static double BytesPerFrame(int frames, float dt)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        FrameLoop.StepFrames(frames, dt);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    static double Median(Func<double> sample)
    {
        // The first call warms up the code and its result is dropped; the middle of the next five
        // is returned.
        sample();
        var xs = Enumerable.Range(0, 5).Select(_ => sample()).OrderBy(x => x).ToArray();
        return xs[xs.Length / 2];
    }
}
