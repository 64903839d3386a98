/*
 * Runs the game on three small Lua scripts written to the data folder, lets the first session
 * restart the game from inside a coroutine, and checks that the second session runs on new
 * objects. The scripts count sessions in stored preferences, which outlive the restart, and put
 * the number in the lines they print, so the log shows which session a callback belongs to. The
 * test steps frames until expected lines appear, holding the first session's VM and facade across
 * the restart to compare them afterwards.
 */
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

public class RestartTests : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void ReStartGame_runs_the_start_up_again_and_leaves_nothing_of_the_old_session_behind()
    {
        var scripts = Path.Combine(DataDir, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "Logic"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(scripts, "Logic", "Network.lua"), "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n");
        // The first run reads the default 0 and stores 1; the run after the restart reads 1 and
        // stores 2. Only session 1 calls ReStartGame, so the game restarts once instead of
        // looping.
        File.WriteAllText(Path.Combine(scripts, "Game.lua"), """
            local prefs = Kestrel.Engine.StoredPreferences
            local session = prefs.GetInt('restart-test-session', 0) + 1
            prefs.SetInt('restart-test-session', session)
            Game = { ticks = 0 }
            function Game.OnInitOK()
              print('OnInitOK in session ' .. session)
              Kestrel.AppConst.LuaIsInitOK = true
              UpdateBeat:Add(function()
                Game.ticks = Game.ticks + 1
                if Game.ticks % 5 == 0 then print('tick of session ' .. session) end
              end)
              coroutine.start(function() coroutine.wait(1) print('late timer of session ' .. session) end)
              if session == 1 then
                coroutine.start(function() coroutine.step(10) Kestrel.WindowManager.Instance:ReStartGame(false, 0) end)
              end
            end
            """);
        using var host = AppHost.Start(Options() with { ScriptsDir = scripts });
        Assert.NotNull(host);
        StepUntil(() => Lines().Contains("[lua] OnInitOK in session 1"), "the first session started", limit: Limit);
        // Taken before more frames are stepped: session 1 restarts after ten coroutine steps, and
        // the static lookups would then give the new objects.
        var oldVm = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        var oldFacade = AppFacade.Instance;

        StepUntil(() => Lines().Contains("[lua] OnInitOK in session 2"), "Game.OnInitOK reached again", limit: Limit);
        // A tick handler that survived the restart would keep printing every fifth tick and push
        // the later count above this one.
        int oldTicks = Lines().Count(l => l == "[lua] tick of session 1");
        // Session 1's one-second timer began earlier than session 2's, so had it survived it would
        // have printed by the time this one does.
        StepUntil(() => Lines().Contains("[lua] late timer of session 2"), "the new session's timer fired", limit: TimeSpan.FromSeconds(10));

        var lines = Lines();
        Assert.DoesNotContain("[lua] late timer of session 1", lines);
        Assert.Equal(oldTicks, lines.Count(l => l == "[lua] tick of session 1"));
        Assert.Contains("[lua] tick of session 2", lines);

        // Afresh: the registry, the managers, the VM, the module check; one of each fixed object.
        Assert.NotSame(oldFacade, AppFacade.Instance);
        Assert.True(oldVm.IsDisposed);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        Assert.NotNull(lua?.State);
        Assert.NotSame(oldVm, lua!.State);
        Assert.Equal(2, lines.Count(l => l.StartsWith("manager registered: LuaManager")));
        Assert.Equal(2, lines.Count(l => l == "检测资源服AppConfig"));
        Assert.True(GameManager.initialize);
        // An old root object left beside its replacement would give two of the same name and fail
        // Single.
        foreach (var name in new[] { ManagerName.Game, "UiRoot", "World", "Main" })
            Assert.Single(Kestrel.Engine.FrameLoop.RootObjects, r => r.name == name);
        Assert.NotNull(WindowManager.Instance);
        Assert.Equal(19, AppFacade.Instance.ManagerNames.Count());
        Assert.All(AppFacade.Instance.ManagerNames, n => Assert.NotNull(AppFacade.Instance.GetManager(n)));
        Assert.Empty(Logs.Errors);
    }
}
