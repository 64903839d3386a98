using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Keeps the installed modules at the versions the remote module configuration names. It fetches the
/// remote configuration and reads the local one, then works off check requests one at a time and
/// their modules one at a time: a module that is missing or outdated gets its built-in copy when it is
/// not installed yet, its manifest and dependency file, every file whose digest differs, and the new
/// version in the local configuration. Everything runs in routines on this component; the files
/// travel through the request manager.
/// </summary>
public sealed partial class UpdateManager : Manager
{
    public const string LoadingStart = "LoadingStart";
    public const string LoadingProcess = "LoadingProcess";
    public const string LoadingStop = "LoadingStop";
    public const string LoadingFail = "LoadingFail";
    public const string LoadingComplete = "LoadingComplete";

    public string dataPath = "";
    public string resPath = "";
    public string webResUrl = "";
    public ModuleConfigManager? moduleConfigMgr;
    public ModuleConfigManager? localModuleConfigMgr;
    public List<UpdateModuleDataList> m_UpdateModuleDatasQueue = new();
    public UpdateModuleDataList? m_LoadingUpdateModuleList;
    public List<UpdateModuleData> m_UpdateModuleDatas = new();
    public int m_UpdateModuleDatasCount;
    public int m_UpdateModuleDatasDownCompleteCount;
    public int updateModuleCount;
    public int curUpdateModuleIndex;
    public List<WebRequestTask> downloadingFiles = new();
    public DownLoadState downLoadState = DownLoadState.None;
    public string downloadSpeed = "";

    /// <summary>Sets the local data folder, the built-in content folder and the remote resource URL.</summary>
    public void Init()
    {
        dataPath = Util.DataPath;
        resPath = Util.AppContentPath();
        webResUrl = AppConst.WebResUrl;
    }

    protected override void OnDestroy() => CancelVerification();

    // ---- configuration check ----

    /// <summary>Fetches the remote configuration and loads the local one; tells <paramref name="callback"/> whether that worked.</summary>
    public void CheckModuleConfig(Action<bool> callback)
    {
        Log.Info("检测资源服AppConfig");
        StartRoutine(InternalCheckAppConfig(callback));
    }

    IEnumerator InternalCheckAppConfig(Action<bool> callback)
    {
        string url = webResUrl + ModuleConfig.FileName;
        Log.Info("InternalCheckAppConfig 开始下载" + url);
        var request = WebRequest.Get(url);
        request.timeout = WebRequestTask.TimeoutSeconds;
        yield return request.SendWebRequest();

        ModuleConfig? remote = null;
        string? problem = request.result == WebRequestResult.Success ? null : request.error;
        if (problem is null)
        {
            try { remote = ModuleConfig.Parse(request.text); }
            catch (JsonException e) { problem = "the file is not a module configuration: " + e.Message; }
            if (remote is not null && ModuleDocumentProblem.Of(remote) is { } refused)
            {
                problem = "the module configuration is refused because " + refused + "; fix it on the content server";
                remote = null;
            }
        }
        if (remote is null)
        {
            Log.Error(url + "  更新 ModuleConfig 失败 " + problem);
            yield return new WaitForSeconds(1f);
            Tell(callback, false);
            yield break;
        }
        DropUnusableModules(remote, url, remoteList: true);
        moduleConfigMgr = new ModuleConfigManager(remote);
        Log.Info("下载成功" + url);

        yield return LoadLocalConfig();
        Tell(callback, true);
    }

    IEnumerator LoadLocalConfig()
    {
        string path = dataPath + ModuleConfig.FileName;
        ModuleConfigManager? local = null;
        if (File.Exists(path))
        {
            var request = WebRequest.Get(Util.FileUrl(path));
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
            {
                try
                {
                    var config = ModuleConfig.Parse(request.text);
                    if (ModuleDocumentProblem.Of(config) is { } refused)
                        Log.Warning($"the local module list {path} is started afresh because {refused}");
                    else
                    {
                        DropUnusableModules(config, path, remoteList: false);
                        local = new ModuleConfigManager(config);
                    }
                }
                catch (JsonException e) { Log.Warning($"the local module list {path} is unreadable and is started afresh: {e.Message}"); }
            }
            else Log.Warning($"the local module list {path} could not be read and is started afresh: {request.error}");
        }
        if (local is null)
        {
            local = new ModuleConfigManager(null);
            local.CreateModuleConfig();
        }
        localModuleConfigMgr = local;
    }

