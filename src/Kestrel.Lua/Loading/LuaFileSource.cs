namespace Kestrel.Lua;

/// <summary>
/// Where the VM's script files come from. Every load (<c>require</c>, <c>dofile</c>, <see cref="LuaState.DoFile"/>)
/// asks <see cref="ReadFile"/> for a file's bytes. The default answer searches loose folders given as
/// patterns ("dir/?.lua"); a subclass can answer from elsewhere (for example script bundles).
/// </summary>
public class LuaFileSource
{
    readonly List<string> _searchPaths = new();

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds a search pattern; "?" stands for the file name without ".lua". A pattern already present moves.</summary>
    public void AddSearchPath(string pattern, bool front = false)
    {
        pattern = pattern.Replace('\\', '/');
        _searchPaths.Remove(pattern);
        if (front) _searchPaths.Insert(0, pattern); else _searchPaths.Add(pattern);
    }

    public void RemoveSearchPath(string pattern) => _searchPaths.Remove(pattern.Replace('\\', '/'));

    /// <summary>The full path of a script file in the search paths, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (Path.IsPathRooted(fileName) && File.Exists(fileName)) return fileName;
        var stem = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var pattern in _searchPaths)
        {
            var full = pattern.Replace("?", stem);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The bytes of a script file ("Logic/Network.lua"), or null when there is none.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        return path == null ? null : File.ReadAllBytes(path);
    }
}
