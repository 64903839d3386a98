using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The script tour of docs/examples runs in file mode, through a restart, without an error or a warning.</summary>
public class ScriptTourTests : AppTest
{
    [Fact]
    public void The_script_tour_sets_a_slider_runs_a_sequence_reads_an_array_updates_modules_and_restarts()
    {
        var problems = new List<string>();
        void OnLine(LogLevel level, string text) { if (level != LogLevel.Info) lock (problems) problems.Add(text); }
        Log.LineWritten += OnLine;
        bool bundleMode = AppConst.LuaBundleMode;
        var luaDir = LuaConst.luaDir;
        try
        {
            using var host = AppHost.Start(Options() with { ScriptsDir = Path.Combine(RepoRoot, "docs", "examples", "script-tour") });
            Assert.NotNull(host);
            Assert.True(host!.RunUntil(() => Lines().Contains("[lua] tour: done"), TimeSpan.FromSeconds(60)),
                "the tour did not finish: " + string.Join("\n", Lines().TakeLast(30)));
            foreach (var step in new[]
            {
                "[lua] tour: slider value 0.5", "[lua] tour: component 2 of 2: Kestrel.Engine.Slider", "[lua] tour: module hall is current",
                "[lua] tour: update tour LoadingComplete", "[lua] tour: restarting", "[lua] tour: Game.OnInitOK in session 2",
            })
                Assert.Contains(step, Lines());
            lock (problems) Assert.Empty(problems);
        }
        finally
        {
            Log.LineWritten -= OnLine;
            AppConst.LuaBundleMode = bundleMode;
            LuaConst.luaDir = luaDir;
        }
    }
}
