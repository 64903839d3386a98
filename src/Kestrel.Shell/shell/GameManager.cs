using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Starts the game: fixes the update manager's folders, has the module loader bring the base modules
/// up to date, then starts the script VM and the entry scripts. Forwards pause and resume to the
/// scripts once they run, and shuts the socket layer and the VM down when destroyed.
/// </summary>
public sealed class GameManager : Manager
{
    static GameManager()
    {
        GameSession.OnEnd(() => initialize = false);
    }

    /// <summary>True once <c>Game.OnInitOK</c> was called; only then do pause and resume reach the scripts.</summary>
    public static bool initialize { get; private set; }

    protected override void Awake() => Init();

    void Init()
    {
        KeepAcrossSceneLoads(sceneObject);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Util.EnableLog(AppConst.isEnableLog);
        var um = updateManager;
        if (um is null)
        {
            Log.Error("start-up stopped: the update manager is not registered");
            return;
        }
        um.Init();
        GameModulesUpdateManager.Instance.StartBaseLoad(OnInitialize);
    }

    /// <summary>Runs once the base modules are ready: the VM, the entry scripts, the socket layer, the game.</summary>
    public void OnInitialize()
    {
        var lua = LuaManager;
        if (lua is null)
        {
            Log.Error("start-up stopped: the Lua manager is not registered; Game.OnInitOK was not called");
            return;
        }
        try
        {
            lua.InitStart();
            lua.DoFile("Game");
            lua.DoFile("Logic/Network");
            NetManager?.OnInit();
            Util.CallMethod("Game", "OnInitOK");
        }
        catch (Exception e)
        {
            Log.Error($"start-up stopped in the scripts: {e.Message}");
            return;
        }
        initialize = true;
        Log.Info("Game.OnInitOK done: the scripts run the game from here");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!initialize) return;
        ScriptBridge.CallMethodFullName("OnApplicationPause_Lua", paused);
    }

    /// <summary>Called by the native layer with the tracking-permission state.</summary>
    public void RequestIDFA(string text)
    {
        Log.Info("GameManager RequestIDFA " + text);
        ScriptBridge.CallMethod("Game", "ReceiveIosPowerState", text);
    }

    /// <summary>Called by the native layer (or the scripts) with the screen cut-out data: the notch manager first, then the scripts.</summary>
    public void CheckNotchCallback(string json)
    {
        NotchManager.Instance?.SetNotchDataJson(json);
        ScriptBridge.CallMethod("Game", "CheckNotchCallback", json);
    }

    /// <summary>Scene changes are made by the scripts' own panels in this build.</summary>
    public void ChangeScene(string sceneName, object? callback) { }

    public void OpenIosAppSetting() { }

    protected override void OnDestroy()
    {
        NetManager?.Unload();
        LuaManager?.Close();
        Log.Info("~GameManager was destroyed");
    }
}
