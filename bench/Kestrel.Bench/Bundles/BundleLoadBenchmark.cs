using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Kestrel.Engine;

namespace Kestrel.Bench.Bundles;

/// <summary>
/// Loading 100 bundles (five of them a dependency chain, loaded dependencies first) and one texture from each,
/// against reading the same texture payloads from plain files and decoding them directly: bundles store a
/// texture as its zlib-compressed pixels, so the direct side reads files holding exactly those bytes and
/// inflates them into a texture the same way. The same loads also run through the resource manager (its
/// dependency walk from "dependency.json", blocking and queued). Goal: the bundle path takes at most 1.3
/// times the direct path.
/// </summary>
public sealed class BundleLoadBenchmark : IBenchmark
{
    const int Bundles = 100, Chain = 5, Size = 256;

    public string Name => "bundles";
    public string Description => "100 bundles (a chain of 5) and one texture each, against direct reads and decodes of the same payloads";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 15;
        var dir = Path.Combine(Path.GetTempPath(), "kestrel-bench-bundles-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var (payloads, bundles, order) = Prepare(dir);
            FrameLoop.Reset(new RealClock());
            Log.ToConsole = false;

            var manager = StartResourceManager(dir);
            Action[] runs = [() => Direct(payloads), () => Sync(bundles, order), () => Async(bundles, order), () => ManagerSync(manager), () => ManagerQueued(manager)];
            for (int i = 0; i < 3; i++) foreach (var run in runs) run(); // warm up
            // Rounds alternate between the paths so that drifts of the machine hit them alike.
            var t = Measure(rounds, runs);
            double direct = t[0], sync = t[1], async = t[2];

            Console.WriteLine($"{Bundles} images of {Size}x{Size}, {new FileInfo(payloads[0]).Length / 1024} KiB of compressed pixels each; median of {rounds} rounds");
            Console.WriteLine($"  direct (File.ReadAllBytes + inflate):          {direct,8:F1} ms");
            Console.WriteLine($"  AssetBundle.LoadFromFile + LoadAsset:          {sync,8:F1} ms   {sync / direct:F2}x direct");
            Console.WriteLine($"  LoadFromFileAsync + LoadAssetAsync (frames):   {async,8:F1} ms   {async / direct:F2}x direct");
            Console.WriteLine($"  ResourceManager.LoadSyncAsset:                 {t[3],8:F1} ms   {t[3] / direct:F2}x direct");
            Console.WriteLine($"  ResourceManager.LoadAsset (queue, frames):     {t[4],8:F1} ms   {t[4] / direct:F2}x direct");
            Console.WriteLine($"ratio LoadFromFile/direct: {sync / direct:F2} (goal ≤ 1.30)");
            Console.WriteLine($"ratio LoadFromFileAsync/direct: {async / direct:F2}");
            Console.WriteLine($"ratio ResourceManager.LoadSyncAsset/direct: {t[3] / direct:F2}");
            Console.WriteLine($"ratio ResourceManager.LoadAsset/direct: {t[4] / direct:F2}");
            return 0;
        }
        finally
        {
            FrameLoop.Reset(new RealClock());
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The payload files, the bundle files, and the bundles in loading order (the chain's end first).</summary>
    static (string[] payloads, string[] bundles, int[] order) Prepare(string dir)
    {
        var random = new Random(7);
        var payloads = new string[Bundles];
        var bundles = new string[Bundles];
        for (int i = 0; i < Bundles; i++)
        {
            var t = new Texture2D(Size, Size);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    t.SetPixel(x, y, new Color(x / (float)Size, y / (float)Size, (float)random.NextDouble() * 0.25f + 0.5f, 1));
            var png = t.EncodeToPng();
            payloads[i] = Path.Combine(dir, $"image{i}.pixels");
            File.WriteAllBytes(payloads[i], CompressedPixels(t));
            var w = new AssetBundleWriter($"bench/b{i}.abx");
            w.AddTexture($"assets/bench/image{i}.png", png);
            if (i < Chain - 1) w.AddText($"assets/bench/needs{i}.txt", System.Text.Encoding.UTF8.GetBytes($"bench/b{i + 1}.abx"));
            bundles[i] = Path.Combine(dir, "bench", $"b{i}.abx");
            Directory.CreateDirectory(Path.GetDirectoryName(bundles[i])!);
            File.WriteAllBytes(bundles[i], w.ToBytes());
        }
        // b0 → b1 → … → b4: the deepest dependency loads first, then the rest in order.
        var order = Enumerable.Range(0, Chain).Reverse().Concat(Enumerable.Range(Chain, Bundles - Chain)).ToArray();
        var dependency = new Kestrel.ModuleDependency
        {
            moduleName = "bench",
            dependency = Enumerable.Range(0, Bundles).ToDictionary(i => $"bench/b{i}.abx", i => i < Chain - 1 ? new[] { $"bench/b{i + 1}.abx" } : []),
            hash128 = Enumerable.Range(0, Bundles).ToDictionary(i => $"bench/b{i}.abx", i => AssetBundleWriter.ContentHash(File.ReadAllBytes(bundles[i]))),
            spritenames = new(),
        };
        File.WriteAllText(Path.Combine(dir, "bench", "dependency.json"), Kestrel.ModuleJson.Write(dependency));
        return (payloads, bundles, order);
    }

    /// <summary>What a bundle stores for a texture: width and height (32-bit little-endian), then the RGBA pixels, bottom row first, zlib-compressed.</summary>
    static byte[] CompressedPixels(Texture2D t)
    {
        using var ms = new MemoryStream();
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(size, t.width);
        BinaryPrimitives.WriteInt32LittleEndian(size[4..], t.height);
        ms.Write(size);
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(t.pixels);
        return ms.ToArray();
    }

    static void Direct(string[] payloads)
    {
        foreach (var p in payloads)
        {
            var bytes = File.ReadAllBytes(p);
            int w = BinaryPrimitives.ReadInt32LittleEndian(bytes), h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            var rgba = new byte[w * h * 4];
            using (var z = new ZLibStream(new MemoryStream(bytes, 8, bytes.Length - 8), CompressionMode.Decompress)) z.ReadExactly(rgba);
            var t = new Texture2D(w, h) { name = Path.GetFileNameWithoutExtension(p) };
            t.SetPixels(w, h, rgba);
        }
    }

    static void Sync(string[] bundles, int[] order)
    {
        var loaded = new List<AssetBundle>(bundles.Length);
        foreach (int i in order)
        {
            var b = AssetBundle.LoadFromFile(bundles[i]) ?? throw new InvalidOperationException("bundle failed");
            if (b.LoadAsset<Texture2D>($"image{i}") is null) throw new InvalidOperationException("asset failed");
            loaded.Add(b);
        }
        foreach (var b in loaded) b.Unload(true);
    }

    static void Async(string[] bundles, int[] order)
    {
        var opens = order.Select(i => (i, AssetBundle.LoadFromFileAsync(bundles[i]))).ToList();
        Pump(() => opens.All(o => o.Item2.isDone));
        var loads = opens.Select(o => o.Item2.assetBundle!.LoadAssetAsync<Texture2D>($"image{o.i}")).ToList();
        Pump(() => loads.All(l => l.isDone));
        if (loads.Any(l => l.asset is null)) throw new InvalidOperationException("asset failed");
        foreach (var o in opens) o.Item2.assetBundle!.Unload(true);
    }

    /// <summary>A registered resource manager whose data folder is <paramref name="dir"/> (the bundles are its module "bench").</summary>
    static Kestrel.ResourceManager StartResourceManager(string dir)
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        Application.persistentDataPath = dir;
        var manager = Kestrel.AppFacade.Instance.AddManager<Kestrel.ResourceManager>(Kestrel.ManagerName.Resource);
        manager.Initialize();
        if (!File.Exists(Kestrel.Util.DataPath + "bench/dependency.json"))
            throw new InvalidOperationException($"the data folder {Kestrel.Util.DataPath} is not {dir}");
        return manager;
    }

    /// <summary>Requests in the order a caller would make them (b0 first): the manager walks the chain itself.</summary>
    static void ManagerSync(Kestrel.ResourceManager manager)
    {
        for (int i = 0; i < Bundles; i++)
            if (manager.LoadSyncAsset<Texture2D>($"bench/b{i}", $"image{i}") is null) throw new InvalidOperationException("asset failed");
        UnloadAll(manager);
    }

    static void ManagerQueued(Kestrel.ResourceManager manager)
    {
        int done = 0;
        for (int i = 0; i < Bundles; i++)
            manager.LoadAsset<Texture2D>($"bench/b{i}", [$"image{i}"], r => { if (r.Length == 1 && r[0] is Texture2D) done++; }, null);
        Pump(() => done == Bundles);
        UnloadAll(manager);
    }

    static void UnloadAll(Kestrel.ResourceManager manager)
    {
        for (int i = 0; i < Bundles; i++) manager.UnloadAssetBundle($"bench/b{i}", true);
    }

    static void Pump(Func<bool> done)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            if (until.Elapsed.TotalSeconds > 30) throw new TimeoutException("bundle loads did not complete in 30 s");
            FrameLoop.Step();
        }
    }

    static double[] Measure(int rounds, Action[] runs)
    {
        var times = runs.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < rounds; i++)
        {
            for (int k = 0; k < runs.Length; k++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var sw = Stopwatch.StartNew();
                runs[k]();
                times[k].Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        return times.Select(t => { t.Sort(); return t[t.Count / 2]; }).ToArray();
    }
}
