using System.Collections;
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

// Updating one module, as its steps: the manifest, the dependency file, the comparison of the local
// files with the manifest (which queues a transfer for each file that differs), the transfers, and
// the commit that records the new version. A step that fails leaves Fail in downLoadState.
public sealed partial class UpdateManager
{
    /// <summary>Brings one module's files to what its remote manifest names; leaves the outcome in <see cref="downLoadState"/>.</summary>
    IEnumerator UpdateModule(string name, UpdateModuleDataList request)
    {
        Log.Info("启动更新下载:" + name);
        var update = BeginModuleUpdate(name);
        if (update is null) yield break;
        bool installedBefore = CheckModuleExist(name);
        yield return FetchManifest(update);
        if (!update.Failed) yield return FetchDependencyFile(update);
        if (!update.Failed) yield return VerifyFiles(update);
        if (!update.Failed) yield return WatchDownloads(update, request);
        if (!update.Failed) yield return Commit(update, request);
        // A failed update keeps no temporary files: only a run cut short leaves some, to be continued.
        if (update.Failed) ClearPartials(name);
        if (update.Failed && !installedBefore) WithdrawMainBundle(name);
    }

    /// <summary>
    /// A first install that failed part-way must not read as installed: its main bundle, the file that
    /// says so, goes. The other verified bundles stay and are not fetched again by the next attempt.
    /// </summary>
    void WithdrawMainBundle(string name)
    {
        string main = dataPath + name + "/" + name + AppConst.ExtName;
        if (!File.Exists(main)) return;
        TryDelete(main);
        Log.Warning($"module {name} was not installed: its download failed part-way, so it reads as missing until a download completes");
    }

    /// <summary>The update of a module that the remote configuration lists, from the chosen download root; null (logged) when it is not listed.</summary>
    ModuleUpdate? BeginModuleUpdate(string name)
    {
        string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        var remote = moduleConfigMgr?.GetModuleGameConfig(name);
        if (remote is null)
        {
            Log.Error("ModuleConfig " + name + " not Exist");
            downLoadState = DownLoadState.Fail;
            return null;
        }
        string root = AppConst.downloadResRootPath;
        if (string.IsNullOrEmpty(root)) root = remote.url ?? "";
        else if (!root.Contains(AppConst.ResPathName, StringComparison.Ordinal)) root += AppConst.ResPathName;
        return new ModuleUpdate(name, remote, Util.GetWebResUrl(root, moduleConfigMgr!.appVersion), stamp);
    }

    /// <summary>Ends the module update at the failing step.</summary>
    void Fail(ModuleUpdate update)
    {
        update.Failed = true;
        downLoadState = DownLoadState.Fail;
    }

    static WebRequest Fetch(string url)
    {
        var request = WebRequest.Get(url);
        request.timeout = WebRequestTask.TimeoutSeconds;
        return request;
    }
}
