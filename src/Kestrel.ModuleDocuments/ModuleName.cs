namespace Kestrel;

/// <summary>
/// Module names come from the server and the scripts and become folder names in the data folder, so
/// each must be exactly one plain path segment: not empty, not "." or "..", no separator, colon or NUL.
/// </summary>
public static class ModuleName
{
    /// <summary>Whether <paramref name="name"/> can be a module's folder; <paramref name="reason"/> says why not.</summary>
    public static bool IsSafe(string? name, out string reason)
    {
        reason = name switch
        {
            null or "" => "it is empty",
            "." or ".." => $"it is \"{name}\"",
            _ when name.Contains('\0') => "it contains a NUL character",
            _ when name.Contains('/') || name.Contains('\\') => "it contains a path separator",
            _ when name.Contains(':') => "it contains a colon",
            _ when name.Trim().Length != name.Length => "it begins or ends with blanks",
            _ => "",
        };
        return reason.Length == 0;
    }

    /// <summary>The name as it can be shown in a log line: NUL characters written out.</summary>
    public static string Shown(string? name) => name is null ? "(none)" : "\"" + name.Replace("\0", "\\0") + "\"";
}
