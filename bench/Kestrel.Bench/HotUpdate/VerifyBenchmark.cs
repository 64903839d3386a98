using Kestrel.Content.Serve;

namespace Kestrel.Bench.HotUpdate;

/// <summary>
/// Verifying installed module files: the update manager checks a module of M MB whose files are all
/// current (force mode, so every file is hashed and nothing downloads), against md5sum over the same
/// files run as parallel as the update manager hashes: it hashes on min(cores / 2, 4) worker threads, so
/// md5sum runs in as many processes at a time (xargs -P). Also reports the longest frame while it runs.
/// </summary>
public sealed class VerifyBenchmark : IBenchmark
{
    public string Name => "hotupdate-verify";
    public string Description => "update manager verifying M MB (default 200) of installed files vs equally parallel md5sum";

    public int Run(string[] args)
    {
        int mb = args.Length > 0 ? int.Parse(args[0]) : 200;
        const int files = 100;
        var work = Directory.CreateTempSubdirectory("kestrel-bench-verify-").FullName;
        try
        {
            string served = Path.Combine(work, "served"), data = Path.Combine(work, "data");
            BenchModule.WriteServed(served, files, mb * 1024L * 1024);
            using var server = ContentServer.Start(new ContentServerOptions { Root = served, PlainHttp = true, RequestLog = _ => { } });
            var installed = BenchModule.WriteInstalled(data, files, mb * 1024L * 1024);
            long bytes = installed.Sum(p => new FileInfo(p).Length);

            // The update manager's digest workers (FileDigests); md5sum gets as many processes.
            int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            // Each md5sum process takes a few files, handed out as processes finish, much as the workers take the next file.
            var md5sumArgs = new[] { "-0", "-P", workers.ToString(), "-n", "5", "md5sum" };
            string fileList = string.Join('\0', installed) + "\0";
            // Both sides read from the page cache: one untimed pass first.
            Peer.Time("xargs", md5sumArgs, fileList);
            double md5sum = Peer.Best(3, () => Peer.Time("xargs", md5sumArgs, fileList));
            double longest = 0;
            double ours = Peer.Best(3, () =>
            {
                var r = UpdateRun.Run(server.BaseUrl.AbsoluteUri, data);
                if (!r.Ok) throw new InvalidOperationException("the bench module did not verify");
                longest = Math.Max(longest, r.LongestFrameMs);
                return r.Seconds;
            });
            if (Directory.GetFiles(Path.Combine(data, BenchModule.Name)).Length != files + 1)
                throw new InvalidOperationException("the verification downloaded or removed files");

            double mbs(double s) => bytes / 1048576.0 / s;
            Console.WriteLine($"verified: {files} files, {bytes / 1048576.0:F0} MB, best of 3");
            Console.WriteLine($"update manager: {ours:F3} s  {mbs(ours),8:F0} MB/s  (longest frame {longest:F1} ms, goal ≤ 100 ms)");
            Console.WriteLine($"md5sum ×{workers}:      {md5sum:F3} s  {mbs(md5sum),8:F0} MB/s  (xargs -P{workers} md5sum)");
            Console.WriteLine($"ratio update manager/parallel md5sum throughput: {md5sum / ours:F2} (goal ≥ 0.80)");
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
