using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The demo game as a player meets it, in a real window: a fresh start installs only the start-up modules;
/// the Lucky Sevens tile downloads its machine once and opens it; a spin against the game server moves the
/// balance by exactly the server's win minus the bet; back returns to the lobby and a second tap opens the
/// machine without a download. Set KESTREL_KEEP_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public class DemoGameTests : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    static SceneObject? Ui(string path) => SceneObject.FindWithTag("UINode")?.transform.Find(path)?.sceneObject;

    static object? Lua(string chunk) => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!.DoString(chunk).FirstOrDefault();

    static void ClickOn(SceneObject target)
    {
        var data = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };
        Assert.True(EventRouting.Execute(target, data, EventRouting.pointerClickHandler), target.name + " takes no clicks");
    }

    Texture2D Shoot(string name)
    {
        var path = Path.Combine(DataDir, name);
        Assert.True(FrameLoop.Backend.SaveScreenshot(path), "no screenshot " + name);
        if (Environment.GetEnvironmentVariable("KESTREL_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return Texture2D.FromImage(File.ReadAllBytes(path), name)!;
    }

    static bool Installed(string module) => (bool)Lua($"return Kestrel.LuaHelper.GetUpdateManager():CheckModuleExist('{module}')")!;

    int Downloads() => Lines().Count(l => l.Contains("downloading LuckySevens"));

    [Fact]
    public void The_machine_downloads_once_from_its_tile_a_spin_moves_the_balance_by_the_servers_win_minus_the_bet_and_a_long_press_auto_spins()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "windowed tests need a display: run them through ./test.sh (it starts Xvfb)");
        using var host = AppHost.Start(Options() with { Headless = false, Width = 1280, Height = 720 });
        Assert.NotNull(host);
        StepUntil(() => GameManager.initialize && Ui("LobbyPanel/Grid/Tile_sevens") is not null
            && (bool)Lua("return Network ~= nil and Network.profile ~= nil")!, "the lobby is open and the player logged in", limit: Limit);

        // A fresh start: the start-up modules, and no machine.
        Assert.True(Installed("Hall") && Installed("Base") && Installed("GameCommon"));
        Assert.False(Installed("LuckySevens"));
        Assert.Equal(0, Downloads());

        ClickOn(Ui("LobbyPanel/Grid/Tile_sevens")!);
        StepUntil(() => Ui("MachinePanel") is not null && Ui("LobbyPanel") is null, "the machine downloaded and opened", limit: Limit);
        Assert.True(Installed("LuckySevens"));
        Assert.Equal(1, Downloads());
        Assert.Contains(Lines(), l => l.Contains("LuckySevens downloaded"));
        for (int i = 0; i < 10; i++) FrameLoop.Step();
        var rest = Shoot("machine-at-rest.png");
        Assert.Equal((1280, 720), (rest.width, rest.height));

        // A spin: the balance shown afterwards is the server's, and it differs from the one before by
        // exactly the reply's win minus the bet.
        var before = Convert.ToDouble(Lua("return Machine.current.balance"));
        var bet = Convert.ToDouble(Lua("return Machine.current:Bet()"));
        ClickOn(Ui("MachinePanel/Spin")!);
        Assert.True((bool)Lua("return Machine.current.spinning")!, "the spin did not start: " + string.Join(" | ", Lines().TakeLast(5)));
        for (int i = 0; i < 12; i++) FrameLoop.Step();
        Shoot("machine-mid-spin.png");
        StepUntil(() => !(bool)Lua("return Machine.current.spinning")!, "the reels stopped", limit: Limit);
        var win = Convert.ToDouble(Lua("return Machine.current.reply.win"));
        var server = Convert.ToDouble(Lua("return Machine.current.reply.balance"));
        var after = Convert.ToDouble(Lua("return Machine.current.balance"));
        Assert.Equal(server, after);
        Assert.Equal(before - bet + win, after);
        // The reels came to rest on the server's grid, row by row.
        var shown = (string)Lua(@"local t = {}
            for r = 1, 3 do for c = 1, 5 do
              local cell = Machine.current.reels[c]:RowCell(r)
              t[#t + 1] = cell.sprite.name
            end end
            return table.concat(t, ' ')")!;
        var grid = (string)Lua("local t = {} for i, s in ipairs(Machine.current.reply.grid) do t[i] = 'sym_' .. string.lower(s) end return table.concat(t, ' ')")!;
        Assert.Equal(grid, shown);
        for (int i = 0; i < 60; i++) FrameLoop.Step();
        Shoot("machine-after-spin.png");

        // The big-win celebration, shown as a win of many bets shows it; a tap closes it.
        Lua("Machine.current:Celebrate(250000)");
        for (int i = 0; i < 40; i++) FrameLoop.Step();
        Assert.True(Ui("MachinePanel/BigWin")!.activeSelf);
        Shoot("machine-big-win.png");
        ClickOn(Ui("MachinePanel/BigWin")!);
        Assert.False(Ui("MachinePanel/BigWin")!.activeSelf);

        // A long press starts auto-spin; spins follow each other until the button is tapped again.
        int Replies() => Lines().Count(l => l.StartsWith("[luckysevens] spin ") && l.Contains(": win "));
        int replies = Replies();
        var ex = Ui("MachinePanel/Spin")!.GetComponent<Kestrel.ButtonEx>()!;
        ex.onLongPress.Invoke();
        StepUntil(() => Replies() >= replies + 2, "two spins ran by themselves", limit: Limit);
        ClickOn(Ui("MachinePanel/Spin")!);
        StepUntil(() => !(bool)Lua("return Machine.current.spinning or Machine.current.auto")!, "auto-spin stopped", limit: Limit);
        Assert.Contains(Lines(), l => l == "[luckysevens] auto-spin stopped");
        Assert.Equal(Convert.ToDouble(Lua("return Machine.current.reply.balance")), Convert.ToDouble(Lua("return Machine.current.balance")));

        // Back to the lobby; a second tap opens the machine at once.
        ClickOn(Ui("MachinePanel/Back")!);
        StepUntil(() => Ui("LobbyPanel/Grid/Tile_sevens") is not null && Ui("MachinePanel") is null, "back in the lobby", limit: Limit);
        ClickOn(Ui("LobbyPanel/Grid/Tile_sevens")!);
        StepUntil(() => Ui("MachinePanel") is not null, "the machine opened again", limit: Limit);
        Assert.Equal(1, Downloads());
    }

    [Fact]
    public void A_failed_machine_download_offers_a_retry_on_its_tile_installs_nothing_and_the_retry_opens_the_machine()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "windowed tests need a display: run them through ./test.sh (it starts Xvfb)");
        // The content server lacks one bundle of the machine.
        var content = Path.Combine(DataDir, "served");
        CopyFolder(BuiltContent, content);
        var bundle = Directory.GetFiles(Path.Combine(content, "zamplo_res"), "machine.abx", SearchOption.AllDirectories).Single();
        var kept = Path.Combine(DataDir, "machine.abx.kept");
        File.Move(bundle, kept);
        using var host = AppHost.Start(Options() with { Headless = false, Width = 1280, Height = 720, ContentDir = content });
        Assert.NotNull(host);
        StepUntil(() => GameManager.initialize && Ui("LobbyPanel/Grid/Tile_sevens") is not null, "the lobby is open", limit: Limit);

        ClickOn(Ui("LobbyPanel/Grid/Tile_sevens")!);
        StepUntil(() => Lines().Any(l => l.Contains("the download of LuckySevens failed")), "the download failed", limit: Limit);
        for (int i = 0; i < 5; i++) FrameLoop.Step();
        Assert.Equal("Tap to retry", ((Text)Ui("LobbyPanel/Grid/Tile_sevens/Progress/Text")!.GetComponent<Text>()!).text);
        Assert.True(Ui("LobbyPanel/Grid/Tile_sevens/Progress")!.activeSelf);
        Assert.False(Installed("LuckySevens"));
        Assert.Null(Ui("MachinePanel"));

        // The bundle is back on the server: the next tap downloads the machine and opens it.
        File.Move(kept, bundle);
        ClickOn(Ui("LobbyPanel/Grid/Tile_sevens")!);
        StepUntil(() => Ui("MachinePanel") is not null, "the retry opened the machine", limit: Limit);
        Assert.True(Installed("LuckySevens"));
        Assert.Equal(2, Downloads());
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
