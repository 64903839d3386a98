/*
 * Starts the App with a tiny set of scripts and a debug port, then plays an editor that attaches,
 * sets a breakpoint, reads a local and continues. The editor's steps run on a second thread while
 * the test thread steps frames, because the script halts the stepping thread at the breakpoint
 * until "continue" arrives. The second thread leaves its findings in two locals, which are read
 * after Join.
 */
using System.Text.Json.Nodes;
using Kestrel.App;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

public class DebuggerTests : AppTest
{
    [Fact]
    public void An_editor_attached_before_start_up_stops_in_Game_OnInitOK_reads_a_local_and_the_game_goes_on()
    {
        var scripts = Path.Combine(DataDir, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "Logic"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(scripts, "Logic", "Network.lua"), "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n");
        File.WriteAllText(Path.Combine(scripts, "Game.lua"), "Game = {}\nfunction Game.OnInitOK()\n  local greeting = \"hello\"\n  Game.said = greeting\nend\n");
        int port = FreePort();
        using var host = AppHost.Start(Options() with { ScriptsDir = scripts, DebugPort = port });
        Assert.NotNull(host);
        using var editor = new DapClient(port);
        // An exception escaping the thread would end the test process, so it is kept here and
        // asserted later.
        Exception? failed = null;
        string? local = null;
        var steps = new Thread(() =>
        {
            try
            {
                editor.Body("initialize");
                editor.Body("setBreakpoints", new JsonObject
                {
                    ["source"] = new JsonObject { ["path"] = Path.Combine(scripts, "Game.lua") },
                    ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 4 }),
                });
                editor.Body("configurationDone");
                editor.Event("stopped");
                // Each answer supplies the id for the next request: the top frame leads to its
                // first scope, and that to its first variable, which is greeting.
                var frame = editor.Body("stackTrace")["stackFrames"]![0]!;
                var scopes = editor.Body("scopes", new JsonObject { ["frameId"] = frame["id"]!.GetValue<int>() })["scopes"]!;
                var locals = editor.Body("variables", new JsonObject { ["variablesReference"] = scopes[0]!["variablesReference"]!.GetValue<int>() })["variables"]!;
                local = (string?)locals[0]!["value"];
                editor.Body("continue");
            }
            catch (Exception e) { failed = e; }
        }) { IsBackground = true };
        steps.Start();
        StepUntil(() => GameManager.initialize, "Game.OnInitOK ran", limit: TimeSpan.FromSeconds(60));
        // Join comes before reading failed and local, so the thread has finished writing them.
        Assert.True(steps.Join(TimeSpan.FromSeconds(30)), "the editor's steps did not end");
        Assert.Null(failed);
        // The debugger shows the string in Lua quotes, unlike the plain value that DoString
        // returns.
        Assert.Equal("\"hello\"", local);
        // Game.said is set by the very line the breakpoint held, so this proves that the script
        // went on after "continue".
        Assert.Equal("hello", LuaHelper.GetLuaManager()!.State!.DoString("return Game.said")[0]);
    }
}
