namespace Kestrel.Content;

/// <summary>
/// The files of a build under one output folder. Writing replaces only files whose bytes differ (each through
/// a temporary file and a rename) and removes files under the folders the build owns that it no longer makes.
/// </summary>
internal sealed class OutputSet(string root)
{
    readonly SortedDictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    readonly List<string> m_OwnedFolders = new();

    public string root { get; } = Path.GetFullPath(root);

    public IReadOnlyDictionary<string, byte[]> files => m_Files;

    /// <summary>Adds a file by its path relative to the root, with "/" separators.</summary>
    public void Add(string relativePath, byte[] bytes) => m_Files[relativePath] = bytes;

    /// <summary>A folder (relative) whose other files are stale and removed.</summary>
    public void Own(string relativeFolder) => m_OwnedFolders.Add(relativeFolder);

    public (int written, int unchanged, int removed) Write()
    {
        int written = 0, unchanged = 0, removed = 0;
        foreach (var (rel, bytes) in m_Files)
        {
            var path = Path.Combine(root, rel);
            if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                unchanged++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            written++;
        }
        foreach (var folder in m_OwnedFolders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToList())
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (m_Files.ContainsKey(rel)) continue;
                File.Delete(file);
                removed++;
            }
            foreach (var sub in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
                if (!Directory.EnumerateFileSystemEntries(sub).Any()) Directory.Delete(sub);
        }
        return (written, unchanged, removed);
    }

    /// <summary>Whether every file is on disk with these bytes.</summary>
    public bool IsOnDisk(IReadOnlyDictionary<string, string> digests) =>
        digests.All(d =>
        {
            var path = Path.Combine(root, d.Key);
            return File.Exists(path) && Md5Text.Of(File.ReadAllBytes(path)) == d.Value;
        });
}
