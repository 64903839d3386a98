using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Bench.HotUpdate;

/// <summary>
/// A module made for measuring: <c>count</c> bundles of pseudo-random bytes (the same bytes every run),
/// laid out as the content server serves them, with its manifest, dependency file and the module
/// configuration naming one module "bench".
/// </summary>
static class BenchModule
{
    public const string Name = "bench";
    public const string Version = "1.0.1";

    /// <summary>The remote folder of the module's files below the served root.</summary>
    public static string RemoteFolder => $"zamplo_res/pc/1.0.5/{Name}/{Version}/";

    /// <summary>Writes the served layout under <paramref name="root"/>; the configuration points at <paramref name="baseUrl"/>.</summary>
    public static IReadOnlyList<string> WriteServed(string root, string baseUrl, int count, long totalBytes)
    {
        var files = MakeFiles(Path.Combine(root, RemoteFolder), count, totalBytes, out var manifest);
        Write(Path.Combine(root, RemoteFolder, Name, "file.json"), manifest);
        Write(Path.Combine(root, RemoteFolder, Name, "dependency.json"), $"{{\"moduleName\":\"{Name}\",\"dependency\":{{}}}}");
        Write(Path.Combine(root, "mivano/gild_4/pc/1.0.5/ModuleConfig.txt"),
            $"{{\"appVersion\":\"1.0.5\",\"updateMode\":1,\"modules\":[{{\"name\":\"{Name}\",\"version\":\"{Version}\",\"url\":\"{baseUrl.TrimEnd('/')}/zamplo_res/\"}}]}}");
        return files;
    }

    /// <summary>Writes the bundles as installed below a data folder (for verifying them); returns their paths.</summary>
    public static IReadOnlyList<string> WriteInstalled(string dataDir, int count, long totalBytes) =>
        MakeFiles(dataDir, count, totalBytes, out _);

    static IReadOnlyList<string> MakeFiles(string folder, int count, long totalBytes, out string manifest)
    {
        long each = totalBytes / count;
        var rng = new Random(20261222);
        var buffer = new byte[each];
        var paths = new List<string>();
        var entries = new List<string>();
        for (int i = 0; i < count; i++)
        {
            string key = $"{Name}/b{i:D3}.abx";
            string path = Path.Combine(folder, key);
            rng.NextBytes(buffer);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer);
            paths.Add(path);
            entries.Add($"\"{key}\":{{\"md5\":\"{Convert.ToHexStringLower(MD5.HashData(buffer))}\",\"size\":\"{buffer.Length}\"}}");
        }
        manifest = $"{{\"moduleName\":\"{Name}\",\"moduleMD5Datas\":{{{string.Join(",", entries)}}},\"totalSize\":\"{each * count}\"}}";
        return paths;
    }

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }
}
