using Kestrel.Engine;

namespace Kestrel;

/// <summary>The application's constants and the statics scripts read and write.</summary>
public static class AppConst
{
    static AppConst()
    {
        // The scripts say when they are ready for the back key and screen clicks; a restarted game's
        // scripts say it again.
        GameSession.OnEnd(() => { LuaIsInitOK = false; IsOpenScreenClick = false; });
    }

    public const bool DebugMode = false;
    public const bool ExampleMode = true;
    public const bool UpdateMode = true;
    public const bool LuaEditorMode = true;
    public static bool LuaByteMode = false;
    public static bool LuaBundleMode = true;
    public const string release_platform = "TESK";
    public const string res_dic = "mivano";
    public static string appResName = "zamplo";
    public const int TimerInterval = 1;
    public const int GameFrameRate = 45;
    public const int vSyncCount = 0;
    public const string AppName = "Kestrel";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Kestrel_";
    public const string ExtName = ".abx";
    public const string ExtendName = "abx";
    public const string AssetDir = "StreamingAssets";

    /// <summary>The path every content server base URL ends in.</summary>
    public const string WebUrlPath = "/mivano/gild_4/";

    static readonly object s_WebUrlLock = new();
    static string s_WebUrl = DefaultWebUrl();
    static Func<string?>? s_WebUrlPending;

    /// <summary>
    /// The content server's base URL. A setting: the App sets it from --web-url, or to its embedded
    /// server; KESTREL_WEB_URL overrides the default. While the App's own server is still starting, the
    /// first read waits for its address (<see cref="SetWebUrlWhenKnown"/>).
    /// </summary>
    [Kestrel.Lua.LuaReadOnly]
    public static string WebUrl
    {
        get
        {
            if (Volatile.Read(ref s_WebUrlPending) is not null)
            {
                lock (s_WebUrlLock)
                {
                    if (s_WebUrlPending is { } resolve)
                    {
                        s_WebUrlPending = null;
                        if (resolve() is { } known) s_WebUrl = known;
                    }
                }
            }
            return s_WebUrl;
        }
        set
        {
            lock (s_WebUrlLock)
            {
                s_WebUrlPending = null;
                s_WebUrl = value;
            }
        }
    }

    /// <summary>True while the URL waits for a server that is still starting.</summary>
    public static bool WebUrlPending => Volatile.Read(ref s_WebUrlPending) is not null;

    /// <summary>
    /// The URL is taken from <paramref name="resolve"/> when it is first read, so that start-up can go on
    /// while the server that will answer there starts; a null answer keeps the URL as it was.
    /// </summary>
    public static void SetWebUrlWhenKnown(Func<string?> resolve)
    {
        lock (s_WebUrlLock) s_WebUrlPending = resolve;
    }

    public const string game_platform = "GILD_RES_4";
    public static string appResGild = "gild_4";
    public const string AppVersion = "1.0.5";
    public static bool isEnableLog = true;
    public static string downloadResRootPath = "";
    public static string UserId = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";
    public static bool IsOpenScreenClick = false;
    public static string aiHelpWelcomeMsg = "Welcome，What can I do for you？";
    public static string ResPathName = "Res";
    public static bool LuaIsInitOK = false;

    public static bool LuaDebugger => false;

    public static string FrameworkRoot => Application.dataPath + "/Kestrel";

    public static string WebResUrl => Util.GetWebResUrl(WebUrl, null);

    public static int AppConfigNumber => Util.AppVersionToAppNumber(AppVersion);

    public static void ScreenOrientation(int a) => SetOrientation(a);
    public static void ScreenOrientation(int a, int b) => SetOrientation(a | b);
    public static void ScreenOrientation(int a, int b, int c) => SetOrientation(a | b | c);
    public static void ScreenOrientation(int a, int b, int c, int d) => SetOrientation(a | b | c | d);

    static void SetOrientation(int code) => Screen.orientation = (Engine.ScreenOrientation)code;

    static string DefaultWebUrl()
    {
        var env = Environment.GetEnvironmentVariable("KESTREL_WEB_URL");
        return string.IsNullOrWhiteSpace(env) ? "https://127.0.0.1" + WebUrlPath : env;
    }
}
