using System.Diagnostics;

namespace Kestrel.Testing;

/// <summary>What a run of the App as its own program left behind.</summary>
public readonly record struct AppRun(int ExitCode, string Output, string Errors);

/// <summary>
/// Runs the built App as a program of its own, for what only a fresh process shows: its window, its exit
/// code, how it starts. Fails the test when it does not end within the time limit.
/// </summary>
public static class AppProcess
{
    public static async Task<AppRun> RunAsync(IEnumerable<string> arguments, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(RepoPaths.AppOutput, "Kestrel.dll"));
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the App could not be started with dotnet");
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            var output = p.StandardOutput.ReadToEndAsync(timeout.Token);
            var errors = p.StandardError.ReadToEndAsync(timeout.Token);
            await p.WaitForExitAsync(timeout.Token);
            return new AppRun(p.ExitCode, await output, await errors);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the App ({string.Join(' ', psi.ArgumentList.Skip(1))}) did not end within {limit.TotalSeconds:F0} s");
        }
    }
}
