using System.Collections.Concurrent;
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Downloads files for the scripts on a worker thread of its own, at most <see cref="maxTaskCount"/> at a
/// time, independently of the request manager. Each transfer goes to a temporary file beside its
/// destination and replaces the destination only when it arrived whole. Progress and completion are
/// collected from the transfers' threads and handed to each download's receiver on the main thread, at
/// the next frame: receivers are script functions, which must never run on another thread.
/// </summary>
public sealed class ThreadManager : Manager
{
    public const int maxTaskCount = 3;
    const int PollMilliseconds = 10;
    /// <summary>How often a running transfer reports its progress.</summary>
    const int ProgressMilliseconds = 100;

    // The queue and the table of running downloads are the whole process's, shared by the worker, the
    // transfers and the main thread: every access holds the lock.
    static readonly object m_lockObject = new();
    static readonly Queue<DownloadTask> tasks = new();
    static readonly Dictionary<string, DownloadTask> curDowningDic = new(StringComparer.Ordinal);
    static readonly Dictionary<DownloadTask, WebRequest> s_requests = new();
    static readonly HashSet<string> s_targets = new(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
    static readonly ConcurrentQueue<(int generation, NotiData notice)> s_notices = new();
    /// <summary>Grows when a manager goes: what its downloads still report is dropped, never delivered to the next one.</summary>
    static int s_generation;

    Thread? thread;
    readonly CancellationTokenSource m_Stop = new();

    protected override void Awake()
    {
        thread = new Thread(Work) { IsBackground = true, Name = "download worker" };
    }

    protected override void Start() => thread?.Start();

    /// <summary>
    /// Queues a download of <paramref name="url"/> to the file <paramref name="fileName"/>. The receiver
    /// gets "DOWNLOAD_PROCESS" notices while it runs and one "DOWNLOAD_FINISH" at its end, also when it
    /// fails or is refused (see <see cref="DownloadTask.isError"/> and <see cref="DownloadTask.errorMsg"/>).
    /// </summary>
    public static DownloadTask AddDownloadTask(string url, string fileName, Action<NotiData>? receiver)
    {
        var task = new DownloadTask(url, fileName, receiver);
        lock (m_lockObject)
        {
            task.m_Generation = s_generation;
            tasks.Enqueue(task);
        }
        return task;
    }

    /// <summary>Drops every waiting download; each one's receiver hears of it. Running downloads go on.</summary>
    public static void ClearDownloadTask()
    {
        DownloadTask[] dropped;
        lock (m_lockObject)
        {
            dropped = tasks.ToArray();
            tasks.Clear();
        }
        foreach (var task in dropped) Finish(task, "the download was cleared before it started");
        if (dropped.Length > 0) Log.Info($"{dropped.Length} waiting downloads were cleared");
    }

    /// <summary>The notices that arrived since the last frame go to their receivers.</summary>
    protected override void Update()
    {
        int generation = Volatile.Read(ref s_generation);
        int n = s_notices.Count;
        for (int i = 0; i < n && s_notices.TryDequeue(out var item); i++)
        {
            if (item.generation != generation) continue;
            var receiver = item.notice.task.outFunc;
            if (receiver is null) continue;
            try { receiver(item.notice); }
            catch (Exception e) { Log.Error($"the receiver of the download {LogUrl(item.notice.task.url)} failed on {item.notice.evName}: {e.Message}"); }
        }
    }

    protected override void OnDestroy()
    {
        m_Stop.Cancel();
        if (thread is { IsAlive: true } && !thread.Join(TimeSpan.FromSeconds(2)))
            Log.Warning("the download worker did not stop within 2 s; it ends with the process");
        int waiting;
        lock (m_lockObject)
        {
            s_generation++;
            waiting = tasks.Count;
            tasks.Clear();
            foreach (var request in s_requests.Values) request.Abort();
            s_requests.Clear();
            curDowningDic.Clear();
            s_targets.Clear();
        }
        s_notices.Clear();
        if (waiting > 0) Log.Warning($"{waiting} waiting downloads were dropped: the download manager went away");
    }

    void Work()
    {
        var stop = m_Stop.Token;
        while (!stop.IsCancellationRequested)
        {
            try { StartWaiting(); }
            catch (Exception e) { Log.Error($"the download worker failed to start a download and goes on: {e}"); }
            stop.WaitHandle.WaitOne(PollMilliseconds);
        }
    }

    /// <summary>Starts waiting downloads while slots are free; a download that cannot run is answered without taking one.</summary>
    static void StartWaiting()
    {
        List<(DownloadTask task, string? refusal, string target)>? taken = null;
        lock (m_lockObject)
        {
            while (tasks.Count > 0 && curDowningDic.Count < maxTaskCount)
            {
                var task = tasks.Dequeue();
                string? refusal = Check(task, out string target);
                if (refusal is null)
                {
                    curDowningDic[task.url] = task;
                    s_targets.Add(target);
                }
                (taken ??= new()).Add((task, refusal, target));
            }
        }
        if (taken is null) return;
        foreach (var (task, refusal, target) in taken)
        {
            if (refusal is not null)
            {
                Log.Error(refusal);
                Finish(task, refusal);
            }
            else Begin(task, target);
        }
    }

    /// <summary>Why the download cannot run (under the lock), or null; <paramref name="target"/> is the full destination path.</summary>
    static string? Check(DownloadTask task, out string target)
    {
        target = "";
        if (string.IsNullOrEmpty(task.url) || string.IsNullOrEmpty(task.fileName)) return "url or fileName is null";
        if (!Uri.TryCreate(task.url, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.IsFile))
            return $"download refused: '{LogUrl(task.url)}' is not an absolute http, https or file URL";
        try { target = Path.GetFullPath(task.fileName); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"download refused: the destination '{task.fileName}' is not a usable file path ({e.Message})";
        }
        if (Directory.Exists(target) || task.fileName.EndsWith('/') || task.fileName.EndsWith(Path.DirectorySeparatorChar))
            return $"download refused: the destination '{task.fileName}' is a folder; give a file path";
        if (curDowningDic.ContainsKey(task.url))
            return $"download refused: {LogUrl(task.url)} is being downloaded already; ask again after its DOWNLOAD_FINISH";
        if (s_targets.Contains(target))
            return $"download refused: another download is writing {target}; ask again after its DOWNLOAD_FINISH";
        return null;
    }

    static void Begin(DownloadTask task, string target)
    {
        task.processFunc = OnProgress;
        task.completeFunc = OnComplete;
        task.downloadStartTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Beside the destination, so that the rename at the end stays on one file system.
        string temp = target + ".part-" + Guid.NewGuid().ToString("N")[..8];
        var request = WebRequest.Get(task.url);
        request.downloadPath = temp;
        lock (m_lockObject)
        {
            if (task.m_Generation != s_generation) return;
            s_requests[task] = request;
        }
        _ = Transfer(task, request, target, temp);
    }

    static async Task Transfer(DownloadTask task, WebRequest request, string target, string temp)
    {
        string? error;
        try
        {
            var send = request.SendAsync();
            long reported = -1;
            while (!send.IsCompleted)
            {
                await Task.WhenAny(send, Task.Delay(ProgressMilliseconds)).ConfigureAwait(false);
                long bytes = (long)request.downloadedBytes;
                if (send.IsCompleted || bytes == reported) continue;
                reported = bytes;
                task.curEventArgs = new DownloadProgress(bytes, request.expectedBytes);
                task.processFunc?.Invoke(task);
            }
            await send.ConfigureAwait(false);
            error = request.result == WebRequestResult.Success ? Replace(temp, target) : request.error ?? request.result.ToString();
            long total = (long)request.downloadedBytes;
            task.curEventArgs = new DownloadProgress(total, Math.Max(request.expectedBytes, total));
        }
        catch (Exception e)
        {
            error = $"the transfer broke off: {e.Message}";
        }
        if (error is not null)
        {
            TryDelete(temp);
            Log.Error($"download of {LogUrl(task.url)} to {task.fileName} failed: {error}; its receiver gets DOWNLOAD_FINISH with isError set");
        }
        lock (m_lockObject)
        {
            s_requests.Remove(task);
            if (curDowningDic.TryGetValue(task.url, out var running) && ReferenceEquals(running, task))
            {
                curDowningDic.Remove(task.url);
                s_targets.Remove(target);
            }
        }
        Finish(task, error);
    }

    /// <summary>Puts the finished file in place of the destination; the error, or null.</summary>
    static string? Replace(string temp, string target)
    {
        try
        {
            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot put the download in place at {target}: {e.Message}";
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove the unfinished download {path}: {e.Message}");
        }
    }

    /// <summary>Ends a download: marks it and queues its finish notice. Refused and cleared downloads end here too.</summary>
    static void Finish(DownloadTask task, string? error)
    {
        task.isError = error is not null;
        task.errorMsg = error ?? "";
        task.isComplete = true;
        task.completeFunc ??= OnComplete;
        task.completeFunc(task);
    }

    static void OnProgress(DownloadTask task)
    {
        var progress = task.curEventArgs;
        double seconds = Math.Max((DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - task.downloadStartTime) / 1000.0, 0.001);
        double kbPerSecond = (progress?.bytesReceived ?? 0) / 1024.0 / seconds;
        string speed = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", kbPerSecond.ToString("0.00", CultureInfo.InvariantCulture));
        s_notices.Enqueue((task.m_Generation, new NotiData(NotiConst.DOWNLOAD_SPEED, speed, task)));
    }

    static void OnComplete(DownloadTask task) =>
        s_notices.Enqueue((task.m_Generation, new NotiData(NotiConst.DOWNLOAD_FINISH, task.fileName, task)));

    static string LogUrl(string url) => WebRequestDataTask.WithoutQuery(url);

    /// <summary>Downloads waiting and running, for tests.</summary>
    internal static (int waiting, int running) Counts()
    {
        lock (m_lockObject) return (tasks.Count, curDowningDic.Count);
    }
}