    /// <summary>
    /// Takes out the module entries that cannot be used: a null entry, an unsafe name, a missing version
    /// or one that is not a dotted version, and (remote) a missing URL. A remote entry left out cannot be
    /// updated ("not Exist"); a local one is a module recorded nowhere, so its next update compares every
    /// file: a fresh start of that module, never an exception later.
    /// </summary>
    static void DropUnusableModules(ModuleConfig config, string source, bool remoteList)
    {
        if (config.modules is null) return;
        config.modules.RemoveAll(entry =>
        {
            string? problem = ModuleDocumentProblem.Of(entry, needsUrl: remoteList);
            if (problem is null && !IsVersion(entry!.version)) problem = $"module {entry.name} has the version \"{entry.version}\", which is not a dotted version";
            if (problem is null) return false;
            if (remoteList) Log.Error($"{source}: {problem}; that module is left out and cannot be updated until the content server is fixed");
            else Log.Warning($"{source}: {problem}; that module starts afresh and is checked file by file at its next update");
            return true;
        });
    }

    static bool IsVersion(string version)
    {
        try
        {
            Util.AppVersionToAppNumber(version);
            return version.All(c => char.IsAsciiDigit(c) || c == '.');
        }
        catch (FormatException) { return false; }
    }

    static void Tell(Action<bool> callback, bool ok)
    {
        try { callback(ok); }
        catch (Exception e) { Log.Error($"the module configuration check's callback failed: {e}"); }
    }

    // ---- requests ----

    /// <summary>Queues a check of <paramref name="moduleNames"/> (any case) whose events go to callbacks.</summary>
    public void CheckModuleLists(IList<string> moduleNames, string guid, Action<string, string, string>? eventCallback, Action<string, string>? moduleCallback) =>
        Enqueue(moduleNames, guid, eventCallback, null, moduleCallback, null);

    /// <summary>Queues a check of <paramref name="moduleNames"/> (any case) whose events go to global script functions named by full name.</summary>
    public void CheckModuleLists(IList<string> moduleNames, string guid, string? luaEventFunction, string? luaModuleFunction) =>
        Enqueue(moduleNames, guid, null, luaEventFunction, null, luaModuleFunction);

    void Enqueue(IList<string> moduleNames, string guid, Action<string, string, string>? eventCallback, string? luaEvent,
        Action<string, string>? moduleCallback, string? luaModule)
    {
        var request = new UpdateModuleDataList { guid = guid ?? "", callback = eventCallback, luaCallbackName = luaEvent };
        foreach (var name in moduleNames ?? Array.Empty<string>())
        {
            request.updateModuleDatas.Add(new UpdateModuleData
            {
                moduleName = (name ?? "").ToLowerInvariant(),
                callback = moduleCallback,
                luaCallbackName = luaModule,
                guid = request.guid,
            });
        }
        m_UpdateModuleDatasQueue.Add(request);
        TryStartNext();
    }

    void TryStartNext()
    {
        if (m_LoadingUpdateModuleList is not null || m_UpdateModuleDatasQueue.Count == 0) return;
        var request = m_UpdateModuleDatasQueue[0];
        m_LoadingUpdateModuleList = request;
        updateModuleCount = request.updateModuleDatas.Count;
        curUpdateModuleIndex = 0;
        Send(request, LoadingStart, "");
        if (CallbackFailed(request))
        {
            EndFailedRequest(request, null);
            return;
        }
        ChooseDownloadRoot(request);
    }

