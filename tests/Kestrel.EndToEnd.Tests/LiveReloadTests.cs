using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

public class LiveReloadTests : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    static string GameScript(string words) => $$"""
        Game = {}
        function Game.OnInitOK()
          Kestrel.Util.Log("the scripts say: {{words}}")
        end
        """;

    [Fact]
    public void A_syntax_error_is_named_while_the_scripts_run_on_and_a_good_change_restarts_them_through_the_window_manager()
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

        File.Delete(Path.Combine(scripts, "Logic", "Broken.lua"));
        File.WriteAllText(game, GameScript("two"));
        StepUntil(() => host.Reloader.Restarts == 1 && running.IsDisposed, "the restart closed the running VM", limit: Limit);
        Assert.Contains(Lines(), l => l.Contains("scripts changed") && l.Contains("Game.lua") && l.Contains("restarting the game's scripts"));
    }
}
