using System.Diagnostics;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Bench;

/// <summary>
/// A list of 10,000 rows scrolled from its first row to its last at 45 frames per second: a table view
/// (a window's worth of pooled items, re-filled by a Lua function as rows enter) against a plain scroll
/// content holding all 10,000 items, each filled once by the same Lua function. Both run the same frames
/// on the headless engine (layout, meshes and batching included). Reported: CPU per frame (median of the
/// frames of a run; median of three runs) and the managed memory the list holds, at 1,000 and 10,000 rows.
/// </summary>
public sealed class TableViewBench : IBenchmark
{
    public string Name => "tableview";
    public string Description => "10,000-row table view scrolled end to end at 45 fps vs a scroll content holding every item";

    const int Runs = 3;
    const float FrameSeconds = 1f / 45f;
    const float RowHeight = 40, WindowHeight = 400;

    const string Fill = @"return function(obj, index, row)
        obj:SetActive(true)
        Kestrel.UIUtils.GetChildText(obj, 'Label').text = row.name
    end";

    public int Run(string[] args)
    {
        int rows = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 10_000;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 450;
        var table = new List<double>();
        var plain = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            table.Add(Measure(rows, frames, useTable: true, out _));
            plain.Add(Measure(rows, frames, useTable: false, out _));
        }
        Measure(1_000, 10, true, out long tableSmall);
        Measure(rows, 10, true, out long tableLarge);
        Measure(1_000, 10, false, out long plainSmall);
        Measure(rows, 10, false, out long plainLarge);
        double t = Median(table), p = Median(plain);
        Console.WriteLine($"rows {rows}, {frames} frames at 45 fps, median of {Runs} runs");
        Console.WriteLine($"  CPU per frame: table view {t:F2} µs, plain scroll content {p:F2} µs; ratio {p / t:F2}x less with the table view");
        Console.WriteLine($"  memory held:   table view {tableSmall / 1024.0:F2} KiB at 1,000 rows, {tableLarge / 1024.0:F2} KiB at {rows:N0} rows");
        Console.WriteLine($"                 plain      {plainSmall / 1024.0:F2} KiB at 1,000 rows, {plainLarge / 1024.0:F2} KiB at {rows:N0} rows");
        return 0;
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>Median CPU microseconds per frame of one scroll; <paramref name="held"/>: managed bytes the built list holds beyond the empty scene.</summary>
    static double Measure(int rows, int frames, bool useTable, out long held)
    {
        FrameLoop.Reset(new FakeClock());
        new SceneObject(ManagerName.Game);
        var vm = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).State
            ?? throw new InvalidOperationException("the script VM did not start; run scripts/setup.sh");
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var window = Node("Window", canvas.transform, 400, WindowHeight);
        window.sceneObject.AddComponent<RectMask>();
        var content = Node("Content", window, 400, WindowHeight);
        var template = Node("Row", content, 400, RowHeight);
        template.pivot = new Vector2(0.5f, 0.5f);
        template.sceneObject.AddComponent<UITableItem>();
        var label = Node("Label", template, 380, RowHeight).sceneObject.AddComponent<Text>();
        label.fontSize = 20;
        template.sceneObject.SetActive(false);
        var fill = vm.LoadString(Fill, "bench fill")!;
        var data = (LuaTable)vm.DoString($"local t = {{}} for i = 1, {rows} do t[i] = {{ name = 'machine ' .. i }} end return t", "bench rows")[0]!;
        FrameLoop.Step(FrameSeconds);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(true);
        if (useTable)
        {
            var view = content.sceneObject.AddComponent<UITableView>();
            view.onItemRender = fill;
            view.data = data;
        }
        else
        {
            // Every row exists as its own item, laid out as the table view would, filled once.
            content.sizeDelta = new Vector2(400, rows * RowHeight);
            for (int i = 0; i < rows; i++)
            {
                var item = Templates.Clone(template.sceneObject, content)!;
                item.transform.localPosition = new Vector3(200, -(i * RowHeight + RowHeight / 2), 0);
                foreach (var r in fill.Call(item, i + 1, data[i + 1])) (r as LuaRef)?.Release();
            }
        }
        FrameLoop.Step(FrameSeconds);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        held = GC.GetTotalMemory(true) - before;

        float end = rows * RowHeight - WindowHeight;
        var costs = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 1; i <= frames; i++)
        {
            content.localPosition = new Vector3(0, end * i / frames, 0);
            sw.Restart();
            FrameLoop.Step(FrameSeconds);
            costs.Add(sw.Elapsed.TotalMicroseconds);
        }
        return Median(costs);
    }

    static RectTransform Node(string name, Transform parent, float w, float h)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent, false);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }
}
