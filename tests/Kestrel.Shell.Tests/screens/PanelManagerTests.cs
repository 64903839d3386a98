/*
 * Opens and closes panels through PanelManager, mostly from Lua, with templates read from real
 * bundles in the temporary data folder. A test writes a bundle, calls the script function open,
 * and steps frames until the callback has put the new object into the Lua table opened. Loading is
 * asynchronous, so nothing may be asserted before StepUntil or StepUntilIdle returns. How often
 * files and assets were loaded is judged from log lines, so those texts are part of what is
 * tested.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class PanelManagerTests : ScreenTest
{
    public PanelManagerTests()
    {
        // The base constructor has registered the panel manager by now, so the script can keep it
        // in pm. Each callback appends to opened, so its length counts successful opens.
        Vm.DoString("""
            opened = {}
            pm = Kestrel.LuaHelper.GetPanelManager()
            function open(name) pm:CreatePanel(name, function(go) opened[#opened + 1] = go end) end
            """);
    }

    int Opened => Convert.ToInt32(Eval("#opened"));

    /// <summary>
    /// Counts loads by the start of their log line; an unchanged count after a second open shows
    /// that the loaded bundle was reused.
    /// </summary>
    List<string> FileReads() => Logged(l => l.StartsWith(">>> 开始加载资源 "));

    List<string> AssetLoads() => Logged(l => l.StartsWith(">> ResourceManager > OnStartAssetLoad > LoadAssetAsync > "));

    [Fact]
    public void A_script_opens_a_panel_under_the_UI_root_once_while_it_is_open()
    {
        // The name 'hall/Lobby' leads to the bundle hall/lobby.abx and the template LobbyPanel.
        // The opened object takes the template's name, not the LobbyRoot of the captured tree.
        Bundle("hall/lobby.abx", ("LobbyPanel", PanelTree("LobbyRoot")));
        Vm.DoString("open('hall/Lobby')");
        StepUntil(() => Opened == 1, "the lobby panel");

        var panel = Assert.IsType<SceneObject>(Eval("opened[1]"));
        Assert.Equal("LobbyPanel", panel.name);
        Assert.Same(UIRoot, panel.transform.parent);
        Assert.Equal(RenderLayers.NameToLayer("UI"), panel.layer);
        Assert.Equal((Vector3.One, Vector3.Zero), (panel.transform.localScale, panel.transform.localPosition));
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.NotNull(panel.transform.Find("Close")?.GetComponent<Button>());
        Assert.Single(Logged(l => l.StartsWith("CreatePanel::>> hall/Lobby ") && l.Contains("SceneTemplate")));

        Vm.DoString("open('hall/Lobby')");
        StepUntilIdle();
        // A request for a panel already open does not call back, so the count stays at 1 even
        // after all work has settled.
        Assert.Equal(1, Opened);
        Assert.Single(FileReads());
        Assert.Single(AssetLoads());
        Assert.Single(UIRoot, t => t.name == "LobbyPanel");
    }

    [Fact]
    public void Closing_destroys_the_open_panel_and_a_name_not_open_is_only_logged()
    {
        Bundle("hall/lobby.abx", ("LobbyPanel", PanelTree("LobbyRoot")));
        Vm.DoString("open('hall/Lobby')");
        StepUntil(() => Opened == 1, "the lobby panel");

        // No Shop panel is open, so only the request itself is logged and the Lobby panel stays
        // untouched.
        Panels.ClosePanel("hall/Shop");
        Frame();
        Assert.Single(Logged(l => l == "PanelManager:hall/Shop"));
        Assert.Empty(Logged(l => l.StartsWith("ClosePanel::>>")));
        Assert.NotNull(UIRoot.Find("LobbyPanel"));

        Vm.DoString("pm:ClosePanel('hall/Lobby')");
        Frame();
        Assert.Null(UIRoot.Find("LobbyPanel"));
        Assert.Equal(["PanelManager:hall/Lobby"], Logged(l => l == "PanelManager:hall/Lobby"));
        Assert.Equal(["ClosePanel::>>LobbyPanel "], Logged(l => l.StartsWith("ClosePanel::>>")));

        // Once closed it opens again, served from the bundle that is still loaded.
        Vm.DoString("open('hall/Lobby')");
        StepUntil(() => Opened == 2, "the panel opened again");
        // One read covers both openings: closing the panel destroyed the object but did not unload
        // its bundle.
        Assert.Single(FileReads());
        Assert.NotNull(UIRoot.Find("LobbyPanel"));
    }

    [Fact]
    public void Requests_that_cannot_be_served_open_nothing_and_call_nothing()
    {
        Bundle("hall/lobby.abx", ("LobbyPanel", PanelTree("LobbyRoot")));
        var missing = Vm.LoadString("return function() opened[#opened + 1] = 'missing' end", "missing")!;
        // With a null callback the panel still opens, as the LobbyPanel check below shows. The
        // next two fail: "Lobby" names no module folder, and no bundle was written for
        // hall/Nothing.
        Panels.CreatePanel("hall/Lobby", null);
        Panels.CreatePanel("Lobby", missing);
        Panels.CreatePanel("hall/Nothing", missing);
        StepUntilIdle();
        Assert.Contains("GetRealAssetPath Error:>>lobby.abx", Errors);
        Assert.Equal(0, Opened);
        // The failed requests must not dispose of the caller's function, which was passed to both
        // of them.
        Assert.True(missing.IsAlive);
        Assert.Single(UIRoot, t => t.name == "LobbyPanel");
        Assert.Null(UIRoot.Find("NothingPanel"));
    }

    [Fact]
    public void Two_requests_in_flight_open_one_panel_and_a_template_keeps_its_own_script_component()
    {
        var shop = PanelTree("ShopRoot");
        // The template brings its own LuaBehaviour, so opening it must not add a second.
        shop.AddComponent<LuaBehaviour>();
        Bundle("hall/shop.abx", ("ShopPanel", shop));
        // Both requests start before either has loaded, so neither sees an open panel at first.
        // The later one must notice on completion that the panel now exists.
        Vm.DoString("open('hall/Shop') open('hall/Shop')");
        StepUntil(() => Opened == 1, "the shop panel");
        // The first callback may come while the second request is still running; waiting for idle
        // lets a wrong second panel show up.
        StepUntilIdle();

        Assert.Equal(1, Opened);
        var panel = Assert.Single(UIRoot, t => t.name == "ShopPanel");
        Assert.Single(panel.sceneObject.GetComponents<LuaBehaviour>());
        Assert.Single(Logged(l => l.Contains("ShopPanel was opened meanwhile by an earlier request")));
    }

    [Fact]
    public void A_3D_object_sits_at_the_3D_root_named_after_its_bundle_and_lets_the_bundle_go_when_destroyed()
    {
        // A root away from the origin proves that the object is placed at the root and not at the
        // world's zero point.
        Root3D.position = new Vector3(5, 0, 2);
        var slot = new SceneObject("SlotRoot");
        new SceneObject("Reel").transform.SetParent(slot.transform, false);
        Bundle("game/slot.abx", ("Slot", slot));
        Vm.DoString("pm:Create3DSceneObject('game/slot', 'Slot', function(go) opened[#opened + 1] = go end)");
        StepUntil(() => Opened == 1, "the slot object");

        var go = Assert.IsType<SceneObject>(Eval("opened[1]"));
        Assert.Equal("game/slot", go.name);
        Assert.Same(Root3D, go.transform.parent);
        Assert.Equal(RenderLayers.NameToLayer("3D"), go.layer);
        Assert.Equal(new Vector3(5, 0, 2), go.transform.position);
        Assert.NotNull(go.transform.Find("Reel"));
        Assert.NotNull(go.GetComponent<Lua3DBehavior>());
        Assert.Single(Logged(l => l.StartsWith("Create3D SceneObject::>> game/slot ")));
        // The bundle stays loaded as long as the object lives; destroying the object is what
        // releases it below.
        Assert.NotNull(Res.GetLoadedAssetBundle("game/slot.abx"));

        EngineObject.Destroy(go);
        Frame();
        Assert.Null(Res.GetLoadedAssetBundle("game/slot.abx"));
        var unloaded = Lines.FindIndex(l => l.Text == "game/slot.abx has been unloaded successfully");
        var destroyed = Lines.FindIndex(l => l.Text == "~game/slot was destroy!");
        // The unload line must come before the destroy line. A missing line fails as well:
        // FindIndex gives -1, which is either below 0 or makes the upper bound -2.
        Assert.InRange(unloaded, 0, destroyed - 1);
    }
}
