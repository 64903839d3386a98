/*
 * Runs module updates that Lua scripts request through the update manager, with real downloads
 * from the fixture's server. The constructor writes a Main.lua holding a seen table and a Seen
 * function, starts the VM on it, publishes base and hall and checks the configuration. Script
 * callbacks then append what they hear to seen, and each test steps frames until an expected text
 * arrives before it compares the order.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Testing;

namespace Kestrel.Shell.Tests;

/// <summary>Module updates started by scripts in a real VM, against the loopback content server.</summary>
public sealed class ScriptUpdateTests : IDisposable
{
    readonly UpdateFixture f = new();
    readonly LuaManager m_Lua;

    public ScriptUpdateTests()
    {
        var scripts = Path.Combine(f.Work, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end\nseen = {}\nfunction Seen(text) seen[#seen + 1] = text end\n");
        AppConst.LuaBundleMode = false;
        // The folder must be set and Main.lua written before InitStart, because the tests rely on
        // the globals which that script defines.
        LuaConst.luaDir = scripts + "/";
        m_Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        m_Lua.InitStart();

        f.Publish("base", "1.0.2", new Dictionary<string, byte[]> { ["base/base.abx"] = Encoding.UTF8.GetBytes("base"), ["base/luacore.abx"] = Encoding.UTF8.GetBytes("lua") });
        f.Publish("hall", "1.0.1", new Dictionary<string, byte[]> { ["hall/hall.abx"] = Encoding.UTF8.GetBytes("hall") });
        f.WriteConfig(new[] { ("Base", "1.0.2"), ("Hall", "1.0.1") });
        Assert.True(f.CheckConfig());
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Lua does not promise an order when walking a table, so the pairs are sorted by their numeric
    /// keys to restore the order in which Seen appended them.
    /// </summary>
    List<string> Seen() => ((Kestrel.Lua.LuaTable)m_Lua.State!["seen"]!).Pairs().OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToList();

    void RunUntilSeen(string text) => FrameSteps.Until(() => Seen().Contains(text), "the scripts saw " + text);

    /// <summary>
    /// The module callback differs by form: a function named by a string gets only the module name,
    /// while a function value gets the guid and the name. Names are reported in lower case, so
    /// 'HALL' arrives as hall.
    /// </summary>
    [Fact]
    public void A_script_checks_modules_named_in_a_table_and_hears_events_by_function_name_or_function()
    {
        m_Lua.State!.DoString("""
            function OnUpdateEvent(guid, e, p) Seen(guid .. ' ' .. e .. (p ~= '' and ' ' .. p or '')) end
            function OnModuleDone(name) Seen('done ' .. name) end
            local um = Kestrel.LuaHelper.GetUpdateManager()
            um:CheckModuleLists({ 'Base', 'HALL' }, 'byName', 'OnUpdateEvent', 'OnModuleDone')
            um:CheckModuleLists({ 'base' }, 'byFunction',
              function(guid, e, p) Seen(guid .. ' ' .. e) end,
              function(guid, name) Seen(guid .. ' module ' .. name) end)
            """);
        RunUntilSeen("byFunction LoadingComplete");
        var seen = Seen();
        Assert.Equal(new[]
        {
            "byName LoadingStart", "done base", "done hall", "byName LoadingComplete",
            "byFunction LoadingStart", "byFunction module base", "byFunction LoadingComplete",
        }, seen.Where(s => !s.Contains("LoadingProcess")));
        // The module notice for hall sits directly before LoadingComplete, so the final progress
        // of 1 is two places back.
        Assert.Equal("byName LoadingProcess 1", seen[seen.IndexOf("byName LoadingComplete") - 2]);
        Assert.Contains("byFunction LoadingProcess", seen);
        Assert.True(File.Exists(f.Installed("hall/hall.abx")));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_script_callback_that_raises_is_logged_with_its_traceback_fails_its_request_and_the_next_one_completes()
    {
        m_Lua.State!.DoString("""
            function Raising(guid, e, p)
              Seen('bad ' .. e)
              if e == 'LoadingProcess' then error('deliberate failure in ' .. guid) end
            end
            local um = Kestrel.LuaHelper.GetUpdateManager()
            um:CheckModuleLists({ 'base', 'hall' }, 'bad', 'Raising', nil)
            um:CheckModuleLists({ 'hall' }, 'good', function(guid, e) Seen('good ' .. e) end, nil)
            """, "@request.lua");
        // Waiting for the second request shows that the error in the first one did not block the
        // queue.
        RunUntilSeen("good LoadingComplete");
        var seen = Seen();
        // Distinct keeps the first of each text, so the check holds however many progress events
        // reach the raising function. It still hears LoadingStop and LoadingFail after its own
        // error.
        Assert.Equal(new[] { "bad LoadingStart", "bad LoadingProcess", "bad LoadingStop", "bad LoadingFail" }, seen.Where(s => s.StartsWith("bad ")).Distinct());
        Assert.True(seen.IndexOf("bad LoadingFail") < seen.IndexOf("good LoadingStart"));
        var error = Assert.Single(f.Errors, e => e.Contains("deliberate failure in bad"));
        Assert.Contains("its script function Raising failed on LoadingProcess", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains("request.lua", error);
        Assert.Null(f.Manager.m_LoadingUpdateModuleList);
        Assert.Empty(f.Manager.m_UpdateModuleDatasQueue);
    }
}
