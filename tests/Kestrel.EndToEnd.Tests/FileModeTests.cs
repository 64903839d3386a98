/*
 * Starts the App on three loose Lua scripts that the test writes itself, then steps it until its
 * scripts are initialised and a per-frame Lua callback has raised an error. The log line must
 * carry the Lua traceback, and the frame counter must keep rising afterwards.
 */
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

public class FileModeTests : AppTest
{
    [Fact]
    public void Loose_scripts_start_the_game_and_a_script_error_is_logged_with_its_traceback_while_the_shell_runs_on()
    {
        var scripts = Path.Combine(DataDir, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "Logic"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(scripts, "Logic", "Network.lua"), "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n");
        // The callback adds one per beat and errors only when the counter equals 5, so the beats
        // before and after that one run through.
        File.WriteAllText(Path.Combine(scripts, "Game.lua"), """
            Game = { frames = 0 }
            function Game.OnInitOK()
              UpdateBeat:Add(function()
                Game.frames = Game.frames + 1
                if Game.frames == 5 then error("a deliberate error on frame 5") end
              end)
            end
            """);
        using var host = AppHost.Start(Options() with { ScriptsDir = scripts, Scene = "start" });
        Assert.NotNull(host);
        StepUntil(() => GameManager.initialize, "Game.OnInitOK reached", limit: TimeSpan.FromSeconds(60));
        StepUntil(() => Lines().Any(l => l.Contains("a deliberate error on frame 5")), "the script error logged", limit: TimeSpan.FromSeconds(30));
        var error = Lines().First(l => l.Contains("a deliberate error on frame 5"));
        Assert.Contains("stack traceback", error);
        // Read after the error was logged, so the frames the wait needs come later: from 20, it
        // ends at 26.
        int before = (int)Engine.Time.frameCount;
        StepUntil(() => Engine.Time.frameCount > before + 5, "the shell ran on after the script error", limit: TimeSpan.FromSeconds(10));
    }
}
