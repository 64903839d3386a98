/*
 * Runs LuaManager in file mode against the test script folder, covering native modules, engine
 * bindings, per-frame events, script routines, calls, loading and shutdown. The LuaTest
 * constructor already provides a working VM, but Main and the LuaLooper that drives update events
 * and routines come with InitStart, so tests that depend on Frame call it first. Scripts are run
 * through Vm.DoString and their globals read back with Eval. Lua numbers arrive as double, hence
 * expected values such as 5.0.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

public class LuaManagerTests : LuaTest
{
    [Fact]
    public void Creation_opens_the_native_modules_so_require_needs_no_files()
    {
        var r = Vm.DoString(@"
            local cjson, safe = require 'cjson', require 'cjson.safe'
            local lpeg, socket, pb = require 'lpeg', require 'socket.core', require 'pb'
            return cjson.encode({ a = 1 }), safe.decode('{bad'), lpeg.match(lpeg.R('09')^1, '123x'),
                   type(socket.gettime()), bit.bxor(5, 3), type(pb.encode), package.preload['socket.core'] ~= nil,
                   type(require('socket').tcp)");
        // The failed safe.decode gives a single nil, because a call in the middle of a return list
        // is cut to one value. lpeg.match returns the position after the match, so three digits
        // give 4, and 5 xor 3 is 101 xor 011 = 110, or 6.
        Assert.Equal(new object?[] { "{\"a\":1}", null, 4.0, "number", 6.0, "function", true, "function" }, r);
        Assert.True(LuaConst.openLuaSocket);
        // DoString has to take its results off the Lua stack; anything left behind would pile up
        // with each call.
        Assert.Equal(0, Vm.StackTop);
    }

    [Fact]
    public void Scripts_use_engine_objects_through_the_generated_bindings()
    {
        // CheckAddComponent is expected to return the component that is already there, not a
        // second one. GetGameManager is nil because this test adds no GameManager.
        var r = Vm.DoString(@"
            local SceneObject = Kestrel.Engine.SceneObject
            local parent = SceneObject.New('parent')
            local child = SceneObject.New('child')
            child.transform:SetParent(parent.transform, false)
            child.transform.localPosition = Vector3.New(1, 2, 3)
            local routine = child:AddComponent(typeof(Kestrel.BaseLuaRoutine))
            local found = Kestrel.Util.Child(parent, 'child')
            return found == child, child.transform.localPosition.y, parent.transform.childCount,
                   Kestrel.Util.CheckAddComponent(child.transform, typeof('Kestrel.BaseLuaRoutine')) == routine,
                   Kestrel.AppConst.AppName, Kestrel.LuaHelper.GetGameManager() == nil");
        Assert.Equal(new object?[] { true, 2.0, 1.0, true, "Kestrel", true }, r);
        Vm.DoString("Kestrel.AppConst.LuaIsInitOK = true");
        // The script wrote the C# static itself, not a copy held on the Lua side.
        Assert.True(AppConst.LuaIsInitOK);
    }

    [Fact]
    public void InitStart_runs_Main_and_attaches_the_per_frame_driver()
    {
        LuaMgr.InitStart();
        Assert.Equal("Main", Eval("trace[1]"));
        var looper = LuaMgr.sceneObject.GetComponent<LuaLooper>();
        Assert.NotNull(looper);
        Vm.DoString("frames, late, fixed = 0, 0, 0 " +
                    "UpdateBeat:Add(function(dt) frames = frames + 1 lastdt = dt end) " +
                    "LateUpdateBeat:Add(function() late = late + 1 end) " +
                    "FixedUpdateBeat:Add(function() fixed = fixed + 1 end)");
        Frame(0.1f);
        Frame(0.1f);
        // The number of fixed steps in 0.2 seconds depends on the fixed time step, so only their
        // presence is checked.
        Assert.Equal(new object?[] { 2.0, 2.0, true }, Vm.DoString("return frames, late, fixed > 0"));
        // The step is a float, and 0.1f widened to double is not exactly 0.1, hence the tolerance.
        Assert.Equal(0.1, (double)Eval("lastdt")!, 4);
    }

    [Fact]
    public void Errors_in_per_frame_listeners_and_routines_are_logged_with_tracebacks_and_the_shell_goes_on()
    {
        LuaMgr.InitStart();
        Vm.DoString(@"
            ticks = 0
            UpdateBeat:Add(function() error('listener broke') end)
            UpdateBeat:Add(function() ticks = ticks + 1 end)
            coroutine.start(function() coroutine.step(1) error('routine broke') end)", "@errors.lua");
        Frame();
        Frame();
        // The second listener ran in both frames, so an error in one listener does not keep the
        // others from being called.
        Assert.Equal(2.0, Eval("ticks"));
        Assert.Contains(Errors, e => e.Contains("errors.lua:3: listener broke") && e.Contains("stack traceback:"));
        Assert.Contains(Errors, e => e.Contains("errors.lua:5: routine broke") && e.Contains("stack traceback:"));
    }

    [Fact]
    public void Script_routines_wait_for_seconds_and_frames_and_stop_with_their_host()
    {
        LuaMgr.InitStart();
        Vm.DoString(@"
            marks = {}
            co = coroutine.start(function(tag)
              marks[#marks + 1] = tag
              coroutine.wait(1)
              marks[#marks + 1] = 'waited'
              coroutine.step(2)
              marks[#marks + 1] = 'stepped'
              coroutine.wait(10)
              marks[#marks + 1] = 'never'
            end, 'begun')");
        // The routine runs up to its first wait inside coroutine.start, so the first mark exists
        // before any Frame.
        Assert.Equal(1.0, Eval("#marks"));
        // Three frames make 0.75 seconds, still short of the one-second wait. The next two bring
        // the total to 1.25 and carry the routine past it.
        for (int i = 0; i < 3; i++) Frame(0.25f);
        Assert.Equal(1.0, Eval("#marks"));
        Frame(0.25f);
        Frame(0.25f);
        Assert.Equal("waited", Eval("marks[2]"));
        Frame();
        Frame();
        Frame();
        Assert.Equal("stepped", Eval("marks[3]"));
        Vm.DoString("coroutine.stop(co)");
        // 40 frames of 0.3 make 12 seconds, longer than the pending wait of 10, so 'never' would
        // have been recorded had the stop not worked.
        for (int i = 0; i < 40; i++) Frame(0.3f);
        Assert.Equal(3.0, Eval("#marks"));
    }

    [Fact]
    public void CallFunction_returns_results_logs_missing_functions_and_raises_script_errors()
    {
        LuaMgr.InitStart();
        Vm.DoString("Calc = { Add = function(a, b) return a + b end, Fail = function() error('no way') end }");
        Assert.Equal(new object?[] { 5.0 }, LuaMgr.CallFunction("Calc.Add", 2, 3));
        Assert.Null(LuaMgr.CallFunction("Calc.Missing"));
        Assert.Contains(Lines, l => l.Text.Contains("Calc.Missing") && l.Text.Contains("does not exist"));
        var e = Assert.Throws<LuaException>(() => LuaMgr.CallFunction("Calc.Fail"));
        Assert.Contains("no way", e.Message);
        // A call after the exception shows that a script error leaves the VM usable.
        Assert.Equal(new object?[] { 1.0 }, LuaMgr.CallFunction("Calc.Add", 0, 1));
    }

    [Fact]
    public void DoFile_raises_load_errors_and_file_mode_drops_the_module_prefix()
    {
        var e = Assert.Throws<LuaException>(() => LuaMgr.DoFile("No/Such/File"));
        // The loader adds .lua to a path given without it, and the message names the completed
        // path.
        Assert.Contains("No/Such/File.lua", e.Message);
        LuaMgr.DoFile("AB/Hall/View/Lobby");
        Assert.Equal(true, Eval("Lobby.loaded"));
    }

    [Fact]
    public void AddBundle_in_file_mode_does_nothing_and_logs_nothing()
    {
        // In bundle mode AddBundle warns about an absent file, so an unchanged line count shows
        // that file mode returns before that check.
        int before = Lines.Count;
        LuaMgr.AddBundle("hall/", "hall");
        Assert.Equal(before, Lines.Count);
    }

    /// <summary>
    /// After AB/, the next segment in lower case is the bundle key; other paths belong to luacore.
    /// The asset is the last segment with .lua added if absent, then .bytes:
    /// AB/GameCommon/Net/Proto_pb.lua gives gamecommon and Proto_pb.lua.bytes. Folders in between
    /// are dropped, so two scripts of one bundle with equal file names get the same asset name.
    /// </summary>
    [Theory]
    [InlineData("AB/Hall/View/Lobby.lua", "hall", "Lobby.lua.bytes")]
    [InlineData("AB/Hall/View/Lobby", "hall", "Lobby.lua.bytes")]
    [InlineData("Logic/Network", "luacore", "Network.lua.bytes")]
    [InlineData("Main.lua", "luacore", "Main.lua.bytes")]
    [InlineData("AB/GameCommon/Net/Proto_pb.lua", "gamecommon", "Proto_pb.lua.bytes")]
    public void Bundle_lookup_names(string file, string key, string asset)
    {
        Assert.Equal(key, LuaLoader.BundleKeyFor(file));
        Assert.Equal(asset, LuaLoader.AssetNameFor(file));
    }


    [Fact]
    public void LoadString_compiles_a_function_and_LuaGC_collects()
    {
        // LoadString also runs the chunk and hands back the function that the chunk returns, which
        // is why Call(3) gives 9 and not a function.
        using var f = LuaMgr.LoadString("return function(a) return a * 3 end", "triple")!;
        Assert.Equal(9.0, f.Call(3)[0]);
        Vm.DoString("garbage = {} for i = 1, 10000 do garbage[i] = { i } end garbage = nil");
        int before = Vm.MemoryKb;
        LuaMgr.LuaGC();
        Assert.True(Vm.MemoryKb < before);
    }

    [Fact]
    public void Close_destroys_the_driver_and_the_VM_and_the_bridge_then_answers_nothing()
    {
        LuaMgr.InitStart();
        // Kept in a local because Vm reads LuaMgr.State, which is null after Close.
        var vm = Vm;
        LuaMgr.Close();
        // The assertion that the driver is gone comes after a Frame, which lets its destruction
        // take effect.
        Frame();
        Assert.True(vm.IsDisposed);
        Assert.Null(LuaMgr.State);
        Assert.Null(LuaMgr.sceneObject.GetComponent<LuaLooper>());
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
        // Closing again, with no VM left, must do nothing and not throw.
        LuaMgr.Close();
    }

    [Fact]
    public void GameManager_OnInitialize_runs_the_entry_scripts_the_network_and_the_game_for_real()
    {
        // The network manager is added before OnInitialize, since the entry scripts start the
        // network during it.
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        var gm = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        gm.OnInitialize();
        Assert.True(GameManager.initialize);
        Frame();
        Frame();
        Assert.Equal(new object?[] { "Main", "Network.Start", "Game.OnInitOK" }, Vm.DoString("return unpack(trace)"));
        Assert.Equal("{\"network\":true}", Eval("Game.status"));
        // One count for each Frame above, so the game's update listener was in place before the
        // first of them.
        Assert.Equal(2.0, Eval("Game.frames"));
        // The shell's start-up code reaches the scripts through the bridge the VM installed.
        ScriptBridge.CallMethod("Network", "OnSocket", 101, null);
        // The entry comes right after the three checked above and without another Frame, so the
        // bridge calls the script function synchronously.
        Assert.Equal("socket 101", Eval("trace[4]"));
    }
}
