using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Where the scripts' file operations may reach: the local data folder (<see cref="Util.DataPath"/>). A
/// relative path is taken below it; a path that leaves it ("..", or an absolute path elsewhere) is refused
/// with an error line, so that content from a server can never read or overwrite the user's other files.
/// </summary>
internal static class ScriptPaths
{
    /// <summary>The full path of <paramref name="path"/> inside the data folder, or null (logged) when it is outside or empty.</summary>
    public static string? Resolve(string? path, string operation)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"{operation}: no path was given; pass a path inside the data folder");
            return null;
        }
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Util.DataPath));
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"{operation}: '{path}' is not a path: {e.Message}");
            return null;
        }
        if (full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
        Log.Error($"{operation}: '{path}' is outside the data folder {root}; scripts can only reach files there (use a path relative to it)");
        return null;
    }
}
