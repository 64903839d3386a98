/*
 * Launches the App repeatedly as a child process and times its log lines to show how much of the
 * way to the lobby each step takes. Run finds the built App through StartupBench.FindApp, makes
 * one unmeasured start to fill the data directory, then collects one array of times per measured
 * start. Start and Run both index by the step table, so position k means the same step in the
 * times, the medians and the printed rows.
 */
using System.Diagnostics;

namespace Kestrel.Bench;

/// <summary>
/// Where the time from launch to the lobby goes, windowed, with every module current: the moments the
/// App's log shows each step, seen from the launching process, as medians over several starts.
/// bench/startup.sh prints it beside the comparison with LÖVE.
/// </summary>
public sealed class StartupSplitBench : IBenchmark
{
    public string Name => "startup-split";
    public string Description => "launch to the lobby, windowed, split by the App's own log lines (median of N starts)";

    /// <summary>
    /// The order matters: Start looks for a marker only after it has seen the one before it, so the
    /// entries must stand in the order the App logs them.
    /// </summary>
    static readonly (string Marker, string Step)[] s_steps =
    {
        ("Kestrel starting", "runtime and program start, the window opened (launch → \"Kestrel starting\")"),
        ("first frame done", "the start scene, its managers and VM, and the first frame (the update window loaded)"),
        ("Game.OnInitOK done", "start-up's frames: module configuration, module checks, scripts started, Game.OnInitOK"),
        ("[lobby] lobby ready", "the lobby: its bundle chain and panel, to the lobby script's ready line"),
    };

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        string? dataDir = args.Length > 1 ? args[1] : null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup-split: needs a display; run bench/startup.sh (it starts Xvfb)");
            return 1;
        }
        var app = StartupBench.FindApp();
        if (app is null)
        {
            Console.Error.WriteLine("the App is not built: run `dotnet build Kestrel.slnx -c Release && scripts/build-content.sh Release` first");
            return 1;
        }
        // Only a directory created here is deleted at the end; one passed as the second argument
        // stays with the caller.
        bool ownData = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("kestrel-startup-split-").FullName;
        try
        {
            // Brings the modules current; the measured starts then download nothing.
            if (Start(app, dataDir) is null) { Console.Error.WriteLine("the App did not reach the lobby; see its log"); return 1; }
            var times = s_steps.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < rounds; i++)
            {
                var t = Start(app, dataDir);
                // One failed start ends the whole run, so every step's list holds exactly one
                // value per round when the medians are taken.
                if (t is null) { Console.Error.WriteLine($"start {i + 1} did not reach the lobby"); return 1; }
                for (int k = 0; k < t.Length; k++) times[k].Add(t[k]);
            }
            Console.WriteLine($"launch to the lobby, windowed, modules current: median of {rounds} starts (ms from launch)");
            double previous = 0;
            for (int k = 0; k < s_steps.Length; k++)
            {
                // The second column is the difference between neighbouring medians, not the median
                // of differences: medians of 200 and 500 ms print as +200 and +300.
                double at = Median(times[k]);
                Console.WriteLine($"  {at,7:F0}  +{at - previous,5:F0}  {s_steps[k].Step}");
                previous = at;
            }
            return 0;
        }
        finally
        {
            if (ownData) Directory.Delete(dataDir, true);
        }
    }

    /// <summary>Milliseconds from launch to each step's log line, or null when the lobby never came.</summary>
    static double[]? Start(string app, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { app, "--seconds", "60", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        var at = new double[s_steps.Length];
        int next = 0;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard output is read and dropped so that the child cannot block on a full pipe while
        // the loop below reads standard error.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string? line;
        // The count is tested before the read, so no further line is awaited once the last marker
        // is seen; a null line means the App closed its log early.
        while (next < s_steps.Length && (line = p.StandardError.ReadLine()) != null)
        {
            double now = watch.Elapsed.TotalMilliseconds;
            while (next < s_steps.Length && line.Contains(s_steps[next].Marker, StringComparison.Ordinal)) at[next++] = now;
        }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        return next == s_steps.Length ? at : null;
    }

    /// <summary>
    /// Needs at least one value; for an even count it takes the upper of the two middle ones.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
