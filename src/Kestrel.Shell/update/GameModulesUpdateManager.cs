using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The start-up part of the hot update: shows the loading screen, has the update manager fetch the
/// module configurations and bring the built-in modules up to date, initialises the resource manager,
/// then calls the completion action. A failure offers RETRY or QUIT.
/// </summary>
public sealed class GameModulesUpdateManager : Manager
{
    static GameModulesUpdateManager? s_instance;

    static GameModulesUpdateManager()
    {
        GameSession.OnEnd(() => s_instance = null);
    }

    /// <summary>
    /// The process-wide instance. It lives on a hidden scene object of its own, kept across scene loads,
    /// and runs nothing per frame.
    /// </summary>
    public static GameModulesUpdateManager Instance
    {
        get
        {
            if (EngineObject.IsAlive(s_instance)) return s_instance;
            var holder = new SceneObject(nameof(GameModulesUpdateManager));
            KeepAcrossSceneLoads(holder);
            s_instance = holder.AddComponent<GameModulesUpdateManager>();
            return s_instance;
        }
    }

    public float configProgress = 0.1f;
    public float updateModuleProgress = 0.85f;
    public Action? handler;
    public string[] builtInModle = { "Base", "Hall", "GameCommon" };

    /// <summary>Runs the start-up update; <paramref name="callback"/> (or the earlier one) runs once all is ready.</summary>
    public void StartBaseLoad(Action? callback)
    {
        Log.Info("StartBaseLoad 开始基础的加载");
        if (callback is not null) handler = callback;
        UpdateLoading(NotiConst.LoadingBegin, "Checking Update");
        var um = updateManager;
        if (um is null)
        {
            Log.Error("StartBaseLoad: the update manager is not registered; the base modules cannot be checked");
            OnConfigChecked(false);
            return;
        }
        um.CheckModuleConfig(OnConfigChecked);
    }

    void OnConfigChecked(bool ok)
    {
        if (!ok)
        {
            UpdateLoading(NotiConst.LoadingStop, "");
            Alert.Instance.DoubleShow("Update Failed", () => StartBaseLoad(handler), Application.Quit, "RETRY", "QUIT");
            return;
        }
        var remote = updateManager?.moduleConfigMgr?.moduleConfig;
        if (remote is not null) updateModuleProgress = remote.initDownProcess;
        UpdateLoading(NotiConst.LoadingProcess, configProgress.ToString(CultureInfo.InvariantCulture));
        InitBuiltInModle();
    }

    /// <summary>Queues the check of the built-in modules (the remote list when it names any).</summary>
    public void InitBuiltInModle()
    {
        var remote = updateManager?.moduleConfigMgr?.moduleConfig;
        var list = remote?.initBuiltInModule is { Length: > 0 } named ? named : builtInModle;
        updateManager!.CheckModuleLists(list, "", OnUpdateEvent, null);
    }

    internal void OnUpdateEvent(string guid, string eventName, string payload)
    {
        switch (eventName)
        {
            case NotiConst.LoadingComplete:
                var res = ResManager;
                if (res is null)
                {
                    Log.Error("the resource manager is not registered; start-up cannot go on to the scripts");
                    return;
                }
                res.Initialize(() =>
                {
                    Log.Info("ResManager Initialize OK!!!");
                    handler?.Invoke();
                });
                break;
            case NotiConst.LoadingFail:
                Log.Error("初始化更新加载下载失败");
                Alert.Instance.DoubleShow("Update Failed", () =>
                {
                    UpdateLoading(NotiConst.LoadingBegin, "Checking Update");
                    InitBuiltInModle();
                }, Application.Quit, "RETRY", "QUIT");
                break;
            case NotiConst.LoadingProcess:
                float p = float.TryParse(payload, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
                float bar = configProgress + (updateModuleProgress - configProgress) * p;
                UpdateLoading(NotiConst.LoadingProcess, bar.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                UpdateLoading(eventName, payload);
                break;
        }
    }

    /// <summary>Forwards one event to the loading screen.</summary>
    public void UpdateLoading(string? eventName, object? message)
    {
        if (eventName is null) return;
        var loading = Loading.Instance;
        var text = Convert.ToString(message, CultureInfo.InvariantCulture) ?? "";
        switch (eventName)
        {
            case NotiConst.LoadingBegin:
                loading.Begin(text, null, 0);
                loading.SetSpeed(0.01f);
                loading.SetProgress(configProgress);
                break;
            case NotiConst.LoadingMessage:
                loading.SetTips(text);
                break;
            case NotiConst.LoadingProcess:
                loading.SetSpeed(-1);
                loading.SetProgress(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0f);
                break;
            case NotiConst.LoadingSpeed:
                loading.SetDownloadingSpeed(text);
                break;
            case NotiConst.LoadingStop:
                loading.SetStop();
                break;
        }
    }
}
