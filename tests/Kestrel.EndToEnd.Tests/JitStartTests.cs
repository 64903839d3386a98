namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// Where LuaJIT's library lands in the address space is decided once per process, so whether its JIT finds
/// room for machine code is a matter of each App start: these start the App as a program again and again.
/// </summary>
public class JitStartTests : AppTest
{
    const int StartsPerMode = 8;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Every_start_compiles_traces(bool headless)
    {
        if (!headless)
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "windowed tests need a display: run them through ./test.sh (it starts Xvfb)");
        var data = Path.Combine(DataDir, "data");
        var failures = new List<string>();
        for (int i = 0; i < StartsPerMode; i++)
        {
            var log = Path.Combine(DataDir, $"start-{i}.log");
            var args = new List<string> { "--frames", "3", "--data-dir", data, "--log-file", log, "--content-dir", BuiltContent };
            if (headless) args.Add("--headless");
            var run = await AppProcess.RunAsync(args, TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 0, $"start {i} failed: " + run.Errors[^Math.Min(2000, run.Errors.Length)..]);
            var check = File.ReadLines(log).FirstOrDefault(l => l.Contains("[LuaJIT]"));
            if (check is null || !check.Contains("the JIT compiles traces")) failures.Add($"start {i}: {check ?? "no JIT check in the log"}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
