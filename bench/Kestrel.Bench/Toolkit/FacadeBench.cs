using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The UI facade's cost from scripts: a Lua loop of 10,000 <c>UIUtils.SetText</c> and
/// <c>UIUtils.SetImageColor</c> (packed colour) calls, against C# doing the same work on the engine
/// objects directly (finding the label and the image on their objects and setting them). Texts and
/// colours alternate, so no call is a no-op. Three runs, each the median of seven samples; the ratio's
/// median is the figure.
/// </summary>
public sealed class FacadeBench : IBenchmark
{
    public string Name => "facade";
    public string Description => "10,000 UIUtils.SetText + SetImageColor calls from Lua vs the same work in C#";

    const int Runs = 3;
    const int Samples = 7;

    public int Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 10_000;
        Kestrel.Engine.FrameLoop.Reset(new FakeClock());
        new SceneObject(ManagerName.Game);
        var vm = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).State
            ?? throw new InvalidOperationException("the script VM did not start; run scripts/setup.sh");
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var label = new SceneObject("Label", typeof(RectTransform), typeof(Text));
        var image = new SceneObject("Image", typeof(RectTransform), typeof(Image));
        label.transform.SetParent(canvas.transform, false);
        image.transform.SetParent(canvas.transform, false);

        var luaLoop = vm.LoadString(@"
            local SetText, SetImageColor = Kestrel.UIUtils.SetText, Kestrel.UIUtils.SetImageColor
            return function(label, image, n)
              for i = 1, n do
                if i % 2 == 0 then
                  SetText(label, 'even')
                  SetImageColor(image, 0xFF8000FF)
                else
                  SetText(label, 'odd')
                  SetImageColor(image, 0x3366CCFF)
                end
              end
            end", "facade bench")!;

        double Lua()
        {
            var sw = Stopwatch.StartNew();
            luaLoop.Call(label, image, n);
            return sw.Elapsed.TotalMicroseconds;
        }

        double Direct()
        {
            var sw = Stopwatch.StartNew();
            for (int i = 1; i <= n; i++)
            {
                if (i % 2 == 0)
                {
                    label.GetComponent<Text>()!.text = "even";
                    image.GetComponent<Image>()!.color = PackedColor.ToColor(0xFF8000FF);
                }
                else
                {
                    label.GetComponent<Text>()!.text = "odd";
                    image.GetComponent<Image>()!.color = PackedColor.ToColor(0x3366CCFF);
                }
            }
            return sw.Elapsed.TotalMicroseconds;
        }

        // With --detail: the cost of single calls, the crossing alone (a call that does nothing) first.
        if (args.Contains("--detail"))
        {
            foreach (var body in new[] { "U.GetIosIDFA()", "U.IsValid(label)", "U.SetText(label, (i % 2 == 0) and 'even' or 'odd')", "U.SetImageColor(image, (i % 2 == 0) and 0xFF8000FF or 0x3366CCFF)" })
            {
                var f = vm.LoadString("local U = Kestrel.UIUtils; return function(label, image, n) for i = 1, n do " + body + " end end", "detail")!;
                double t = Median(() => { var sw = Stopwatch.StartNew(); f.Call(label, image, n); return sw.Elapsed.TotalMicroseconds; });
                Console.WriteLine($"  {body,-70} {t * 1000 / n:F0} ns a call");
            }
        }
        Console.WriteLine($"facade: {n:N0} iterations of SetText + SetImageColor, {Runs} runs of the median of {Samples} samples");
        var ratios = new List<double>();
        for (int run = 1; run <= Runs; run++)
        {
            double lua = Median(Lua), direct = Median(Direct);
            ratios.Add(lua / direct);
            Console.WriteLine($"  run {run}: Lua through UIUtils {lua / 1000:F2} ms ({lua * 1000 / (2.0 * n):F0} ns a call), C# directly {direct / 1000:F2} ms, ratio {lua / direct:F2}");
        }
        ratios.Sort();
        Console.WriteLine($"ratio Lua facade / C# direct (median of {Runs} runs): {ratios[Runs / 2]:F2} (goal: at most 2.00)");
        luaLoop.Dispose();
        Kestrel.Engine.FrameLoop.Reset(new FakeClock());
        return 0;
    }

    static double Median(Func<double> sample)
    {
        // Enough calls first for the JIT to settle on its optimised code on both sides.
        for (int i = 0; i < 30; i++) sample();
        var xs = Enumerable.Range(0, Samples).Select(_ => sample()).OrderBy(x => x).ToArray();
        return xs[Samples / 2];
    }
}
