using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The engine's per-frame cost for 10,000 components each doing trivial work, against a plain C# loop
/// making the same calls on the same objects.
/// </summary>
public sealed class FrameCostBench : IBenchmark
{
    public string Name => "frame-cost";
    public string Description => "engine frame with 10,000 updating components vs a plain loop";

    public abstract class Worker : Component
    {
        public long Counter;
        public abstract void Work();
    }

    public sealed class Counting : Worker
    {
        public override void Work() => Counter++;
        protected override void Update() => Work();
    }

    public int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        const int frames = 2_000;
        FrameLoop.Reset(new FakeClock());
        var workers = new List<Worker>(count);
        for (int i = 0; i < count; i++) workers.Add(new SceneObject("w" + i).AddComponent<Counting>());
        FrameLoop.StepFrames(50); // start them and warm up

        double EngineSample()
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) FrameLoop.Step(1f / 45f);
            return sw.Elapsed.TotalMicroseconds / frames;
        }
        double PlainSample()
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
                for (int i = 0; i < workers.Count; i++) workers[i].Work();
            return sw.Elapsed.TotalMicroseconds / frames;
        }
        EngineSample(); PlainSample();
        // The two sides alternate, and each pair gives one ratio: a drift in the machine's load between
        // samples then hits both sides of a pair alike.
        var engine = new List<double>(); var plain = new List<double>(); var ratios = new List<double>();
        for (int k = 0; k < 9; k++)
        {
            double e = EngineSample(), p = PlainSample();
            engine.Add(e); plain.Add(p); ratios.Add(e / p);
        }
        double engineUs = Median(engine), plainUs = Median(plain), ratio = Median(ratios);
        Console.WriteLine($"components: {count}, frames per sample: {frames}");
        Console.WriteLine($"engine frame: {engineUs,10:F1} µs");
        Console.WriteLine($"plain loop:   {plainUs,10:F1} µs");
        Console.WriteLine($"ratio engine/plain: {ratio:F2} (goal ≤ 2.00; median of 9 alternating pairs)");
        FrameLoop.Reset(new FakeClock());
        return 0;
    }

    static double Median(List<double> xs)
    {
        var sorted = xs.OrderBy(x => x).ToArray();
        return sorted[sorted.Length / 2];
    }
}
