using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    // Transfers whose body arrived but was not installed (wrong digest, or the file could not be put
    // in place): they count as failed, exactly like a transfer that did not arrive.
    readonly HashSet<WebRequestTask> m_Rejected = new();

    /// <summary>
    /// Readies the module's transfers before the files are compared: the loading bar's bounds for this
    /// module, empty transfer lists, the request manager and the folder of the temporary files.
    /// </summary>
    bool PrepareTransfers(ModuleUpdate update)
    {
        update.FileProcess = (double)curUpdateModuleIndex / updateModuleCount;
        update.LastFileProcess = (double)(curUpdateModuleIndex - 1) / updateModuleCount;
        update.OnceProcess = 1.0 / updateModuleCount;
        downloadingFiles.Clear();
        m_Rejected.Clear();
        var requestManager = webRequestManager ?? WebRequestManager.Instance;
        if (requestManager is null)
        {
            Log.Error($"module {update.Name} cannot be downloaded: no request manager ({ManagerName.UWR}) is registered");
            return false;
        }
        update.Requests = requestManager;
        return EnsureFolder(dataPath + InstalledFile.PartialFolder);
    }

    /// <summary>
    /// The download step: watches the transfers the verify step queued to their end, with progress every
    /// third frame. When one failed, the transfers still queued are dropped.
    /// </summary>
    IEnumerator WatchDownloads(ModuleUpdate update, UpdateModuleDataList request)
    {
        var endOfFrame = new WaitForEndOfFrame();
        int frames = 0;
        do
        {
            yield return endOfFrame;
            downLoadState = CheckIsDownEnd();
            if (++frames % 3 == 0)
            {
                double share = update.TotalBytes == 0 ? 0 : (double)GetAllDownLoadByteLen() / update.TotalBytes;
                Send(request, LoadingProcess, ProgressText(update.LastFileProcess + update.OnceProcess * share));
            }
        }
        while (downLoadState is DownLoadState.Waiting or DownLoadState.Loading);

        downloadingFiles.Clear();
        m_Rejected.Clear();
        if (downLoadState == DownLoadState.Fail)
        {
            update.Requests.ClearAllTask();
            update.Failed = true;
        }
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
}
