using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    // Transfers whose body arrived but was not installed (wrong digest, or the file could not be put
    // in place): they count as failed, exactly like a transfer that did not arrive.
    readonly HashSet<WebRequestTask> m_Rejected = new();

    // Temporary files that a running transfer writes to, of this update or of an earlier one that failed
    // (its running transfers finish on their own): no other transfer and no clean-up touches them.
    readonly HashSet<string> m_PartialsInUse = new(StringComparer.Ordinal);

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
    /// The temporary file of a transfer: one per module and digest, so that a transfer cut short (the
    /// program killed) is continued by the next run, and a file that changed is never continued from
    /// another file's start. When a transfer of an earlier update still writes to that name, this one
    /// gets a name of its own and starts from byte 0.
    /// </summary>
    string PartialFor(ModuleUpdate update, ModuleMD5Data expected, int index)
    {
        string md5 = expected.md5.Trim().ToLowerInvariant();
        string path = InstalledFile.PartialPath(dataPath, update.Name, md5);
        // Two keys with the same content in one manifest, or a transfer still running: a name of its own.
        if (m_PartialsInUse.Contains(path) || !update.Partials.Add(path))
            return InstalledFile.PartialPath(dataPath, update.Name, $"{md5}-{update.Stamp}-{index}");
        // A kept start longer than the whole file cannot be the start of it.
        ulong size = expected.GetSizeBytes();
        try
        {
            if (size > 0 && File.Exists(path) && (ulong)new FileInfo(path).Length >= size) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove the temporary file {path}: {e.Message}"); }
        return path;
    }

    /// <summary>Removes the module's temporary files that no running transfer writes to.</summary>
    void ClearPartials(string name) => InstalledFile.ClearPartial(dataPath, name, m_PartialsInUse.Contains);

    /// <summary>
    /// Queues one file transfer. The body streams to a temporary file with its digest computed on the
    /// way; only a body whose digest is the manifest's replaces the installed file.
    /// </summary>
    void BeginDownload(string url, string localPath, ModuleMD5Data expected, string tempPath, WebRequestManager requestManager)
    {
        var task = new WebRequestTask(url, DownLoadType.GET,
            finish: (request, t) => { m_PartialsInUse.Remove(tempPath); Install(request, t, tempPath, localPath, expected); },
            begin: (request, _) =>
            {
                request.downloadPath = tempPath;
                request.resumeDownload = true;
                m_PartialsInUse.Add(tempPath);
            },
            error: (_, _) => m_PartialsInUse.Remove(tempPath));
        task.m_DownLoadProgress += (_, speed) => downloadSpeed = speed;
        task.downLoadState = DownLoadState.Waiting;
        downloadingFiles.Add(task);
        requestManager.AddTask(task);
    }

    /// <summary>
    /// Puts a finished transfer in place when its digest is the manifest's; otherwise, or when anything
    /// goes wrong on the way, the transfer counts as failed and the installed file stays as it was.
    /// </summary>
    void Install(WebRequest request, WebRequestTask task, string tempPath, string localPath, ModuleMD5Data expected)
    {
        try
        {
            if (!expected.MatchesMD5(request.bodyMd5))
            {
                string resumed = request.resumedBytes > 0 ? $" (continued from byte {request.resumedBytes} of an earlier transfer)" : "";
                Log.Error($"{task.m_Url} arrived with MD5 {request.bodyMd5 ?? "(none)"}{resumed}, but the manifest names {expected.md5?.Trim() ?? "(none)"}; {localPath} was left as it was");
                TryDelete(tempPath);
                m_Rejected.Add(task);
                return;
            }
            InstalledFile.Replace(tempPath, localPath);
        }
        catch (Exception e)
        {
            // Whatever failed here, the file was not installed: the transfer must not count as done.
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
