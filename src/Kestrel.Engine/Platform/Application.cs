using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>
/// Facts about the running application: its platform (injectable, so tests can check other platforms'
/// rules), its folders, its frame rate, and quitting.
/// </summary>
public static class Application
{
    static string? s_persistentDataPath;

    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => platform is RuntimePlatform.OsxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The application's install folder (where the program and its built-in content live).</summary>
    public static string dataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>Built-in content shipped with the application.</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets").TrimEnd('/', '\\');

    /// <summary>
    /// The user's writable data folder: $XDG_DATA_HOME/kestrel, else ~/.local/share/kestrel, unless set
    /// (the App's --data-dir).
    /// </summary>
    public static string persistentDataPath
    {
        get => s_persistentDataPath ??= DefaultDataPath();
        set => s_persistentDataPath = value.TrimEnd('/', '\\');
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "kestrel");
    }

    public static string version { get; set; } = "1.0.5";

    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Vertical sync: 0 off, 1 every refresh.</summary>
    public static int vSyncCount { get; set; }

    public static bool runInBackground { get; set; } = true;

    public static bool isPlaying => true;

    /// <summary>How the device reaches the internet now.</summary>
    public static NetworkReachability internetReachability => Reachability.current;

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit()
    {
        Log.Info("application quit requested");
        FrameLoop.QuitRequested = true;
    }

    /// <summary>
    /// Opens a web page in the user's browser. Only http and https URLs are opened, and the URL reaches
    /// the system opener as one argument (never through a shell).
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"not opened: '{url}' is not an http or https URL");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message} (is xdg-open installed?)");
            return false;
        }
    }
}
