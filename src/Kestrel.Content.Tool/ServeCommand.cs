using System.Net;
using System.Runtime.InteropServices;
using Kestrel.Content.Serve;

namespace Kestrel.Content.Tool;

/// <summary>
/// kestrel-content serve &lt;built-dir&gt; [--port N] [--bind ADDRESS] [--http] [--cert-out FILE]:
/// serves a built content folder until interrupted, logging every request.
/// </summary>
public static class ServeCommand
{
    public const string Usage =
        "usage: kestrel-content serve <built-dir> [--port N] [--bind ADDRESS] [--http] [--cert-out FILE]\n" +
        "  --port N          port to listen on (default 8443; 0 takes a free one)\n" +
        "  --bind ADDRESS    address to listen on (default 127.0.0.1)\n" +
        "  --http            plain HTTP instead of HTTPS (loopback addresses only)\n" +
        "  --cert-out FILE   also write the generated certificate as PEM, for clients that should trust it\n" +
        "                    (curl --cacert FILE; the App with SSL_CERT_FILE=FILE)";

    /// <summary>Runs the command with the arguments after "serve"; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string? dir = null, certOut = null;
        int port = 8443;
        var address = IPAddress.Loopback;
        bool http = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--port":
                    if (!int.TryParse(Value(), out port) || port is < 0 or > 65535) return Bad("--port needs a number from 0 to 65535");
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(Value() ?? "", out address!)) return Bad("--bind needs an IP address such as 127.0.0.1");
                    break;
                case "--http": http = true; break;
                case "--cert-out":
                    certOut = Value();
                    if (certOut is null) return Bad("--cert-out needs a file name");
                    break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    if (a.StartsWith('-') || dir is not null) return Bad($"unexpected argument '{a}'");
                    dir = a;
                    break;
            }
        }
        if (dir is null) return Bad("the built content folder is missing");
        if (http && certOut is not null) return Bad("--cert-out has no certificate to write with --http");

        ContentServer server;
        try
        {
            server = ContentServer.Start(new ContentServerOptions { Root = dir, Port = port, Address = address, PlainHttp = http });
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"kestrel-content serve: {e.Message}");
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Set(); });

        Console.WriteLine($"serving {Path.GetFullPath(dir)} at {server.BaseUrl}");
        if (server.Certificate is not null)
        {
            Console.WriteLine($"certificate SHA-256 fingerprint: {server.Fingerprint}");
            if (certOut is not null)
            {
                File.WriteAllText(certOut, server.Certificate.ExportCertificatePem() + "\n");
                Console.WriteLine($"certificate written to {Path.GetFullPath(certOut)}");
            }
        }
        foreach (var webUrl in server.WebUrls()) Console.WriteLine($"content server URL for the App: --web-url {webUrl}");
        Console.WriteLine("press Ctrl+C to stop");
        Console.Out.Flush();

        stop.Wait();
        server.Dispose();
        Console.WriteLine("stopped");
        return 0;
    }

    static int Bad(string message)
    {
        Console.Error.WriteLine($"kestrel-content serve: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
