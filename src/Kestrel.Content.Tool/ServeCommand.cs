/*
 * Checks the options, optionally publishes the content folder once and starts a republisher, then
 * runs a ContentServer until a signal arrives. Run blocks its thread on an event that the Ctrl+C
 * and SIGTERM handlers set. The order matters: the first publish can create the folder that the
 * server needs, and the republisher is disposed before the server at the end. Bad prints a failure
 * and supplies exit code 1.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Kestrel.Content.Serve;

namespace Kestrel.Content.Tool;

/// <summary>
/// <c>kestrel-content serve &lt;built-dir&gt; [--port N] [--bind ADDRESS] [--http] [--cert-out FILE] [--watch [--content-dir DIR]]</c>:
/// serves a built content folder until interrupted, logging every request; with --watch it publishes the
/// content folder into it first and again after every saved change.
/// </summary>
public sealed class ServeCommand : IToolCommand
{
    public Command Create()
    {
        var dir = new Argument<DirectoryInfo>("built-dir") { Description = "The built remote layout (kestrel-content build's out-dir)" };
        var port = new Option<int>("--port") { Description = "Port to listen on (0 takes a free one)", DefaultValueFactory = _ => 8443 };
        var bind = new Option<string>("--bind") { Description = "Address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var http = new Option<bool>("--http") { Description = "Plain HTTP instead of HTTPS (loopback addresses only)" };
        var certOut = new Option<FileInfo?>("--cert-out")
        {
            Description = "Also write the generated certificate as PEM, for clients that should trust it (curl --cacert FILE; the App with SSL_CERT_FILE=FILE)",
        };
        var watch = new Option<bool>("--watch")
        {
            Description = "Publish the content folder into built-dir now and again after every saved change, so running clients pick the changes up on their next update check",
        };
        var content = new Option<DirectoryInfo>("--content-dir")
        {
            Description = "With --watch: the content folder holding content.json (default: ./content)",
            DefaultValueFactory = _ => new DirectoryInfo("content"),
        };
        var command = new Command("serve", "Serve a built content folder over HTTPS with a certificate made at start") { dir, port, bind, http, certOut, watch, content };
        // The content folder is passed on only with --watch, so a null last argument is what tells
        // Run not to watch. Without --watch, --content-dir is ignored.
        command.SetAction(result => Run(result.GetValue(dir)!.FullName, result.GetValue(port), result.GetValue(bind) ?? "127.0.0.1",
            result.GetValue(http), result.GetValue(certOut)?.FullName, result.GetValue(watch) ? result.GetValue(content)!.FullName : null));
        return command;
    }

    static int Run(string dir, int port, string bind, bool http, string? certOut, string? watch)
    {
        // 0 is allowed and lets the system pick a port, which is why the address printed later
        // comes from the server and not from this value.
        if (port is < 0 or > 65535) return Bad("--port needs a number from 0 to 65535");
        // Only literal addresses parse; a host name such as "localhost" is refused.
        if (!IPAddress.TryParse(bind, out var address)) return Bad($"--bind needs an IP address such as 127.0.0.1, not '{bind}'");
        // Refused before any publishing or listening starts, so a wrong combination of options has
        // no side effects.
        if (http && certOut is not null) return Bad("--cert-out has no certificate to write with --http");
        ContentRepublisher? republisher = null;
        if (watch is not null)
        {
            // Checked up front so that a mistyped folder is reported before a publish is tried.
            if (!File.Exists(Path.Combine(watch, "content.json"))) return Bad($"--watch needs the content folder holding content.json; {watch} has none");
            Kestrel.Engine.Log.ToConsole = false;
            // The first publish and the republisher share these options. A failed first publish
            // ends the command only if dir does not exist; otherwise the folder is served as it
            // stands, and a later saved change can publish again.
            var options = new PublishOptions { contentDir = watch, outDir = dir };
            // The first publish makes the folder to serve; later ones run on every saved change.
            if (!ContentRepublisher.PublishNow(options, Console.WriteLine) && !Directory.Exists(dir)) return Bad("nothing to serve: the first publish failed");
            // Each line is flushed at once so that a reader of redirected output sees it without
            // delay.
            republisher = new ContentRepublisher(options, line => { Console.WriteLine(line); Console.Out.Flush(); });
            Console.WriteLine($"watching {watch}: saved changes are published into {dir}");
        }
        ContentServer server;
        try
        {
            server = ContentServer.Start(new ContentServerOptions { Root = dir, Port = port, Address = address, PlainHttp = http });
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            // The republisher is already running by now and would otherwise be left undisposed
            // when the server cannot start, for example because the port is taken.
            republisher?.Dispose();
            return Bad(e.Message);
        }

        // Both signal handlers run on other threads and only set this event; the cleanup stays on
        // the waiting thread.
        using var stop = new ManualResetEventSlim();
        // Cancel stops the runtime from ending the process at once, so the code after Wait still
        // runs. The SIGTERM handler does the same for a service manager or container stop.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Set(); });

        Console.WriteLine($"serving {dir} at {server.ContentUrl}");
        if (server.Certificate is not null)
        {
            Console.WriteLine($"certificate SHA-256 fingerprint: {server.Fingerprint}");
            if (certOut is not null)
            {
                // This exports the certificate alone, without its private key. The PEM text has no
                // final line break, so one is added.
                File.WriteAllText(certOut, server.Certificate.ExportCertificatePem() + "\n");
                Console.WriteLine($"certificate written to {certOut}");
            }
        }
        foreach (var webUrl in server.WebUrls()) Console.WriteLine($"content server URL for the App: --web-url {webUrl}");
        Console.WriteLine("press Ctrl+C to stop");
        // Flushed before the wait, so a script reading the output through a pipe can learn the URL
        // while the server runs.
        Console.Out.Flush();

        stop.Wait();
        // Ends republishing while the server is still up, then stops the server.
        republisher?.Dispose();
        server.Dispose();
        Console.WriteLine("stopped");
        return 0;
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement.
    /// </summary>
    static int Bad(string message)
    {
        Console.Error.WriteLine($"kestrel-content serve: {message}");
        return 1;
    }
}
