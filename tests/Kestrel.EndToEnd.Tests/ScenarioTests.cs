/*
 * Runs seven Lua scenarios in one game run and checks the report written to the output writer and
 * the exit code. Two scenarios should pass, and the other five each fail in a different way: a
 * script error, a failed expectation, an overall time-out, a syntax error and a wait that runs
 * out. The scripts are written to a folder, the host plays them until Run returns, and the report
 * is then searched for each file's result.
 */
using Kestrel.App;

namespace Kestrel.EndToEnd.Tests;

public class ScenarioTests : AppTest
{
    static readonly (string file, string source)[] Scenarios =
    [
        ("click.lua", """
            test.wait_until(function() return Lobby ~= nil and Lobby.current ~= nil and test.find("GlobalGenerator") == nil end, 15, "the lobby")
            test.click("LobbyPanel/BottomBar/Shop")
            test.wait_until(function() return test.log_contains("shop clicked") end, 2, "the shop's log line")
            """),
        ("error.lua", "test.wait(0.2)\nlocal missing = nil\nmissing.field = 1\n"),
        ("expect.lua", "test.wait(0.1)\n\ntest.expect(1 == 2, \"one to be two\")\n"),
        ("forever.lua", "test.timeout(2)\nwhile true do test.wait(5) end\n"),
        ("pass.lua", "test.wait(2)\ntest.expect(test.find(\"UiRoot\") ~= nil, \"the UI root\")\n"),
        ("syntax.lua", "local = 1\n"),
        ("wait.lua", "test.wait_until(function() return false end, 1.5, \"nothing\")\n"),
    ];

    [Fact]
    public void Scenarios_pass_fail_on_an_expectation_a_script_error_a_syntax_error_and_time_outs_and_the_run_says_so()
    {
        var dir = Path.Combine(DataDir, "scenarios");
        Directory.CreateDirectory(dir);
        foreach (var (file, source) in Scenarios) File.WriteAllText(Path.Combine(dir, file), source);
        var output = new StringWriter();
        // --seconds bounds the run in real time should the game never start.
        using (var host = AppHost.Start(Options() with { TestPath = dir, Seconds = 240 }, output: output))
        {
            Assert.NotNull(host);
            host!.Run();
            Assert.True(host.Scenarios!.Done, "the scenarios did not finish:\n" + output);
            // One failed scenario is enough for a non-zero exit code, and five fail here.
            Assert.Equal(1, host.ExitCode);
        }
        var text = output.ToString();
        var lines = text.Split('\n');
        // A PASS line ends with the file name, while a FAIL line has the name followed by a colon
        // and the reason. Single throws when a scenario was reported twice or not at all.
        string Result(string file) => lines.Single(l => l.StartsWith("PASS ", StringComparison.Ordinal) && l.EndsWith(file, StringComparison.Ordinal)
                                                     || l.StartsWith("FAIL ", StringComparison.Ordinal) && l.Contains(file + ":", StringComparison.Ordinal));

        Assert.StartsWith("PASS", Result("click.lua"));
        Assert.StartsWith("PASS", Result("pass.lua"));
        Assert.Contains("error.lua:3: attempt to index", Result("error.lua"));
        Assert.Contains("expect.lua:3: expected one to be two", Result("expect.lua"));
        // The script's own test.timeout(2) sets this limit; its endless loop yields in test.wait,
        // so the runner gets the chance to stop it.
        Assert.Contains("timed out: the scenario ran longer than 2 s", Result("forever.lua"));
        Assert.Contains("syntax.lua:1:", Result("syntax.lua"));
        Assert.Contains("wait.lua:1: timed out after 1.5 s waiting for nothing", Result("wait.lua"));
        // A failure carries the scenario's traceback, without the library's own frames.
        var errorTrace = text[text.IndexOf("error.lua: ", StringComparison.Ordinal)..];
        Assert.Matches(@"stack traceback:\s+\S*error\.lua:?\d*: in main chunk", errorTrace);
        Assert.EndsWith("scenarios: 2 passed, 5 failed", text.TrimEnd());
    }
}
