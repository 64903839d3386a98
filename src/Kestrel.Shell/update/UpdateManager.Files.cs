using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    // Transfers whose body arrived but was not installed (wrong digest, or the file could not be put
    // in place): they count as failed, exactly like a transfer that did not arrive.
    readonly HashSet<WebRequestTask> m_Rejected = new();
    FileDigests? m_Verification;

    void CancelVerification()
    {
        m_Verification?.Dispose();
        m_Verification = null;
    }

    /// <summary>Brings one module's files to what its remote manifest names; leaves the outcome in <see cref="downLoadState"/>.</summary>
    IEnumerator UpdateModule(string name, UpdateModuleDataList request)
    {
        Log.Info("启动更新下载:" + name);
        string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        var remote = moduleConfigMgr?.GetModuleGameConfig(name);
        if (remote is null)
        {
            Log.Error("ModuleConfig " + name + " not Exist");
            downLoadState = DownLoadState.Fail;
            yield break;
        }
        string root = AppConst.downloadResRootPath;
        if (string.IsNullOrEmpty(root)) root = remote.url ?? "";
        else if (!root.Contains(AppConst.ResPathName, StringComparison.Ordinal)) root += AppConst.ResPathName;
        string baseUrl = Util.GetWebResUrl(root, moduleConfigMgr!.appVersion);

        // The manifest.
        string manifestUrl = string.Format("{0}{1}/{2}/{1}/file.json?v={3}", baseUrl, name, remote.version, stamp);
        var manifestRequest = Fetch(manifestUrl);
        yield return manifestRequest.SendWebRequest();
        if (manifestRequest.result != WebRequestResult.Success)
        {
            Log.Error(manifestRequest.error + " " + manifestUrl);
            downLoadState = DownLoadState.Fail;
            yield break;
        }
        if (!EnsureFolder(dataPath)) { downLoadState = DownLoadState.Fail; yield break; }
        ModuleMD5File manifest;
        try { manifest = ModuleMD5File.Parse(manifestRequest.text); }
        catch (JsonException e)
        {
            Log.Error($"{manifestUrl} is not a file manifest: {e.Message}");
            downLoadState = DownLoadState.Fail;
            yield break;
        }
        var entries = CheckedEntries(manifest, name);
        if (entries is null) { downLoadState = DownLoadState.Fail; yield break; }

        // The dependency file, kept byte for byte.
        string dependencyUrl = string.Format("{0}{1}/{2}/{1}/dependency.json?v={3}", baseUrl, name, remote.version, stamp);
        string dependencyPath = string.Format("{0}{1}/dependency.json", dataPath, name);
        if (!EnsureFolder(dataPath + name)) { downLoadState = DownLoadState.Fail; yield break; }
        var dependencyRequest = Fetch(dependencyUrl);
        yield return dependencyRequest.SendWebRequest();
        if (dependencyRequest.result != WebRequestResult.Success)
        {
            Log.Error(dependencyUrl + " 更新失败 " + dependencyRequest.error);
            downLoadState = DownLoadState.Fail;
            yield break;
        }
        try { InstalledFile.Write(dependencyPath, dependencyRequest.data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {dependencyPath}: {e.Message}; check that the data folder is writable");
            downLoadState = DownLoadState.Fail;
            yield break;
        }

        double fileProcess = (double)curUpdateModuleIndex / updateModuleCount;
        double lastFileProcess = (double)(curUpdateModuleIndex - 1) / updateModuleCount;
        double onceProcess = 1.0 / updateModuleCount;
        ulong totalBytes = 0;
        downloadingFiles.Clear();
        m_Rejected.Clear();
        var requestManager = webRequestManager ?? WebRequestManager.Instance;
        if (requestManager is null)
        {
            Log.Error($"module {name} cannot be downloaded: no request manager ({ManagerName.UWR}) is registered");
            downLoadState = DownLoadState.Fail;
            yield break;
        }
        if (!EnsureFolder(dataPath + InstalledFile.PartialFolder)) { downLoadState = DownLoadState.Fail; yield break; }

        // Compare every file with its manifest entry, in manifest order. The digests are computed on
        // worker threads; this routine only waits for the next one, so frames keep coming.
        CancelVerification();
        var digests = new FileDigests(entries.Select(e => e.localPath).ToList());
        m_Verification = digests;
        for (int i = 0; i < entries.Count; i++)
        {
            string? md5;
            while (!digests.TryGet(i, out md5)) yield return null;
            var (key, data, localPath) = entries[i];
            if (data.MatchesMD5(md5)) continue;
            totalBytes += data.GetSizeBytes();
            string url = string.Format("{0}{1}/{2}/{3}?v={4}", baseUrl, name, remote.version, key, stamp);
            BeginDownload(url, localPath, data, InstalledFile.PartialPath(dataPath, name, stamp, i), requestManager);
        }
        if (ReferenceEquals(m_Verification, digests)) m_Verification = null;
        digests.Dispose();

        // Watch the transfers to their end.
        var endOfFrame = new WaitForEndOfFrame();
        int frames = 0;
        while (true)
        {
            yield return endOfFrame;
            downLoadState = CheckIsDownEnd();
            if (++frames % 3 == 0)
            {
                double share = totalBytes == 0 ? 0 : (double)GetAllDownLoadByteLen() / totalBytes;
                Send(request, LoadingProcess, ProgressText(lastFileProcess + onceProcess * share));
            }
            if (downLoadState is DownLoadState.Waiting or DownLoadState.Loading) continue;

            downloadingFiles.Clear();
            m_Rejected.Clear();
            if (downLoadState == DownLoadState.Fail)
            {
                requestManager.ClearAllTask();
                yield break;
            }
            InstalledFile.ClearPartial(dataPath, name);
            ClearInvalidBundles(manifest, name);
            Send(request, LoadingProcess, ProgressText(fileProcess));
            localModuleConfigMgr ??= NewLocalConfig();
            localModuleConfigMgr.CheckModuleGameConfig(name).version = remote.version;
            try { localModuleConfigMgr.WriteLocal(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"module {name} was downloaded but the local module list could not be written: {e.Message}; check that the data folder is writable");
                downLoadState = DownLoadState.Fail;
                yield break;
            }
            yield return endOfFrame;
            yield break;
        }
    }

    static WebRequest Fetch(string url)
    {
        var request = WebRequest.Get(url);
        request.timeout = WebRequestTask.TimeoutSeconds;
        return request;
    }

    /// <summary>The manifest's entries with trimmed keys and local paths, or null (logged) when a key is refused.</summary>
    List<(string key, ModuleMD5Data data, string localPath)>? CheckedEntries(ModuleMD5File manifest, string name)
    {
        var entries = new List<(string, ModuleMD5Data, string)>();
        foreach (var (rawKey, data) in manifest.moduleMD5Datas ?? new Dictionary<string, ModuleMD5Data>())
        {
            string key = (rawKey ?? "").Trim();
            string? localPath = null;
            if (!ManifestKey.IsSafe(key, name, out var reason) || (localPath = ManifestKey.LocalPath(dataPath, name, key)) is null)
            {
                if (reason.Length == 0) reason = "it resolves outside the module folder";
                Log.Error($"module {name} not updated: its manifest names the file \"{key.Replace("\0", "\\0")}\", which is refused because {reason}; nothing of this update was written");
                return null;
            }
            entries.Add((key, data ?? new ModuleMD5Data(), localPath));
        }
        return entries;
    }

    /// <summary>
    /// Queues one file transfer. The body streams to a temporary file with its digest computed on the
    /// way; only a body whose digest is the manifest's replaces the installed file.
    /// </summary>
    void BeginDownload(string url, string localPath, ModuleMD5Data expected, string tempPath, WebRequestManager requestManager)
    {
        var task = new WebRequestTask(url, DownLoadType.GET,
            finish: (request, t) => Install(request, t, tempPath, localPath, expected),
            begin: (request, _) => request.downloadPath = tempPath);
        task.m_DownLoadProgress += (_, speed) => downloadSpeed = speed;
        task.downLoadState = DownLoadState.Waiting;
        downloadingFiles.Add(task);
        requestManager.AddTask(task);
    }

    void Install(WebRequest request, WebRequestTask task, string tempPath, string localPath, ModuleMD5Data expected)
    {
        if (!expected.MatchesMD5(request.bodyMd5))
        {
            Log.Error($"{task.m_Url} arrived with MD5 {request.bodyMd5}, but the manifest names {expected.md5.Trim()}; {localPath} was left as it was");
            TryDelete(tempPath);
            m_Rejected.Add(task);
            return;
        }
        try { InstalledFile.Replace(tempPath, localPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot install {localPath}: {e.Message}; check that the data folder is writable");
            TryDelete(tempPath);
            m_Rejected.Add(task);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove {path}: {e.Message}"); }
    }

    /// <summary>
    /// The summary of the module's transfers, in list order: the first one still waiting, running or
    /// failed decides; when there is none, the transfers are done (Loaded).
    /// </summary>
    public DownLoadState CheckIsDownEnd()
    {
        foreach (var task in downloadingFiles)
        {
            var state = m_Rejected.Contains(task) ? DownLoadState.Fail : task.downLoadState;
            if (state is DownLoadState.Loading or DownLoadState.Fail or DownLoadState.Waiting) return state;
        }
        return DownLoadState.Loaded;
    }

    /// <summary>Bytes received by all transfers of the module being updated.</summary>
    public ulong GetAllDownLoadByteLen()
    {
        ulong sum = 0;
        foreach (var task in downloadingFiles) sum += task.downLoadLen;
        return sum;
    }

    /// <summary>
    /// Deletes the bundles under the module's folder that the manifest no longer lists. A file is kept
    /// when the manifest has its path (module folder first); the sweep stays inside the folder of the
    /// module being updated, whatever module name the manifest carries.
    /// </summary>
    void ClearInvalidBundles(ModuleMD5File manifest, string name)
    {
        string folder = dataPath + name;
        var keys = new HashSet<string>((manifest.moduleMD5Datas ?? new()).Keys.Select(k => (k ?? "").Trim()), StringComparer.Ordinal);
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.GetFiles(folder, "*" + AppConst.ExtName, SearchOption.AllDirectories))
            {
                if (!file.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) continue;
                string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                if (keys.Contains(name + "/" + relative)) continue;
                File.Delete(file);
                Log.Info($"stale bundle removed: module {name}, file {relative}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"removing the stale bundles of {name} stopped: {e.Message}");
        }
    }
}
