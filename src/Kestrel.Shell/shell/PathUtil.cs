/*
 * Builds the content folders from the platform's base folders and offers small path and directory
 * helpers. The four base paths are computed on first use and kept in static fields until
 * ResetCache clears them, and the Get methods append a fixed subfolder to a base path on each
 * call. The WWW and Load variants for downloaded content name the same folder, the first passed
 * through Util.FileUrl and the second as a plain path.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Built-in and downloaded content folders, and path helpers.</summary>
public static class PathUtil
{
    /// <summary>
    /// These three names are part of the on-disk layout: changing one makes the getters point away
    /// from content already stored under the old name.
    /// </summary>
    const string ABDataDir = "d7b82c2d74cf";
    const string ABResDir = "r81f0c7eb18cf";
    const string TemDir = "tab313f76089f";
    /// <summary>
    /// Null means not computed yet; a change of the platform's folders goes unseen while a value is
    /// held.
    /// </summary>
    static string? s_wwwPackPath, s_loadPackPath, s_wwwResPath, s_loadResPath;

    public static string WWWPackPath => s_wwwPackPath ??= Application.streamingAssetsPath;
    public static string LoadPackPath => s_loadPackPath ??= Application.dataPath + "!assets";
    public static string WWWResPath => s_wwwResPath ??= Util.FileUrl(Application.persistentDataPath + "/assets");
    public static string LoadResPath => s_loadResPath ??= Application.persistentDataPath + "/assets";

    public static string GetWWWABPackPath() => string.Format("{0}/{1}", WWWPackPath, ABDataDir);
    public static string GetLoadABPackPath() => string.Format("{0}/{1}", LoadPackPath, ABDataDir);
    public static string GetWWWABResPath() => string.Format("{0}/{1}", WWWResPath, ABResDir);
    public static string GetLoadABResPath() => string.Format("{0}/{1}", LoadResPath, ABResDir);
    public static string GetWWWTemPath() => string.Format("{0}/{1}", WWWResPath, TemDir);
    public static string GetLoadTemPath() => string.Format("{0}/{1}", LoadResPath, TemDir);

    static bool IsSeparator(char c) => c is '/' or '\\' or ':';

    /// <summary>
    /// Joins two paths: a leading separator of the second is dropped, and "/" goes between them unless
    /// the first already ends in a separator (slash, backslash or colon).
    /// </summary>
    public static string PathCombine(string? path1, string? path2)
    {
        // An empty side yields the other side unchanged, so the indexing below always has a
        // character to read.
        if (string.IsNullOrEmpty(path2)) return path1 ?? "";
        if (string.IsNullOrEmpty(path1)) return path2;
        // Only one leading separator goes: "a/" with "/b" gives "a/b", but "a" with "//b" gives
        // "a//b". Unlike Path.Combine, a rooted second path does not replace the first.
        if (IsSeparator(path2[0])) path2 = path2[1..];
        return IsSeparator(path1[^1]) ? path1 + path2 : path1 + "/" + path2;
    }

    public static string? GetDirectoryName(string path) => Path.GetDirectoryName(path);
    public static string GetFileName(string path) => Path.GetFileName(path);
    public static bool CheckDirExists(string path) => Directory.Exists(path);

    /// <summary>
    /// Takes a file path and makes its parent folder, so that the file can then be created.
    /// </summary>
    public static void CheckFileDirectory(string filePath)
    {
        var dir = Path.GetDirectoryName(filePath);
        // A bare file name such as "x.txt" has an empty directory part, which CreateDirectory
        // would reject with an exception.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void CheckDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Leaves an empty folder at the path; whatever it held, subfolders included, is deleted.
    /// </summary>
    public static void ReCreateDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
    }

    /// <summary>Forgets the cached folders (tests that change the platform's folders).</summary>
    internal static void ResetCache() => s_wwwPackPath = s_loadPackPath = s_wwwResPath = s_loadResPath = null;
}
