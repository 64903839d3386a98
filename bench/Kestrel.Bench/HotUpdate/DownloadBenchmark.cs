/*
 * Compares the download throughput of the update manager with curl's on the same bundles. Run
 * either starts its own content server on a freshly written module or takes the address of a
 * running one, then times curl and UpdateRun three times each through Peer.Best. Certificate trust
 * is set up before any transfer, as a pin for the update manager and a PEM file for curl.
 * Everything written for a measurement lies in one temporary folder, removed at the end.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Kestrel.Content.Serve;
using Kestrel.Engine;

namespace Kestrel.Bench.HotUpdate;

/// <summary>
/// Downloading a module of 40 bundles (100 MB) over loopback HTTPS, two transfers at a time: the
/// update manager with the frame pacing off, against curl fetching the same 40 URLs two at a time.
/// Serves the module itself, or uses a running content server (--url, with --cert its certificate).
/// "--prepare DIR" only writes the folder for such a server to serve.
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    const int Bundles = 40;
    /// <summary>
    /// 104,857,600 bytes divide evenly into 40 bundles of 2,621,440, so no remainder is lost in the
    /// per-bundle size.
    /// </summary>
    const long TotalBytes = 100L * 1024 * 1024;

    public string Name => "hotupdate-download";
    public string Description => "update manager downloading 40 bundles / 100 MB over loopback HTTPS vs curl (2 at a time)";

    public int Run(string[] args)
    {
        string? url = Value(args, "--url"), cert = Value(args, "--cert"), prepare = Value(args, "--prepare");
        if (prepare is not null)
        {
            BenchModule.WriteServed(prepare, Bundles, TotalBytes);
            Console.WriteLine($"bench module written to {prepare}");
            return 0;
        }

        var work = Directory.CreateTempSubdirectory("kestrel-bench-download-").FullName;
        // Stays null when --url names a server, so the cleanup stops only a server started here.
        ContentServer? own = null;
        try
        {
            if (url is null)
            {
                string served = Path.Combine(work, "served");
                BenchModule.WriteServed(served, Bundles, TotalBytes);
                own = ContentServer.Start(new ContentServerOptions { Root = served, RequestLog = _ => { } });
                url = own.BaseUrl.AbsoluteUri;
                // Replaces any --cert value, since the server started here has its own
                // certificate.
                cert = Path.Combine(work, "cert.pem");
                File.WriteAllText(cert, own.Certificate!.ExportCertificatePem());
            }
            var baseUri = new Uri(url);
            if (baseUri.Scheme == "https")
            {
                if (cert is null) { Console.Error.WriteLine("an https --url needs --cert, the server's certificate (kestrel-content serve --cert-out)"); return 2; }
                CertificatePins.Pin(baseUri, X509Certificate2.CreateFromPem(File.ReadAllText(cert)));
            }

            var urls = Enumerable.Range(0, Bundles).Select(i => BenchModule.BundleUrl(baseUri, i)).ToArray();
            double curl = Peer.Best(3, () => Curl(urls, cert, Path.Combine(work, "curl")));
            int run = 0;
            double ours = Peer.Best(3, () =>
            {
                // A new data folder per run (data0, data1, data2) keeps files installed by one run
                // from shortening the next.
                var data = Path.Combine(work, "data" + run++);
                var r = UpdateRun.Run(url, data);
                if (!r.Ok) throw new InvalidOperationException("the bench module did not download");
                // The seconds were already taken inside UpdateRun, so this deletion is not timed.
                Directory.Delete(data, recursive: true);
                return r.Seconds;
            });

            double mbs(double s) => TotalBytes / 1048576.0 / s;
            Console.WriteLine($"downloaded: {Bundles} bundles, {TotalBytes / 1048576} MB from {url}, two at a time, best of 3");
            Console.WriteLine($"update manager: {ours:F3} s  {mbs(ours),8:F0} MB/s  (manifest, transfers, digests, installs)");
            Console.WriteLine($"curl:           {curl:F3} s  {mbs(curl),8:F0} MB/s");
            // Throughput is the inverse of time, so curl's seconds go on top: 0.7 s for curl
            // against 1.0 s here gives 0.70.
            Console.WriteLine($"ratio update manager/curl throughput: {curl / ours:F2} (goal ≥ 0.70)");
            return 0;
        }
        finally
        {
            // The server goes first because the folder it serves lies inside the one deleted next.
            own?.Dispose();
            Directory.Delete(work, recursive: true);
        }
    }

    static double Curl(string[] urls, string? cert, string outDir)
    {
        // Emptied before the clock starts, so the byte count below covers this run's files alone.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        Directory.CreateDirectory(outDir);
        var config = new StringBuilder();
        for (int i = 0; i < urls.Length; i++) config.Append($"url = \"{urls[i]}\"\noutput = \"{Path.Combine(outDir, $"b{i:D3}.abx")}\"\n");
        var args = new List<string> { "--http1.1", "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "2", "--config", "-" };
        if (cert is not null) { args.Add("--cacert"); args.Add(cert); }
        double seconds = Peer.Time("curl", args, config.ToString());
        long got = Directory.GetFiles(outDir).Sum(p => new FileInfo(p).Length);
        // Multiplies the rounded-down bundle size back up, so the check also holds for a total
        // that does not divide evenly.
        if (got != TotalBytes / Bundles * Bundles) throw new InvalidOperationException($"curl fetched {got} bytes");
        return seconds;
    }

    static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
