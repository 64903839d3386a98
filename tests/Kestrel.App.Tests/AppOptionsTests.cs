/*
 * Checks the command line twice over: AppOptions.Parse for the values and messages it yields,
 * Program.Main for the exit code. The codes seen here are 0 for a normal run or for help, 1 when
 * the data folder cannot be used and 2 when the flags are refused.
 */
using Kestrel.App;

namespace Kestrel.App.Tests;

public class AppOptionsTests : EngineTest
{
    /// <summary>
    /// Each string is split at spaces before parsing, so "--frames x" arrives as two arguments and
    /// "--watch" as one. The port cases lie just outside the valid range (0) or above 65535
    /// (70000).
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames x")]
    [InlineData("--frames -3")]
    [InlineData("--size 100")]
    [InlineData("--size 0x10")]
    [InlineData("--size axb")]
    [InlineData("--notch 1,2,3")]
    [InlineData("--notch 1,2,3,-4")]
    [InlineData("--web-url ftp://host/x/")]
    [InlineData("--web-url not-a-url")]
    [InlineData("--scene lobby")]
    [InlineData("--page nowhere")]
    [InlineData("--headless extra")]
    [InlineData("--game-server 127.0.0.1")]
    [InlineData("--game-server 127.0.0.1:0")]
    [InlineData("--game-server 127.0.0.1:70000")]
    [InlineData("--game-server :7777")]
    [InlineData("--game-server bad/host:7777")]
    [InlineData("--watch")]
    [InlineData("--test /nonexistent/scenarios")]
    [InlineData("--debug-port 70000")]
    [InlineData("--debug-port x")]
    public void Malformed_or_unknown_flags_are_refused_with_the_usage(string args)
    {
        // A refusal returns null options together with both an error and the usage; Main must then
        // turn the same arguments into exit code 2.
        Assert.Null(AppOptions.Parse(args.Split(' '), out var error, out var usage));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.StartsWith("usage: Kestrel", usage);
        Assert.Equal(2, Program.Main(args.Split(' ')));
    }

    [Fact]
    public void Every_flag_is_read()
    {
        var o = AppOptions.Parse(
            "--headless --frames 10 --seconds 2.5 --data-dir /tmp/d --log-file /tmp/l --size 1920x1080 --screenshot s.png --web-url https://h/mivano/gild_4/ --notch 10,20,0,5 --scene gallery --page facade --content-dir /tmp/c --game-server game.example:7777 --scripts /tmp --watch --debug-port 4711".Split(' '),
            out var error, out _);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("/tmp/l", o.LogFile);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("https://h/mivano/gild_4/", o.WebUrl);
        Assert.Equal((10, 20, 0, 5), o.Notch);
        Assert.Equal("gallery", o.Scene);
        Assert.Equal("facade", o.Page);
        Assert.Equal("/tmp/c", o.ContentDir);
        Assert.Equal(("game.example", 7777), o.GameServer);
        // An IPv6 host is written in brackets, which keep its own colons apart from the port's;
        // the parsed host is "::1" without them.
        Assert.Equal(("::1", 7777), AppOptions.Parse(new[] { "--game-server", "[::1]:7777" }, out _, out _)!.GameServer);
        Assert.Equal("/tmp", o.ScriptsDir);
        Assert.True(o.Watch);
        Assert.Equal(4711, o.DebugPort);
        Assert.Equal("/tmp", AppOptions.Parse(["--test", "/tmp"], out _, out _)!.TestPath);
    }

    [Theory]
    [InlineData("https://h/mivano/gild_4", "https://h/mivano/gild_4/")]
    [InlineData("http://127.0.0.1:8443", "http://127.0.0.1:8443/")]
    [InlineData("https://h/mivano/gild_4/", "https://h/mivano/gild_4/")]
    public void The_web_url_is_taken_as_a_folder_with_or_without_its_trailing_slash(string given, string used)
    {
        // A missing slash is added and an existing one is not doubled, so all three cases end in
        // exactly one.
        var o = AppOptions.Parse(new[] { "--web-url", given }, out var error, out _);
        Assert.Null(error);
        Assert.Equal(used, o!.WebUrl);
    }

    [Fact]
    public void Help_is_listed_in_the_usage_and_prints_it()
    {
        AppOptions.Parse(Array.Empty<string>(), out _, out var usage);
        Assert.Contains("[--help]", usage);
        // Console.Out is shared by the whole process, so it is restored even when the assertion
        // throws.
        var saved = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try { Assert.Equal(0, Program.Main(new[] { "--help" })); }
        finally { Console.SetOut(saved); }
        // Only the printed text is trimmed, to drop the final line break; the usage from Parse
        // must therefore carry no trailing white space itself.
        Assert.Equal(usage, output.ToString().TrimEnd());
    }

    [Fact]
    public void A_headless_blank_run_ends_normally_and_an_unusable_data_folder_does_not_start()
    {
        var dir = TempFolder("app");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--scene", "blank", "--frames", "3", "--data-dir", dir }));
        // A plain file at the path means no folder can be created or used there, whatever rights
        // the test runs with.
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        Assert.Equal(1, Program.Main(new[] { "--headless", "--scene", "blank", "--frames", "3", "--data-dir", file }));
    }
}
