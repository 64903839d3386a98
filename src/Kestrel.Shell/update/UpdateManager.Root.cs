using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    /// <summary>Seconds to wait for a mirror before the module's configured server is used.</summary>
    internal const float MirrorWaitSeconds = 20f;

    // The request whose module loop has started: probes and the timer start it once at most.
    UpdateModuleDataList? m_LoopStartedFor;

    /// <summary>
    /// Chooses the root that module files are downloaded from: the first module's configured URL, or,
    /// when mirrors are configured, the first mirror that answers, or the configured server when none
    /// answered within 20 seconds.
    /// </summary>
    void ChooseDownloadRoot(UpdateModuleDataList request)
    {
        m_UpdateModuleDatas = new List<UpdateModuleData>(request.updateModuleDatas);
        m_UpdateModuleDatasCount = m_UpdateModuleDatas.Count;
        m_UpdateModuleDatasDownCompleteCount = 0;

        if (m_UpdateModuleDatasCount == 0)
        {
            RefuseRequest(request, "it names no module");
            return;
        }
        string firstName = m_UpdateModuleDatas[0].moduleName;
        if (!ModuleName.IsSafe(firstName, out var reason))
        {
            RefuseRequest(request, $"its first module name {ModuleName.Shown(firstName)} is refused because {reason}");
            return;
        }
        if (moduleConfigMgr is null)
        {
            RefuseRequest(request, "the remote module configuration was not fetched (CheckModuleConfig must succeed first)");
            return;
        }
        var first = moduleConfigMgr.GetModuleGameConfig(firstName);
        if (first is null)
        {
            Log.Error("ModuleConfig " + firstName + " not Exist");
            RefuseRequest(request, $"its first module {firstName} is not in the remote module configuration");
            return;
        }
        string url = first.url ?? "";
        var pieces = url.Split(AppConst.appResName);
        if (pieces.Length < 2)
        {
            RefuseRequest(request, $"the URL '{url}' of module {firstName} does not contain the resource name '{AppConst.appResName}'");
            return;
        }
        AppConst.ResPathName = AppConst.appResName + pieces[1];
        Log.Info("获取base模块版本:" + first.version + " url:" + url);

        var mirrors = moduleConfigMgr.connectUrlList;
        if (mirrors is null || mirrors.Length == 0)
        {
            AppConst.downloadResRootPath = url;
            StartModuleLoop(request);
            return;
        }
        // A root chosen by an earlier request stays; probing again would only start nothing.
        if (!string.IsNullOrEmpty(AppConst.downloadResRootPath))
        {
            Log.Info("下载根路径沿用:" + AppConst.downloadResRootPath);
            StartModuleLoop(request);
            return;
        }
        foreach (var root in mirrors)
        {
            Log.Info("获取base模块版本,配置根路径:" + root);
            StartRoutine(ProbeMirror(request, root, first.version));
        }
        string configured = pieces[0];
        var timers = TimerMgr.Instance;
        if (timers is null)
        {
            Log.Error("no timer manager to wait for the mirrors; downloading from the configured server " + configured);
            OnMirrorsTimedOut(request, configured);
            return;
        }
        timers.RegisterTimerEventOnce(MirrorWaitSeconds, () => OnMirrorsTimedOut(request, configured));
    }

    IEnumerator ProbeMirror(UpdateModuleDataList request, string root, string firstVersion)
    {
        string webRes = Util.GetWebResUrl(root + AppConst.ResPathName, moduleConfigMgr?.appVersion);
        string probe = string.Format("{0}base/{1}/base/luacore{2}", webRes, firstVersion, AppConst.ExtName);
        Log.Info("获取base模块版本,最终下载地址:" + probe);
        // Only whether the mirror answers matters: ask for the headers, not the bundle.
        var head = WebRequest.Head(probe);
        head.timeout = (int)MirrorWaitSeconds;
        yield return head.SendWebRequest();
        if (head.result != WebRequestResult.Success)
        {
            Log.Info($"mirror {root} did not answer: {head.error}");
            yield break;
        }
        Log.Info("开启下载成功返回:" + probe);
        if (!string.IsNullOrEmpty(AppConst.downloadResRootPath)) yield break;
        AppConst.downloadResRootPath = root;
        StartModuleLoop(request);
    }

    void OnMirrorsTimedOut(UpdateModuleDataList request, string configuredRoot)
    {
        if (!string.IsNullOrEmpty(AppConst.downloadResRootPath)) return;
        Log.Warning($"no mirror answered in {MirrorWaitSeconds} s; downloading from the configured server {configuredRoot}");
        AppConst.downloadResRootPath = configuredRoot;
        StartModuleLoop(request);
    }

    void StartModuleLoop(UpdateModuleDataList request)
    {
        // A probe or timer of a request that already ended, or whose loop runs, starts nothing.
        if (!ReferenceEquals(m_LoadingUpdateModuleList, request) || ReferenceEquals(m_LoopStartedFor, request)) return;
        m_LoopStartedFor = request;
        StartRoutine(ModuleLoop(request));
    }
}
