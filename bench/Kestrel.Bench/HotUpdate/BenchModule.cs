using System.Globalization;

namespace Kestrel.Bench.HotUpdate;

/// <summary>
/// A module made for measuring: <c>count</c> bundles of pseudo-random bytes (the same bytes every run),
/// in the content builder's layout for the base URL <see cref="WebPath"/> of a server, with its
/// manifest, dependency file and the module configuration naming one module "bench".
/// </summary>
static class BenchModule
{
    public const string Name = "bench";
    public const string Version = "1.0.1";

    /// <summary>The path of the App's content server URL on the server.</summary>
    public const string WebPath = "mivano/gild_4/";

    /// <summary>The URL of bundle <paramref name="index"/> on the server at <paramref name="server"/>.</summary>
    public static string BundleUrl(Uri server, int index) => new Uri(server, $"{WebPath}{RemoteFolder}{Name}/b{index:D3}.abx").AbsoluteUri;

    /// <summary>The remote folder of the module's files below the served folder.</summary>
    static string RemoteFolder => $"zamplo_res/pc/1.0.5/{Name}/{Version}/";

    /// <summary>
    /// Writes the served folder under <paramref name="root"/>. The module root names this machine without
    /// a port, as a default build does; the content server answers it with its own address.
    /// </summary>
    public static IReadOnlyList<string> WriteServed(string root, int count, long totalBytes)
    {
        var files = MakeFiles(Path.Combine(root, RemoteFolder), count, totalBytes, out var manifest);
        Write(Path.Combine(root, RemoteFolder, Name, ModuleMD5File.FileName), manifest);
        Write(Path.Combine(root, RemoteFolder, Name, ModuleDependency.FileName), new ModuleDependency { moduleName = Name, dependency = new(), hash128 = new(), spritenames = new() });
        Write(Path.Combine(root, "pc/1.0.5", ModuleConfig.FileName), new ModuleConfig
        {
            appVersion = "1.0.5",
            updateMode = UpdateModeType.Force,
            modules = [new() { name = Name, version = Version, url = $"https://127.0.0.1/{WebPath}zamplo_res/" }],
        });
        return files;
    }

    /// <summary>Writes the bundles as installed below a data folder (for verifying them); returns their paths.</summary>
    public static IReadOnlyList<string> WriteInstalled(string dataDir, int count, long totalBytes) =>
        MakeFiles(dataDir, count, totalBytes, out _);

    static IReadOnlyList<string> MakeFiles(string folder, int count, long totalBytes, out ModuleMD5File manifest)
    {
        long each = totalBytes / count;
        var rng = new Random(20261222);
        var buffer = new byte[each];
        var paths = new List<string>();
        var entries = new Dictionary<string, ModuleMD5Data>();
        for (int i = 0; i < count; i++)
        {
            string key = $"{Name}/b{i:D3}.abx";
            string path = Path.Combine(folder, key);
            rng.NextBytes(buffer);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer);
            paths.Add(path);
            entries[key] = new ModuleMD5Data { md5 = Md5Text.Of(buffer), size = buffer.Length.ToString(CultureInfo.InvariantCulture) };
        }
        manifest = new ModuleMD5File { moduleName = Name, moduleMD5Datas = entries, totalSize = (each * count).ToString(CultureInfo.InvariantCulture) };
        return paths;
    }

    static void Write<T>(string path, T document)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ModuleJson.WriteBytes(document));
    }
}
