namespace Kestrel.Content;

/// <summary>
/// Finds font files of the system's font packages. Fonts are named by their path below a font folder
/// ("truetype/dejavu/DejaVuSans.ttf"); the folders are /usr/share/fonts and /usr/local/share/fonts, or the
/// ones in KESTREL_FONT_DIRS (separated by ':').
/// </summary>
internal static class FontLocator
{
    static readonly AsyncLocal<System.Collections.Concurrent.ConcurrentDictionary<string, byte>?> s_used = new();

    /// <summary>Records the font files found from here on (in this flow of work) into <paramref name="used"/>.</summary>
    public static void Track(System.Collections.Concurrent.ConcurrentDictionary<string, byte> used) => s_used.Value = used;

    public static IReadOnlyList<string> Folders
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("KESTREL_FONT_DIRS");
            return string.IsNullOrWhiteSpace(env)
                ? ["/usr/share/fonts", "/usr/local/share/fonts"]
                : env.Split(':', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>The font file's full path; throws <see cref="FormatException"/> saying which package to install.</summary>
    public static string Find(string relativePath, string? package)
    {
        if (Path.IsPathRooted(relativePath) || relativePath.Split('/', '\\').Contains(".."))
            throw new FormatException($"font '{relativePath}' must be a path below a font folder, such as truetype/dejavu/DejaVuSans.ttf");
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, relativePath);
            if (!File.Exists(path)) continue;
            s_used.Value?.TryAdd(path, 0);
            return path;
        }
        var hint = package is null ? "install the font package that provides it" : $"install the Debian package {package} (scripts/setup.sh lists the packages)";
        throw new FormatException($"font '{relativePath}' was not found in {string.Join(" or ", Folders)}; {hint}");
    }
}
