/*
 * Runs a game server inside the benchmark process, connects a set of clients to it over loopback,
 * and lets each client send its next spin only when the last one is answered. Every client task
 * fills its own latency list and shares just the error counter, so the lists are merged without
 * locks once the tasks have ended. The exit code is 0 when every spin got a SpinReply and 1
 * otherwise.
 */
using System.Diagnostics;
using Kestrel.GameServer.Net;
using Kestrel.GameServer.Protocol;
using GameServerHost = Kestrel.GameServer.GameServer;
using GameServerOptions = Kestrel.GameServer.GameServerOptions;

namespace Kestrel.Bench.Net;

/// <summary>
/// The game server under many players: each simulated client logs in and spins LuckySevens as fast as
/// its answers come back, for a fixed time. Reported: spins answered per second and the answer time
/// (request sent to reply read) at the median and the 99th percentile. Server and clients share the
/// machine, as they would in a load test on one host.
/// </summary>
public sealed class GameServerLoadBench : IBenchmark
{
    public string Name => "gameserver";
    public string Description => "500 simulated clients spinning for 60 s: spins per second and the 99th-percentile answer time";

    public int Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0]) : 500;
        // Parsed with the invariant culture, so that 0.5 means half a second under any locale.
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var dataDir = Directory.CreateTempSubdirectory("kestrel-bench-gameserver-").FullName;
        long errors = 0;
        try
        {
            using var server = GameServerHost.Start(new GameServerOptions
            {
                DataDir = dataDir,
                StartBalance = 1_000_000_000,
                Log = (level, text) => { if (level != Kestrel.GameServer.ServerLogLevel.Info) Console.Error.WriteLine(text); },
            });
            // Every login finishes before the clock starts, which keeps connection cost out of the
            // figures. A failed login rethrows here and ends the run.
            var connected = Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                var c = await GameClient.ConnectAsync("127.0.0.1", server.Port);
                await c.CallAsync<LoginReply>(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = "bench-" + i });
                return c;
            })).GetAwaiter().GetResult();
            Console.WriteLine($"{clients} clients logged in; spinning for {seconds:0} s");

            var latencies = new List<double>[clients];
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var watch = Stopwatch.StartNew();
            var loops = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                var mine = latencies[i] = new List<double>(4096);
                var c = connected[i];
                // The token is checked only between requests, so a spin in flight when time runs
                // out is still awaited and counted. For that reason the rate divides by the
                // measured elapsed time, not by the requested seconds.
                for (long n = 0; !stop.IsCancellationRequested; n++)
                {
                    long start = Stopwatch.GetTimestamp();
                    var reply = await c.RequestAsync(MsgId.SPIN_REQUEST, new SpinRequest { Machine = "LuckySevens", Bet = 100, RequestId = $"{i}-{n}" }, TimeSpan.FromSeconds(30));
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (reply is not SpinReply) Interlocked.Increment(ref errors);
                }
            })).ToArray();
            Task.WaitAll(loops);
            double elapsed = watch.Elapsed.TotalSeconds;
            foreach (var c in connected) c.Dispose();

            var all = latencies.SelectMany(l => l).Order().ToArray();
            // Reads a percentile by index from the sorted array: with 1,000 samples, P(0.99) takes
            // index 990. The Min keeps q = 1 inside the array.
            double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
            Console.WriteLine($"  spins answered:      {all.Length} in {elapsed:F1} s ({errors} errors)");
            Console.WriteLine($"  machine: {MachineLoad.Describe()}");
            Console.WriteLine($"  spins per second:    {all.Length / elapsed:F2}");
            Console.WriteLine($"  answer time median:  {P(0.5):F2} ms");
            Console.WriteLine($"  answer time p99:     {P(0.99):F2} ms");
            Console.WriteLine($"  answer time max:     {all[^1]:F2} ms");
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            // The server is declared inside the try, so it has been disposed by the time its
            // directory is deleted. An IOException here leaves the directory behind without
            // replacing the benchmark's result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
