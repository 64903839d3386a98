/*
 * Runs the App with Watch on and edits its scripts folder meanwhile. A file that does not parse
 * must only be reported, leaving the Lua VM in place; a later good change must bring up a new VM
 * and dispose of the old one. The words logged by GameScript tell which version ran, while
 * Restarts and the State reference tell whether the VM was replaced.
 */
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

public class LiveReloadTests : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// With two dollar signs only the doubled braces are filled in, so the braces of the Lua table
    /// stay plain text.
    /// </summary>
    static string GameScript(string words) => $$"""
        Game = {}
        function Game.OnInitOK()
          Kestrel.Util.Log("the scripts say: {{words}}")
        end
        """;

    [Fact]
    public void A_syntax_error_is_named_while_the_scripts_run_on_and_a_good_change_restarts_them_in_a_fresh_VM()
    {
        var scripts = Path.Combine(DataDir, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "Logic"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(scripts, "Logic", "Network.lua"), "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n");
        var game = Path.Combine(scripts, "Game.lua");
        File.WriteAllText(game, GameScript("one"));
        using var host = AppHost.Start(Options() with { ScriptsDir = scripts, Watch = true });
        Assert.NotNull(host);
        Assert.NotNull(host!.Reloader);
        StepUntil(() => Lines().Any(l => l.Contains("the scripts say: one")), "the first scripts ran", limit: Limit);
        var running = LuaHelper.GetLuaManager()!.State;

        File.WriteAllText(Path.Combine(scripts, "Logic", "Broken.lua"), "local t = {\n  1,\n  2\n");
        StepUntil(() => Lines().Any(l => l.Contains("Logic/Broken.lua:4:") && l.Contains("not restarted")), "the syntax error named with its file and line", limit: Limit);
        int frame = (int)Engine.Time.frameCount;
        StepUntil(() => Engine.Time.frameCount > frame + 10, "frames ran on after the syntax error");
        Assert.Equal(0, host.Reloader!.Restarts);
        Assert.Same(running, LuaHelper.GetLuaManager()!.State);
        Assert.False(running!.IsDisposed);

        // Removed before the good change, so that no script left in the folder fails to parse.
        File.Delete(Path.Combine(scripts, "Logic", "Broken.lua"));
        File.WriteAllText(game, GameScript("two"));
        StepUntil(() => Lines().Any(l => l.Contains("the scripts say: two")), "the changed scripts ran", limit: Limit);
        // The deletion and the rewrite together must count as one restart.
        Assert.Equal(1, host.Reloader.Restarts);
        Assert.True(running.IsDisposed, "the old VM was not closed");
        var fresh = LuaHelper.GetLuaManager()!.State;
        Assert.NotNull(fresh);
        Assert.NotSame(running, fresh);
        Assert.Contains(Lines(), l => l.Contains("scripts changed") && l.Contains("Game.lua") && l.Contains("restarting the game's scripts"));
    }
}
