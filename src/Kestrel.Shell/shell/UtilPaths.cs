using Kestrel.Engine;

namespace Kestrel;

/// <summary>Local folders, remote URLs and version numbers.</summary>
public static partial class Util
{
    static string LowerAppName => AppConst.AppName.ToLowerInvariant();

    /// <summary>The local data folder, always ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            var p = Application.platform;
            if (Application.isMobilePlatform)
                return Application.persistentDataPath + "/" + LowerAppName + "/";
            if (p == RuntimePlatform.OsxEditor)
            {
                var dataPath = Application.dataPath;
                int cut = dataPath.LastIndexOf('/');
                return dataPath[..(cut + 1)] + LowerAppName + "/";
            }
            if (p == RuntimePlatform.WindowsPlayer) return "c:/" + LowerAppName + "_pc/";
            if (p == RuntimePlatform.WindowsEditor) return "c:/" + LowerAppName + "_edit/";
            // The desktop player keeps its data in the user's data folder ($XDG_DATA_HOME/kestrel or --data-dir).
            if (IsDesktopPlayer(p)) return Application.persistentDataPath.TrimEnd('/') + "/";
            return "c:/" + LowerAppName + "/";
        }
    }

    /// <summary>Linux and macOS players take the desktop player's identity ("pc/", user data folder).</summary>
    internal static bool IsDesktopPlayer(RuntimePlatform p) =>
        p is RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor or RuntimePlatform.OsxPlayer;

    /// <summary>The folder of content built into the application package, ending in "/".</summary>
    public static string AppContentPath() => Application.platform switch
    {
        RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
        _ => Application.dataPath + "/" + AppConst.AssetDir + "/",
    };

    /// <summary>url + platform folder + version + "/"; other platforms get the url unchanged.</summary>
    public static string GetWebResUrl(string url, string? appVersion)
    {
        var version = string.IsNullOrEmpty(appVersion) ? AppConst.AppVersion : appVersion;
        var folder = PlatformFolder(Application.platform);
        return folder is null ? url : url + folder + version + "/";
    }

    static string? PlatformFolder(RuntimePlatform p) => p switch
    {
        RuntimePlatform.Android => "android/",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "pc/",
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OsxEditor => "ios/",
        _ when IsDesktopPlayer(p) => "pc/",
        _ => null,
    };

    /// <summary>A URL of the folder bundles are loaded from.</summary>
    public static string GetRelativePath()
    {
        var p = Application.platform;
        if (Application.isEditor || Application.isMobilePlatform || p == RuntimePlatform.WindowsPlayer || IsDesktopPlayer(p))
            return FileUrl(DataPath);
        return FileUrl(Application.streamingAssetsPath + "/");
    }

    /// <summary>
    /// A file URL for a local path: "file://" + an absolute POSIX path, "file:///" + a drive path or
    /// a relative one.
    /// </summary>
    public static string FileUrl(string path) => path.StartsWith('/') ? "file://" + path : "file:///" + path;

    /// <summary>
    /// major × 10000 + minor × 100 + build of a dotted version of two to four numbers; a missing build
    /// counts as −1. Raises <see cref="FormatException"/> for anything else.
    /// </summary>
    public static int AppVersionToAppNumber(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Trim().Split('.');
        if (parts.Length is < 2 or > 4) throw new FormatException($"'{version}' is not a version of two to four numbers");
        var n = new int[4];
        n[2] = -1;
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n[i]))
                throw new FormatException($"'{version}' is not a version: part '{parts[i]}' is not a number");
        return n[0] * 10000 + n[1] * 100 + n[2];
    }

    /// <summary>True on the macOS editor, the Windows player and the Windows editor.</summary>
    public static bool IsEditor() => Application.platform is RuntimePlatform.OsxEditor or RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    public static void CheckDirectoryCreate(string dir)
    {
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static bool CheckEnvironment() => true;
}
