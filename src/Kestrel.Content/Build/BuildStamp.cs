using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrel.Content;

/// <summary>
/// What the last build was made from and what it wrote, kept in the output folder, so that a build whose
/// sources, tools, options and system fonts did not change, and whose outputs are still in place, does nothing.
/// </summary>
internal sealed class BuildStamp
{
    public const string FileName = ".kestrel-content-build.json";

    public string fingerprint { get; set; } = "";
    /// <summary>System font file → its size and change time.</summary>
    public SortedDictionary<string, string> fonts { get; set; } = new(StringComparer.Ordinal);
    /// <summary>"out/…" or "builtin/…" → MD5 text.</summary>
    public SortedDictionary<string, string> outputs { get; set; } = new(StringComparer.Ordinal);

    public static string Fingerprint(BuildOptions options, ContentProject project)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string s) { sha.AppendData(Encoding.UTF8.GetBytes(s)); sha.AppendData([0]); }
        // The tools that make the outputs: the builder, the bundle format and the module documents' mapping.
        foreach (var assembly in new[] { typeof(BuildStamp).Assembly, typeof(Kestrel.Engine.AssetBundle).Assembly, typeof(ModuleJson).Assembly })
            Add(assembly.ManifestModule.ModuleVersionId.ToString());
        Add(project.baseUrl);
        Add(options.builtinDir is null ? "" : Path.GetFullPath(options.builtinDir));
        foreach (var file in Directory.EnumerateFiles(project.dir, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(project.dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
        {
            Add(file);
            sha.AppendData(File.ReadAllBytes(Path.Combine(project.dir, file)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public static string FontState(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? $"{info.Length}:{info.LastWriteTimeUtc.Ticks}" : "missing";
    }

    public static BuildStamp? Read(string outDir)
    {
        try { return JsonSerializer.Deserialize<BuildStamp>(File.ReadAllBytes(Path.Combine(outDir, FileName))); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true });
}
