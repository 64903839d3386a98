using Kestrel.Engine;
using SharpFuzz;

namespace Kestrel.Fuzz;

/// <summary>
/// Fuzz targets over the readers of outside input. Each target hands the input to one reader and lets
/// only the reader's documented refusal pass: any other exception escapes, and the fuzzer records the
/// input as a crash.
///   Kestrel.Fuzz TARGET            run under the fuzzer (persistent mode)
///   Kestrel.Fuzz TARGET FILE|DIR   run inputs once each, as the regression tests and the seed check do
///   Kestrel.Fuzz --seeds DIR       write the starting inputs of every target
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--seeds")
        {
            Seeds.Write(args[1]);
            return 0;
        }
        if (args.Length is < 1 or > 2 || !Targets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"usage: Kestrel.Fuzz TARGET [FILE|DIR] | --seeds DIR; targets: {string.Join(", ", Targets.All.Keys)}");
            return 2;
        }
        if (args.Length == 2)
        {
            Setup();
            return Replay(target, args[1]);
        }
        bool ready = false;
        Fuzzer.Run(stream =>
        {
            // Instrumented code may run only once the fuzzer has set up its coverage map, so the engine is
            // readied inside the first input, not before.
            if (!ready) { Setup(); ready = true; }
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            target(memory.ToArray());
        });
        return 0;
    }

    static void Setup()
    {
        Log.Enabled = false;
        MainThread.Capture();
    }

    /// <summary>Runs each input once; prints and counts the ones that escape their reader.</summary>
    static int Replay(Action<byte[]> target, string path)
    {
        var files = Directory.Exists(path) ? Directory.GetFiles(path).Order(StringComparer.Ordinal).ToArray() : [path];
        int crashes = 0;
        foreach (var file in files)
        {
            try { target(File.ReadAllBytes(file)); }
            catch (Exception e)
            {
                crashes++;
                Console.WriteLine($"{file}: {e}");
            }
        }
        Console.WriteLine($"{files.Length} inputs, {crashes} crashes");
        return crashes == 0 ? 0 : 1;
    }
}
