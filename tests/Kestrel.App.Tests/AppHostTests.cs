/*
 * Starts the App inside the test process and judges it by its log. One test runs a headless host
 * through AppHost.Start and steps frames until the first-frame line appears; the other goes
 * through Program.Main and reads which messages were logged before it gave up. Both use the
 * temporary folder made in the constructor as data folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrel.Engine;

namespace Kestrel.App.Tests;

public class AppHostTests : EngineTest
{
    readonly string m_Dir;

    public AppHostTests() => m_Dir = TempFolder("apphost");

    string[] Lines() => Logs.Texts;

    [Fact]
    public void The_first_frame_is_timed_from_the_start_of_the_App_not_of_the_process()
    {
        // Started before AppHost.Start and read after the line was logged, so the watch bounds
        // from above a time counted from the App's start.
        var watch = Stopwatch.StartNew();
        using (var host = AppHost.Start(new AppOptions { Headless = true, Scene = "blank", DataDir = m_Dir })!)
            StepUntil(() => Lines().Any(l => l.StartsWith("first frame done", StringComparison.Ordinal)), "the first frame logged", limit: TimeSpan.FromSeconds(10));
        double elapsed = watch.Elapsed.TotalMilliseconds;
        var m = Regex.Match(Lines().First(l => l.StartsWith("first frame done", StringComparison.Ordinal)), @"^first frame done, (\d+) ms after the App started$");
        Assert.True(m.Success, "unexpected first frame line");
        // The test process started long before this App did: a process-start time would exceed the watch.
        Assert.InRange(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 0, elapsed + 1);
    }

    [Fact]
    public void A_missing_display_stops_the_App_before_the_embedded_server_starts()
    {
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // Null removes the variable. The environment belongs to the whole process, so the finally
        // block must put both values back for later tests.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            // The embedded server would log that this folder holds no content, had it been started.
            Assert.Equal(1, Program.Main(new[] { "--frames", "1", "--data-dir", m_Dir, "--content-dir", Path.Combine(m_Dir, "none") }));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
        Assert.Contains(Lines(), l => l.Contains("there is no display") && l.Contains("--headless"));
        Assert.DoesNotContain(Lines(), l => l.Contains("no built content to serve"));
    }
}
