/*
 * Turns the command line into GameServerOptions, starts a GameServer and parks the main thread
 * until Ctrl+C or SIGTERM. Main only declares the options and hands the parsed values to Run,
 * whose result becomes the process exit code. Run checks the port, address and certificate before
 * it starts anything, so a refused option leaves no socket or database open. Refusals go through
 * Bad and end with exit code 2; an ordinary stop disposes the server and ends with 0.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;

namespace Kestrel.GameServer.Tool;

/// <summary>
/// <c>kestrel-server [--port N] [--bind ADDRESS] [--data-dir DIR] [--cert FILE --key FILE]</c>: runs the
/// demo game server until interrupted.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "Port to listen on (0 takes a free one)", DefaultValueFactory = _ => 7777 };
        var bind = new Option<string>("--bind") { Description = "Address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder of the player database (default: ./kestrel-server-data)", DefaultValueFactory = _ => "kestrel-server-data" };
        var cert = new Option<FileInfo?>("--cert") { Description = "Serve TLS with this PEM certificate (with --key) or PFX file; without it the server speaks plain TCP" };
        var key = new Option<FileInfo?>("--key") { Description = "The PEM private key of --cert" };
        var root = new RootCommand("kestrel-server — the demo game server (TCP, 16-bit length frames, protocol-buffer messages of game.proto)")
        { port, bind, dataDir, cert, key };
        root.SetAction(r => Run(r.GetValue(port), r.GetValue(bind) ?? "127.0.0.1", r.GetValue(dataDir) ?? "kestrel-server-data", r.GetValue(cert), r.GetValue(key)));
        return root.Parse(args).Invoke();
    }

    static int Run(int port, string bind, string dataDir, FileInfo? certFile, FileInfo? keyFile)
    {
        if (port is < 0 or > 65535) return Bad("--port needs a number from 0 to 65535");
        if (!IPAddress.TryParse(bind, out var address)) return Bad($"--bind needs an IP address such as 127.0.0.1, not '{bind}'");
        X509Certificate2? certificate = null;
        try
        {
            // The presence of --key picks the format: with it both files are read as PEM, without
            // it --cert is loaded as a PFX with no password, so a password-protected PFX ends in
            // the catch below.
            if (certFile is not null)
                certificate = keyFile is not null
                    ? X509Certificate2.CreateFromPemFile(certFile.FullName, keyFile.FullName)
                    : X509CertificateLoader.LoadPkcs12FromFile(certFile.FullName, null);
            else if (keyFile is not null) return Bad("--key goes with --cert");
        }
        catch (Exception e) when (e is IOException or System.Security.Cryptography.CryptographicException or UnauthorizedAccessException)
        {
            return Bad($"the certificate could not be read: {e.Message}");
        }
        // This only warns; the server still starts.
        if (certificate is null && !IPAddress.IsLoopback(address))
            Console.Error.WriteLine($"warning: serving plain TCP on {address}: clients connect to any address that is not loopback over TLS; pass --cert and --key");

        GameServer server;
        try
        {
            server = GameServer.Start(new GameServerOptions { Address = address, Port = port, DataDir = Path.GetFullPath(dataDir), Certificate = certificate });
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidDataException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            return Bad(e.Message);
        }
        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the runtime from ending the process at once, so Run
        // can wake up and dispose the server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        // Declared after stop and therefore disposed before it, so the handler is unregistered
        // before the event it sets goes away.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Set(); });
        // The address comes from the running server, so with --port 0 it shows the port the system
        // picked.
        Console.WriteLine($"game server at {server.EndPoint} ({(server.Tls ? "TLS" : "plain TCP")}); for the App: --game-server {server.EndPoint}");
        Console.WriteLine("press Ctrl+C to stop");
        stop.Wait();
        server.Dispose();
        return 0;
    }

    static int Bad(string message)
    {
        Console.Error.WriteLine("kestrel-server: " + message);
        return 2;
    }
}
