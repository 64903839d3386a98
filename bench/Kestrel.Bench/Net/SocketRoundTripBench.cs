/*
 * Measures two clients against one echo server that runs on background threads of the same
 * process. Plain drives a blocking socket; Scripted sets up the frame loop and managers, loads a
 * Lua script that sends a message for each echo, and steps frames until the script's counter
 * reaches the target. Run warms up both, takes three rounds and compares the medians; the goal is
 * only printed and does not change the exit code. Scripted changes process-wide settings and the
 * shared frame loop, so its runs have to follow one another.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrel.Engine;

namespace Kestrel.Bench.Net;

/// <summary>
/// Round trips of 64-byte messages to a loopback echo server: through the network manager into Lua and
/// back (the script answers each echo with the next message; frames run back to back, no pacing), against
/// a plain C# client that writes a frame and reads the echo on a blocking socket. Both keep one message in
/// flight and frame it the same way. Goal: the scripted path reaches at least 0.5 times the plain rate.
/// </summary>
public sealed class SocketRoundTripBench : IBenchmark
{
    const int PayloadBytes = 64;

    public string Name => "socket";
    public string Description => "64-byte round trips through NetworkManager into Lua and back vs a plain C# TCP client, same echo server";

    public int Run(string[] args)
    {
        int trips = args.Length > 0 ? int.Parse(args[0]) : 20_000;
        Log.ToConsole = false;
        using var echo = new EchoServer();
        var scriptDir = Directory.CreateTempSubdirectory("kestrel-bench-socket-").FullName;
        File.WriteAllText(Path.Combine(scriptDir, "Main.lua"), "function Main() end\n");
        try
        {
            var lua = new List<double>();
            var plain = new List<double>();
            Plain(echo.Port, 2000);
            Scripted(echo.Port, scriptDir, 2000); // warm up both paths
            // Both clients run in each round, so a slow change in machine load falls on both
            // rather than on one.
            for (int round = 0; round < 3; round++)
            {
                plain.Add(Plain(echo.Port, trips));
                lua.Add(Scripted(echo.Port, scriptDir, trips));
            }
            double p = Median(plain), l = Median(lua);
            Console.WriteLine($"{trips} round trips of {PayloadBytes}-byte payloads, one in flight; median of 3 runs");
            Console.WriteLine($"  machine: {MachineLoad.Describe()}");
            Console.WriteLine($"  plain C# client (blocking socket):          {p,10:F0} round trips/s   ({string.Join(", ", plain.Select(x => x.ToString("F0")))})");
            Console.WriteLine($"  NetworkManager → Lua → SendMessage:         {l,10:F0} round trips/s   ({string.Join(", ", lua.Select(x => x.ToString("F0")))})");
            double ratio = l / p;
            Console.WriteLine(ratio >= 0.5 ? $"goal met: {ratio:F2}x >= 0.50x" : $"goal missed: {ratio:F2}x < 0.50x");
            return 0;
        }
        finally
        {
            Directory.Delete(scriptDir, true);
        }
    }

    /// <summary>Round trips per second of a blocking C# client.</summary>
    static double Plain(int port, int trips)
    {
        // NoDelay turns off Nagle's algorithm, which could otherwise hold back a small frame while
        // earlier data is unacknowledged.
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(IPAddress.Loopback, port);
        var frame = new byte[2 + PayloadBytes];
        // The two-byte prefix counts the payload alone: 64 is written as 40 00 in hex, and the
        // whole frame is 66 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(frame, PayloadBytes);
        var back = new byte[frame.Length];
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < trips; i++)
        {
            s.Send(frame);
            int got = 0;
            // TCP may deliver the echo in pieces, so reading goes on until all 66 bytes are back.
            // A read of 0 means the peer has closed; without the throw the loop would never end.
            while (got < back.Length)
            {
                int n = s.Receive(back, got, back.Length - got, SocketFlags.None);
                if (n == 0) throw new IOException("the echo server closed the connection");
                got += n;
            }
        }
        return trips / watch.Elapsed.TotalSeconds;
    }

    /// <summary>Round trips per second through the shell: each echo reaches Network.OnSocket, which sends the next.</summary>
    static double Scripted(int port, string scriptDir, int trips)
    {
        FrameLoop.Reset(new RealClock(), new HeadlessBackend());
        AppConst.LuaBundleMode = false;
        LuaConst.luaDir = scriptDir + "/";
        var holder = new SceneObject(ManagerName.Game);
        var luaManager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        luaManager.InitStart();
        var vm = luaManager.State!;
        // Set before the script runs, because its last line calls SendConnect, which is given no
        // address.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = port;
        // The $$ prefix makes only double braces interpolate, so Lua's own single braces stay as
        // written. Event 101 sends the first message and 104 counts an echo; any other code is
        // kept in failed. With trips = 3, messages go out on connect and after echoes 1 and 2, and
        // echo 3 ends the exchange. done and failed are globals so that the progress function,
        // loaded as a separate chunk, can read them.
        vm.DoString($$"""
            local net = Kestrel.LuaHelper.GetNetManager()
            local payload = string.rep("k", {{PayloadBytes}})
            done, failed = 0, nil
            local function send()
              local b = Kestrel.ByteBuffer.New()
              b:WriteRaw(payload)
              net:SendMessage(b)
            end
            Network = {}
            function Network.OnSocket(code, buf)
              if code == 101 then send()
              elseif code == 104 then
                done = done + 1
                if done < {{trips}} then send() end
              else failed = code end
            end
            net:SendConnect()
            """);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        vm.DoString("function __bench_progress() return done, failed end");
        using var progress = vm.GetFunction("__bench_progress")!;
        Stopwatch? trip = null;
        while (true)
        {
            FrameLoop.Step();
            frames++;
            // Asks the script for its progress on every 16th frame only, since each call into Lua
            // costs time that belongs to the measurement.
            if ((frames & 15) != 0) continue;
            var r = progress.Call();
            if (r[1] is not null) throw new IOException($"the connection failed with event {r[1]}");
            long done = Convert.ToInt64(r[0]);
            // The rate's clock starts at the first poll that sees an echo, which leaves out
            // connecting. The older watch covers the whole run and serves the timeout and the
            // verbose figures.
            if (done > 0 && trip is null) trip = Stopwatch.StartNew();
            if (done >= trips) break;
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException($"only {done} of {trips} round trips in two minutes");
        }
        // The trip before the clock started is not counted, so 20,000 trips are rated as 19,999.
        // With at least one trip the clock is set before the loop can break.
        double rate = (trips - 1) / trip!.Elapsed.TotalSeconds;
        if (Environment.GetEnvironmentVariable("KESTREL_BENCH_VERBOSE") is not null)
            Console.WriteLine($"    {frames} frames, {frames / watch.Elapsed.TotalSeconds:F0} frames/s, {frames / (double)trips:F2} frames a round trip");
        // Clears this run's holder and replaces the loop, so that the next run starts from a fresh
        // one.
        EngineObject.DestroyImmediate(holder);
        FrameLoop.Reset(new RealClock(), new HeadlessBackend());
        return rate;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order for printing. Runs of 9, 7 and 8 give
    /// 8; an even count takes the upper of the middle two, and the list must not be empty.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    /// <summary>Echoes every byte it reads, on a thread per connection.</summary>
    sealed class EchoServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which the Port property can report once the
        /// listener has started.
        /// </summary>
        readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        readonly Thread m_Accept;

        public EchoServer()
        {
            // The listener has to be started before the accept thread, because AcceptSocket throws
            // on one that is not listening.
            m_Listener.Start();
            m_Accept = new Thread(Accept) { IsBackground = true };
            m_Accept.Start();
        }

        public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

        /// <summary>
        /// Blocks in AcceptSocket until Dispose stops the listener; the exception this raises is
        /// caught and becomes the thread's normal end.
        /// </summary>
        void Accept()
        {
            try
            {
                while (true)
                {
                    var s = m_Listener.AcceptSocket();
                    s.NoDelay = true;
                    new Thread(() => Echo(s)) { IsBackground = true }.Start();
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        /// <summary>
        /// Knows nothing of frames and returns bytes as they arrive. It ends when the client closes
        /// (a read of 0) or the connection fails, and disposes the socket either way.
        /// </summary>
        static void Echo(Socket s)
        {
            var buffer = new byte[8192];
            try
            {
                int n;
                while ((n = s.Receive(buffer)) > 0) s.Send(buffer, n, SocketFlags.None);
            }
            catch (SocketException) { }
            finally { s.Dispose(); }
        }

        /// <summary>
        /// Stops accepting only; open connections end when their clients close them.
        /// </summary>
        public void Dispose() => m_Listener.Stop();
    }
}
