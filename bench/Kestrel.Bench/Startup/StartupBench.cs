using System.Diagnostics;

namespace Kestrel.Bench;

/// <summary>
/// Time from process start to the lobby being ready ("[lobby] lobby ready") with every module current
/// (headless, embedded content server), against the time from process start to the first frame of an App run that loads no content:
/// the same App, copied without its built-in content and given no content server. The first frame of
/// a blank scene (the engine alone) is shown beside them for scale.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    /// <summary>What the lobby logs once it shows its games.</summary>
    const string LobbyReady = "[lobby] lobby ready";

    public string Name => "startup";
    public string Description => "process start to the lobby (modules current) vs to the first frame of an App run without content";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 7;
        var app = FindApp();
        if (app is null)
        {
            Console.Error.WriteLine("the App is not built: run `dotnet build Kestrel.slnx -c Release && scripts/build-content.sh Release` first");
            return 1;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "kestrel-startup-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var bare = CopyWithoutContent(Path.GetDirectoryName(app)!, dataDir + "-app");
        var emptyData = dataDir + "-empty";
        try
        {
            // One run to bring every module current; the measured runs then download nothing.
            if (Measure(app, $"--headless --seconds 60 --data-dir {dataDir}", LobbyReady) is null)
            {
                Console.Error.WriteLine("the first run did not reach the lobby; see its log");
                return 1;
            }
            var init = new List<double>();
            var noContent = new List<double>();
            var blank = new List<double>();
            // No server answers here: the App starts, finds no content anywhere and draws its first frame.
            const string nowhere = "http://127.0.0.1:9/mivano/gild_4/";
            for (int i = 0; i < rounds; i++)
            {
                if (Measure(app, $"--headless --seconds 60 --data-dir {dataDir}", LobbyReady) is double a) init.Add(a);
                if (Measure(bare, $"--headless --seconds 60 --data-dir {emptyData} --web-url {nowhere}", "first frame done") is double n) noContent.Add(n);
                if (Measure(app, $"--headless --scene blank --seconds 60 --data-dir {dataDir}", "first frame done") is double b) blank.Add(b);
            }
            double mi = Median(init), mn = Median(noContent), mb = Median(blank);
            Console.WriteLine($"rounds: {rounds}");
            Console.WriteLine($"start → lobby ready (modules current):         {mi,8:F0} ms");
            Console.WriteLine($"start → first frame, App without any content:  {mn,8:F0} ms");
            Console.WriteLine($"start → first frame, blank scene (engine only): {mb,7:F0} ms");
            Console.WriteLine($"ratio lobby/App without content: {mi / mn:F2}");
            Console.WriteLine($"ratio lobby/blank scene: {mi / mb:F2}");
            return 0;
        }
        finally
        {
            foreach (var d in new[] { dataDir, dataDir + "-app", emptyData })
                try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    /// <summary>A copy of the App's folder without its built-in content; returns the copied program.</summary>
    static string CopyWithoutContent(string appDir, string target)
    {
        foreach (var file in Directory.EnumerateFiles(appDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(appDir, file);
            if (rel.StartsWith("StreamingAssets", StringComparison.Ordinal)) continue;
            var dest = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
        }
        return Path.Combine(target, "Kestrel.dll");
    }

    /// <summary>Milliseconds from starting the App until it logs the marker; null when it never does.</summary>
    static double? Measure(string app, string arguments, string marker)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        foreach (var a in arguments.Split(' ')) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        double? found = null;
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
        {
            if (line.Contains(marker)) { found = watch.Elapsed.TotalMilliseconds; break; }
        }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        return found;
    }

    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    internal static string? FindApp()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            foreach (var cfg in new[] { "Release", "Debug" })
            {
                var p = Path.Combine(d.FullName, "src", "Kestrel.App", "bin", cfg, "net10.0", "Kestrel.dll");
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }
}
