/*
 * Times external programs by wall clock, process start included, and keeps the fastest of repeated
 * samples. A failed start, a timeout or a non-zero exit code throws, so no time is returned for
 * it.
 */
using System.Diagnostics;

namespace Kestrel.Bench.HotUpdate;

/// <summary>Runs a peer program and times it from start to exit.</summary>
static class Peer
{
    public static double Time(string program, IEnumerable<string> args, string? stdin = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin is not null, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} could not be started");
        if (stdin is not null)
        {
            p.StandardInput.Write(stdin);
            // Closing sends end of input; a program that reads to the end, as curl does with
            // "--config -", would otherwise keep waiting.
            p.StandardInput.Close();
        }
        // Both pipes are drained while the program runs, since a full one would block it.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"{program} ran longer than 300 s"); }
        double seconds = watch.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {errors.Result}{output.Result}");
        return seconds;
    }

    /// <summary>
    /// Zero runs return double.MaxValue.
    /// </summary>
    public static double Best(int runs, Func<double> sample)
    {
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++) best = Math.Min(best, sample());
        return best;
    }
}
