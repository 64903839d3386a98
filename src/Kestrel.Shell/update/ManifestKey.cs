namespace Kestrel;

/// <summary>
/// Checks the file keys of a downloaded manifest before anything is written: a key names a file inside
/// its module's folder ("hall/lobby.abx", "hall/ui/x.abx"), and nothing else. A key that is absolute,
/// climbs with "..", uses a backslash, a drive letter or a NUL, or lies outside the module's folder is
/// refused, because it would let the content server write anywhere.
/// </summary>
public static class ManifestKey
{
    /// <summary>Whether <paramref name="key"/> (already trimmed) is a safe file key of <paramref name="moduleName"/>; <paramref name="reason"/> says why not.</summary>
    public static bool IsSafe(string key, string moduleName, out string reason)
    {
        reason = "";
        if (key.Length == 0) { reason = "it is empty"; return false; }
        if (key.Contains('\0')) { reason = "it contains a NUL character"; return false; }
        if (key.Contains('\\')) { reason = "it contains a backslash"; return false; }
        if (key.Contains(':')) { reason = "it contains a drive letter or colon"; return false; }
        if (key.StartsWith('/')) { reason = "it is an absolute path"; return false; }
        var segments = key.Split('/');
        foreach (var s in segments)
        {
            if (s is "..") { reason = "it climbs out with \"..\""; return false; }
            if (s is "" or ".") { reason = "it has an empty or \".\" path segment"; return false; }
        }
        if (segments.Length < 2 || segments[0] != moduleName)
        {
            reason = $"it does not lie inside the module folder \"{moduleName}/\"";
            return false;
        }
        return true;
    }

    /// <summary>
    /// The local path of a safe key below <paramref name="dataPath"/>, checked once more after the
    /// system resolved it; null when it would still land outside the module's folder.
    /// </summary>
    public static string? LocalPath(string dataPath, string moduleName, string key)
    {
        var folder = Path.GetFullPath(Path.Combine(dataPath, moduleName)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(dataPath, key));
        return full.StartsWith(folder, StringComparison.Ordinal) ? dataPath + key : null;
    }
}
