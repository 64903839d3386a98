using Kestrel.Engine;

namespace Kestrel;

/// <summary>The application's constants and the statics scripts read and write.</summary>
public static class AppConst
{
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

    /// <summary>
    /// The content server's base URL. A setting: the App sets it from --web-url, or to its embedded
    /// server; KESTREL_WEB_URL overrides the default.
    /// </summary>
    [Kestrel.Lua.LuaReadOnly]
    public static string WebUrl { get; set; } = DefaultWebUrl();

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
