using System.Diagnostics;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// 5,000 concurrent sequences of a move, a fade and a scale, stepped per frame: built through the
/// script-facing TweenEx chain against the same sequences built on the tweening library directly. Both
/// sides loop for ever, so every sampled frame does the same work; the engine frame without tweens is
/// subtracted from both.
/// </summary>
public sealed class TweenExBench : IBenchmark
{
    public string Name => "tweenex";
    public string Description => "5,000 TweenEx sequences (move + fade + scale) per frame vs the same sequences on the tween library";

    const int Frames = 300;
    const float Dt = 1f / 45f;

    public int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 5_000;
        Action<SceneObject, Image> viaTweenEx = (o, _) =>
            o.GetComponent<TweenEx>()!.Play(1).DOLocalMove(100, 50, 0, 0.5f, false).DOImgFade(0.2f, 0.5f).DOScale(2, 2, 1, 0.5f).SetLoops(-1, 0);
        Action<SceneObject, Image> viaLibrary = (o, img) =>
            Tweens.Sequence().Append(o.transform.DOLocalMove(new Vector3(100, 50, 0), 0.5f)).Append(img.DOFade(0.2f, 0.5f))
                .Append(o.transform.DOScale(new Vector3(2, 2, 1), 0.5f)).SetLoops(-1, LoopType.Restart);
        // A first round of both sides lets the runtime finish compiling the shared tween code, so
        // neither side is measured on slower first-tier code.
        Measure(count / 5, viaTweenEx);
        Measure(count / 5, viaLibrary);
        var (baseA, chain) = Measure(count, viaTweenEx);
        var (baseB, direct) = Measure(count, viaLibrary);
        Console.WriteLine($"sequences: {count}, frames per sample: {Frames}");
        Console.WriteLine($"TweenEx chain:     {chain,10:F1} µs per frame (engine frame alone {baseA:F1} µs)");
        Console.WriteLine($"tween library:     {direct,10:F1} µs per frame (engine frame alone {baseB:F1} µs)");
        Console.WriteLine($"ratio TweenEx/library: {chain / direct:F2}");
        FrameLoop.Reset(new FakeClock());
        return 0;
    }

    static (double baseUs, double tweenUs) Measure(int count, Action<SceneObject, Image> start)
    {
        FrameLoop.Reset(new FakeClock());
        var objects = new List<(SceneObject o, Image img)>(count);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("t" + i, typeof(RectTransform));
            var img = o.AddComponent<Image>();
            o.AddComponent<TweenEx>();
            objects.Add((o, img));
        }
        FrameLoop.StepFrames(5);
        double baseUs = Median(() => TimeFrames(Frames));
        foreach (var (o, img) in objects) start(o, img);
        FrameLoop.StepFrames(5);
        return (baseUs, Median(() => TimeFrames(Frames)) - baseUs);
    }

    static double TimeFrames(int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) FrameLoop.Step(Dt);
        return sw.Elapsed.TotalMicroseconds / frames;
    }

    static double Median(Func<double> sample)
    {
        sample();
        var xs = Enumerable.Range(0, 5).Select(_ => sample()).OrderBy(x => x).ToArray();
        return xs[xs.Length / 2];
    }
}