    /// <summary>Ends the current request and starts the next one in the queue.</summary>
    void EndRequest(UpdateModuleDataList request)
    {
        m_UpdateModuleDatasQueue.Remove(request);
        m_CallbackFailed.Remove(request);
        if (ReferenceEquals(m_LoadingUpdateModuleList, request)) m_LoadingUpdateModuleList = null;
        TryStartNext();
    }

    /// <summary>Fails the current request before any module was worked on.</summary>
    void RefuseRequest(UpdateModuleDataList request, string why)
    {
        Log.Error($"module update request {request.guid} failed: {why}");
        Send(request, LoadingStop, "");
        Send(request, LoadingFail, "");
        EndRequest(request);
    }

    static string ProgressText(double value) =>
        Math.Round(double.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0, 5).ToString("0.#####", CultureInfo.InvariantCulture);

    // ---- version checks ----

    /// <summary>Whether the module needs an update by version (or because the remote configuration forces it).</summary>
    public bool CheckUpdate(string moduleName)
    {
        string name = (moduleName ?? "").ToLowerInvariant();
        var local = localModuleConfigMgr?.GetModuleGameConfig(name);
        if (local is null) return true;
        var remote = moduleConfigMgr?.GetModuleGameConfig(name);
        if (remote is null) return false;
        if (moduleConfigMgr!.moduleConfig?.updateMode == UpdateModeType.Force) return true;
        try
        {
            return Util.AppVersionToAppNumber(local.version) < Util.AppVersionToAppNumber(remote.version);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Log.Error($"module {name}: the version '{local.version}' (installed) or '{remote.version}' (remote) is not a dotted version; the module is checked file by file");
            return true;
        }
    }

    /// <summary>Whether the module is installed: its folder and its main bundle ("name/name.abx") exist.</summary>
    public bool CheckModuleExist(string moduleName)
    {
        string name = (moduleName ?? "").ToLowerInvariant();
        // An unsafe name names no module folder; nothing is looked up for it.
        if (!ModuleName.IsSafe(name, out _)) return false;
        return Directory.Exists(dataPath) && Directory.Exists(dataPath + name) && File.Exists(dataPath + name + "/" + name + AppConst.ExtName);
    }

    /// <summary>True as soon as one of the modules needs an update or is not installed.</summary>
    public bool CheckModulesUpdate(IList<string> moduleNames)
    {
        foreach (var name in moduleNames)
            if (CheckUpdate(name) || !CheckModuleExist(name)) return true;
        return false;
    }

    /// <summary>
    /// Records the remote version of the module as installed unless the remote one is lower; false then.
    /// Missing entries are created on both sides.
    /// </summary>
    public bool CheckModuleVersion(string moduleName)
    {
        string name = (moduleName ?? "").ToLowerInvariant();
        localModuleConfigMgr ??= NewLocalConfig();
        moduleConfigMgr ??= new ModuleConfigManager(null);
        var local = localModuleConfigMgr.CheckModuleGameConfig(name);
        var remote = moduleConfigMgr.CheckModuleGameConfig(name);
        try
        {
            if (Util.AppVersionToAppNumber(remote.version) < Util.AppVersionToAppNumber(local.version)) return false;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Log.Error($"module {name}: the version '{local.version}' (installed) or '{remote.version}' (remote) is not a dotted version; the installed version is left as it is");
            return false;
        }
        local.version = remote.version;
        localModuleConfigMgr.WriteLocal();
        return true;
    }

    /// <summary>Whether this application is at least the version the remote content was made for.</summary>
    public bool CheckAppVersion()
    {
        var version = moduleConfigMgr?.appVersion;
        if (string.IsNullOrEmpty(version)) return true;
        return AppConst.AppConfigNumber >= Util.AppVersionToAppNumber(version);
    }

    public string GetDownLoadSpeed() => downloadSpeed;

    static ModuleConfigManager NewLocalConfig()
    {
        var m = new ModuleConfigManager(null);
        m.CreateModuleConfig();
        return m;
    }
}
