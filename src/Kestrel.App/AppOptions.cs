/*
 * Turns the command line into one immutable record of settings, or into an error message. Parse
 * lets System.CommandLine handle syntax and simple types, fills a record from the result, then
 * runs its own checks in order. Text such as a size or a cut-out is converted on the way, and each
 * converted value goes into a fresh copy of the record. The first failed check ends the parse with
 * null and its message, so later checks may rely on earlier ones. ParseHostPort does the splitting
 * and checking for --game-server.
 */
using System.CommandLine;
using System.Globalization;

namespace Kestrel.App;

/// <summary>The App's command line.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Zero when the option is absent, which cannot be told from an explicit 0; Parse refuses
    /// negative numbers. The same holds for Seconds.
    /// </summary>
    public int Frames { get; init; }
    public double Seconds { get; init; }
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    /// <summary>
    /// Width and Height keep these defaults unless --size is given; Parse then sets both together,
    /// each from 1 to 16384.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? Screenshot { get; init; }
    public string? WebUrl { get; init; }
    /// <summary>
    /// Depths in pixels, none negative, in the order of the --notch text; null when the option is
    /// absent.
    /// </summary>
    public (int left, int right, int top, int bottom)? Notch { get; init; }
    public string Scene { get; init; } = "start";
    /// <summary>The gallery page shown first (--page; "ui" unless given).</summary>
    public string Page { get; init; } = "ui";
    public string? ContentDir { get; init; }
    public string? ScriptsDir { get; init; }
    /// <summary>The game server from --game-server; null runs the embedded one.</summary>
    public (string Host, int Port)? GameServer { get; init; }
    /// <summary>Restart the scripts when a file below <see cref="ScriptsDir"/> changes.</summary>
    public bool Watch { get; init; }
    /// <summary>A scenario file, or a folder of them, to run inside the game; the run exits with their result.</summary>
    public string? TestPath { get; init; }
    /// <summary>The loopback port of the script debugger, or 0 for none.</summary>
    public int DebugPort { get; init; }

    public const int UsageExitCode = 2;

    /// <summary>Parses the arguments; on an error returns null with the message and the usage text.</summary>
    public static AppOptions? Parse(string[] args, out string? error, out string usage)
    {
        // No option declares a default, so an absent one reads as false, 0 or null. The code below
        // depends on that null to tell "not given" from a value.
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var frames = new Option<int>("--frames") { Description = "stop after N frames", HelpName = "N" };
        var seconds = new Option<double>("--seconds") { Description = "stop after S seconds", HelpName = "S" };
        var dataDir = new Option<string>("--data-dir") { Description = "the local data folder (default: $XDG_DATA_HOME/kestrel)", HelpName = "DIR" };
        var logFile = new Option<string>("--log-file") { Description = "also write the log to FILE", HelpName = "FILE" };
        var size = new Option<string>("--size") { Description = "window or screen size, e.g. 1920x1080", HelpName = "WxH" };
        var screenshot = new Option<string>("--screenshot") { Description = "write the last frame as PNG (windowed)", HelpName = "FILE" };
        var webUrl = new Option<string>("--web-url") { Description = "the content server's base URL (default: the embedded server)", HelpName = "URL" };
        var notch = new Option<string>("--notch") { Description = "a simulated display cut-out in pixels", HelpName = "L,R,T,B" };
        var scene = new Option<string>("--scene") { Description = "the scene to start: start (default), gallery, or blank (nothing loaded)", HelpName = "NAME" };
        var contentDir = new Option<string>("--content-dir") { Description = "the built content the embedded server serves (default: build/content)", HelpName = "DIR" };
        var page = new Option<string>("--page") { Description = "the gallery page shown first: " + string.Join(", ", GalleryPager.Names), HelpName = "NAME" };
        var scripts = new Option<string>("--scripts") { Description = "run the scripts from this folder of loose .lua files instead of the script bundles", HelpName = "DIR" };
        var gameServer = new Option<string>("--game-server") { Description = "the game server (default: the embedded one on loopback)", HelpName = "HOST:PORT" };
        var watch = new Option<bool>("--watch") { Description = "with --scripts: restart the scripts within a second of a saved change" };
        var test = new Option<string>("--test") { Description = "run the Lua scenario file, or the folder of them, inside the game and exit with their result", HelpName = "FILE|DIR" };
        var debugPort = new Option<int>("--debug-port") { Description = "serve the script debugger (Debug Adapter Protocol) on this loopback port", HelpName = "P" };
        // An option is recognised only if it is in this list. The usage text below is written by
        // hand, so a new option has to be added there as well.
        var root = new RootCommand("Kestrel — the game shell") { headless, frames, seconds, dataDir, logFile, size, screenshot, webUrl, notch, scene, page, contentDir, scripts, watch, test, debugPort, gameServer };

        // Set before the first return, so the caller can print it next to any error.
        usage = "usage: Kestrel [--help] [--headless] [--frames N] [--seconds S] [--data-dir DIR]\n" +
                "               [--log-file FILE] [--size WxH] [--screenshot FILE] [--web-url URL]\n" +
                "               [--notch L,R,T,B] [--scene NAME] [--page NAME] [--content-dir DIR]\n" +
                "               [--scripts DIR [--watch]] [--test FILE|DIR] [--debug-port P] [--game-server HOST:PORT]";
        var result = root.Parse(args);
        // Covers what the library finds itself, such as an unknown option or "--frames abc".
        // Returning here keeps the code below from reading values that failed to convert.
        if (result.Errors.Count > 0)
        {
            error = string.Join("; ", result.Errors.Select(e => e.Message));
            return null;
        }
        error = null;
        // Size, notch and game server are left out here because their text still has to be parsed.
        // Scene and Page repeat their defaults because this initializer would otherwise overwrite
        // the property defaults with null.
        var o = new AppOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            DataDir = result.GetValue(dataDir),
            LogFile = result.GetValue(logFile),
            Screenshot = result.GetValue(screenshot),
            WebUrl = result.GetValue(webUrl),
            Scene = result.GetValue(scene) ?? "start",
            Page = result.GetValue(page) ?? "ui",
            ContentDir = result.GetValue(contentDir),
            ScriptsDir = result.GetValue(scripts),
            Watch = result.GetValue(watch),
            TestPath = result.GetValue(test),
            DebugPort = result.GetValue(debugPort),
        };
        if (o.Frames < 0 || o.Seconds < 0) { error = "--frames and --seconds must not be negative"; return null; }
        if (result.GetValue(size) is string s)
        {
            // "1920x1080" gives two parts, while "1920" gives one and "1x2x3" three, and both of
            // those are refused. NumberStyles.None takes digits only, so signs and spaces fail
            // too.
            var parts = s.Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0 || w > 16384 || h > 16384)
            { error = $"--size '{s}' is not WIDTHxHEIGHT"; return null; }
            o = o with { Width = w, Height = h };
        }
        if (result.GetValue(notch) is string n)
        {
            var parts = n.Split(',');
            // A part that is not a number becomes -1. Digits-only parsing cannot yield a negative
            // itself, so the test below catches exactly the bad parts: "80,0,,0" becomes 80, 0,
            // -1, 0 and is refused, while "80, 0, 0, 0" passes thanks to Trim.
            var values = parts.Select(p => int.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1).ToArray();
            if (values.Length != 4 || values.Any(v => v < 0)) { error = $"--notch '{n}' is not L,R,T,B"; return null; }
            o = o with { Notch = (values[0], values[1], values[2], values[3]) };
        }
        if (o.WebUrl is not null)
        {
            if (!(Uri.TryCreate(o.WebUrl, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")))
            { error = $"--web-url '{o.WebUrl}' is not an http or https URL"; return null; }
            // The URL is a folder that file names are appended to: "…/gild_4" means "…/gild_4/".
            if (!o.WebUrl.EndsWith('/'))
            {
                var folder = u.GetLeftPart(UriPartial.Path);
                o = o with { WebUrl = (folder.EndsWith('/') ? folder : folder + "/") + u.Query + u.Fragment };
            }
        }
        if (result.GetValue(gameServer) is string gs)
        {
            if (ParseHostPort(gs) is not { } hp) { error = $"--game-server '{gs}' is not HOST:PORT (a host name or IP address, and a port from 1 to 65535)"; return null; }
            o = o with { GameServer = hp };
        }
        if (o.ScriptsDir is not null && !Directory.Exists(o.ScriptsDir)) { error = $"--scripts '{o.ScriptsDir}' is not a folder"; return null; }
        if (!GalleryPager.Names.Contains(o.Page)) { error = $"--page '{o.Page}' is not a gallery page ({string.Join(", ", GalleryPager.Names)})"; return null; }
        // A given folder is known to exist by now, so only its absence needs testing.
        if (o.Watch && o.ScriptsDir is null) { error = "--watch needs --scripts DIR: it watches that folder"; return null; }
        if (o.TestPath is not null && !File.Exists(o.TestPath) && !Directory.Exists(o.TestPath)) { error = $"--test '{o.TestPath}' is neither a scenario file nor a folder"; return null; }
        // Scene is "start" when not given, so --test alone passes. This runs before the scene name
        // itself is checked, so --test with an unknown scene reports this message.
        if (o.TestPath is not null && o.Scene != "start") { error = "--test runs scenarios in the game: it needs the start scene"; return null; }
        // 0 passes, as it means no debugger.
        if (o.DebugPort is < 0 or > 65535) { error = $"--debug-port {o.DebugPort} is not a port (1 to 65535)"; return null; }
        if (o.Scene is not ("start" or "gallery" or "blank")) { error = $"--scene '{o.Scene}' is not a scene (start, gallery, blank)"; return null; }
        return o;
    }

    /// <summary>"host:port", "[v6]:port"; the host is a name or address without spaces, the port 1 to 65535.</summary>
    internal static (string Host, int Port)? ParseHostPort(string text)
    {
        // The last colon separates the port, because an IPv6 host holds colons of its own:
        // "[::1]:7000" splits into "[::1]" and "7000".
        int colon = text.LastIndexOf(':');
        // Refuses a missing colon (-1), an empty host (0) and an empty port.
        if (colon <= 0 || colon == text.Length - 1) return null;
        var host = text[..colon];
        // The returned host is the bare address, "::1" in the example above.
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) return null;
        // Addresses are tried first because CheckHostName reports them as IPv4 or IPv6, so the DNS
        // test below would refuse them.
        if (System.Net.IPAddress.TryParse(host, out _)) return (host, port);
        return Uri.CheckHostName(host) == UriHostNameType.Dns ? (host, port) : null;
    }
}
