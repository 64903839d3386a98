/*
 * Starts the game with the example scripts read straight from the repository and steps frames
 * until the tour prints its last line. The log is then searched for the lines of the single steps.
 */
using Kestrel.App;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The script tour of docs/examples runs in file mode, through a restart, without an error.</summary>
public class ScriptTourTests : AppTest
{
    [Fact]
    public void The_script_tour_sets_a_slider_runs_a_sequence_reads_an_array_updates_modules_and_restarts()
    {
        using var host = AppHost.Start(Options() with { ScriptsDir = Path.Combine(RepoPaths.Root, "docs", "examples", "script-tour") });
        Assert.NotNull(host);
        StepUntil(() => Lines().Contains("[lua] tour: done"), "the tour finished", limit: TimeSpan.FromSeconds(60));
        // Contains looks for whole log lines in no particular order, so changing a printed text in
        // the example scripts means changing it here too.
        foreach (var step in new[]
        {
            "[lua] tour: slider value 0.5", "[lua] tour: component 2 of 2: Kestrel.Engine.Slider", "[lua] tour: module hall is current",
            "[lua] tour: update tour LoadingComplete", "[lua] tour: restarting", "[lua] tour: Game.OnInitOK in session 2",
        })
            Assert.Contains(step, Lines());
        Assert.Empty(Logs.Errors);
    }
}
