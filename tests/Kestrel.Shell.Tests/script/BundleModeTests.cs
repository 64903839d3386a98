/*
 * Tests script loading with AppConst.LuaBundleMode on, when Lua sources come from .abx files under
 * Util.DataPath. The constructor writes a core bundle and a hall bundle; StartVm then creates the
 * LuaManager and runs InitStart, which executes Main from the core bundle. Scripts of another
 * bundle can be loaded with DoFile only after AddBundle has registered its key.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

public class BundleModeTests : ShellTest
{
    public BundleModeTests()
    {
        AppConst.LuaBundleMode = true;
        WriteBundle("base/", "luacore",
            ("Main.lua", "trace = { 'Main' } function Main() trace[#trace + 1] = 'Main()' end"),
            ("Logic/Network.lua", "Network = { core = true }"),
            ("Proto/Login_pb.lua", "-- login"),
            ("Proto/Shop_pb.lua", "-- shop"));
        WriteBundle("hall/", "hall", ("View/Lobby.lua", "Lobby = { version = 1 }"));
    }

    /// <summary>
    /// The file path is plain concatenation, so dir needs its trailing slash. Scripts are stored
    /// with .bytes appended, Main.lua becoming Main.lua.bytes, and writing a key again replaces its
    /// file.
    /// </summary>
    void WriteBundle(string dir, string key, params (string Path, string Source)[] scripts)
    {
        var w = new AssetBundleWriter(key + ".abx");
        foreach (var (path, source) in scripts) w.AddText(path + ".bytes", Encoding.UTF8.GetBytes(source));
        var folder = Util.DataPath + dir;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(folder + key + ".abx", w.ToBytes());
    }

    LuaManager StartVm()
    {
        new SceneObject(ManagerName.Game);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        return lua;
    }

    [Fact]
    public void Scripts_come_from_the_core_bundle_and_module_bundles_by_their_last_path_segment()
    {
        var lua = StartVm();
        // The two entries show that InitStart runs the Main chunk first and then the global
        // function Main which that chunk defines.
        Assert.Equal(new object?[] { "Main", "Main()" }, lua.State!.DoString("return unpack(trace)"));
        lua.DoFile("Logic/Network");
        Assert.Equal(true, lua.State.DoString("return Network.core")[0]);
        // The path maps to key hall and asset Lobby.lua.bytes. The failed lookup is not
        // remembered, since the same call succeeds once the bundle is added.
        Assert.Throws<LuaException>(() => lua.DoFile("AB/Hall/View/Lobby"));
        lua.AddBundle("hall/", "hall");
        lua.DoFile("AB/Hall/View/Lobby");
        Assert.Equal(1.0, lua.State.DoString("return Lobby.version")[0]);
        // Names come back without folder and without .bytes, and Network.lua is left out because
        // it lacks the _pb ending.
        Assert.Equal(new[] { "Login_pb.lua", "Shop_pb.lua" }, Util.GetPBFilesByAssetBundlePath("luacore"));
    }

    [Fact]
    public void A_bundle_key_is_registered_once_even_when_its_file_changes()
    {
        var lua = StartVm();
        lua.AddBundle("hall/", "hall");
        // The key is already registered, so the second AddBundle does not read the new file and
        // the script still reports version 1.
        WriteBundle("hall/", "hall", ("View/Lobby.lua", "Lobby = { version = 2 }"));
        lua.AddBundle("hall/", "hall");
        lua.DoFile("AB/Hall/View/Lobby");
        Assert.Equal(1.0, lua.State!.DoString("return Lobby.version")[0]);
    }

    [Fact]
    public void A_missing_bundle_file_is_a_warning_and_its_scripts_are_not_found()
    {
        var lua = StartVm();
        // Registering an absent file only warns. The failure surfaces later in DoFile, whose
        // message names the script with .lua added.
        lua.AddBundle("slots/", "slots");
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Text == ">> LuaLoader > AddBundle > File not exists > url = " + Util.DataPath + "slots/slots.abx");
        var e = Assert.Throws<LuaException>(() => lua.DoFile("AB/Slots/Reel"));
        Assert.Contains("AB/Slots/Reel.lua", e.Message);
        Assert.Empty(Util.GetPBFilesByAssetBundlePath("slots"));
    }

    [Fact]
    public void A_mistyped_name_never_reaches_a_loose_file_in_the_working_directory_while_LuaSocket_still_loads()
    {
        // Stock Lua searches the working directory in require, so this file would be found if that
        // search were still active. The random name avoids clashing with a real file or module.
        var stray = "kestrel_stray_" + Guid.NewGuid().ToString("N");
        File.WriteAllText(Path.Combine(Environment.CurrentDirectory, stray + ".lua"), "stray = true");
        try
        {
            var lua = StartVm();
            var e = Assert.Throws<LuaException>(() => lua.State!.DoString($"require '{stray}'"));
            Assert.Contains("not found", e.Message);
            Assert.Null(lua.State!["stray"]);
            // None of the bundles written here holds these modules, so they have to come from a
            // source other than the bundles.
            Assert.Equal(new object?[] { "table", "table", "function" },
                lua.State.DoString("return type(require 'socket'), type(require 'ltn12'), type(require('mime').b64)"));
        }
        finally { File.Delete(Path.Combine(Environment.CurrentDirectory, stray + ".lua")); }
    }
}
