/*
 * Drives WebRequestDataTask and DataRequestQueue over real loopback connections, with frames
 * stepped until a state is reached. A started task sends a HEAD probe and then a GET, repeats
 * failed GETs up to its limit, and reports through begin, finish and fail handlers. Record turns
 * those calls into strings, so a whole run compares as one list. In these strings 0 is a task not
 * yet started, 3 one in progress, 4 a failure and 6 a success.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>Data requests and their queue against a loopback server that fails on demand.</summary>
public sealed class DataRequestTests : ShellTest
{
    readonly LoopbackServer m_Server = new();

    public DataRequestTests()
    {
        AppFacade.Instance.AddManager<RoutineManager>(ManagerName.Routine);
        m_Server.Put("data.bin", new byte[5000]);
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Server.Dispose();
    }

    /// <summary>Records each handler call as "name state retries" (and the body length for a finish).</summary>
    static List<string> Record(WebRequestDataTask task, string run = "")
    {
        var calls = new List<string>();
        task.AddDownLoadBegin((t, r) => calls.Add($"{run}begin {t.m_DownLoadState} {(r is null ? "none" : "request")}"));
        task.AddDownLoadFinish((t, r) => calls.Add($"{run}finish {t.m_DownLoadState} {r!.data.Length}"));
        task.AddDownLoadFail((t, r) => calls.Add($"{run}fail {t.m_DownLoadState} {t.retryCount}"));
        return calls;
    }

    public static TheoryData<string> FailingUrls => new() { "status", "truncated", "unreachable" };

    [Theory]
    [MemberData(nameof(FailingUrls))]
    public void A_failing_get_is_repeated_then_fails_once(string kind)
    {
        // Both faults are set for each kind; the URL chosen below decides which one the task
        // meets.
        m_Server.SetFault("bad.bin", Fault.Status, 503);
        m_Server.SetFault("data.bin", Fault.Truncate);
        string url = kind switch
        {
            "status" => m_Server.Url("bad.bin?token=hush"),
            "truncated" => m_Server.Url("data.bin?token=hush"),
            _ => LoopbackServer.UnreachableUrl("gone.bin?token=hush"),
        };
        var task = new WebRequestDataTask(url, maxRetryCount: 2, timeout: 10);
        var calls = Record(task);

        task.StartDownLoad();
        // Begin is raised inside StartDownLoad itself, before any frame is stepped and before a
        // request exists, hence "none".
        Assert.Equal(["begin 3 none"], calls);
        StepUntil(() => !task.isDownLoading);

        // Two retries are used up silently; the fail handler runs once, after the last one.
        Assert.Equal(["begin 3 none", "fail 4 2"], calls);
        Assert.Equal((int)SubGameDownloadState.LoadFail, task.m_DownLoadState);
        Assert.Equal(2, Logs.Matching(l => l.StartsWith("重新下载:", StringComparison.Ordinal)).Length);
        Assert.Single(Logs.Matching(l => l.StartsWith("下载失败:", StringComparison.Ordinal)));
        // A limit of 2 retries means 3 GETs, the first try included. The unreachable URL never
        // gets to this server, so it has nothing to count.
        if (kind != "unreachable") Assert.Equal(3, m_Server.Count("GET", url.Contains("bad") ? "bad.bin" : "data.bin"));
        // The query may carry a player's token: the log shows the URL without it.
        Assert.DoesNotContain(Logs.Texts, l => l.Contains("hush", StringComparison.Ordinal));
        // The chain is null only if all three are, so this shows that the handlers were dropped
        // once the task ended.
        Assert.Null(task._DownLoadBegin ?? task._DownLoadFinish ?? task._DownLoadFail);
    }

    [Fact]
    public void A_restart_has_its_retries_again_and_runs_only_the_handlers_added_for_it()
    {
        int gets = 0;
        // The method test comes first, so HEAD probes do not use up the three failures. With one
        // retry per start, GETs 1 and 2 fail the first run, GET 3 fails the second and GET 4
        // succeeds.
        using var server = new LoopbackServer(req =>
            req.Method == "GET" && Interlocked.Increment(ref gets) <= 3 ? new ServedResponse { Status = 500 } : ServedResponse.Text("fine"));
        var task = new WebRequestDataTask(server.Url("flaky"), maxRetryCount: 1, timeout: 10);
        var first = Record(task, "1:");
        var second = new List<string>();
        // A fail handler that starts the task again: the new start must not call it a second time.
        task.AddDownLoadFail((t, _) =>
        {
            // Just a finish handler is added for the second run, so anything more in first would
            // come from handlers left over from the first run.
            t.AddDownLoadFinish((t2, r) => second.Add($"finish {t2.m_DownLoadState} {t2.retryCount} {r!.text}"));
            t.StartDownLoad();
        });

        task.StartDownLoad();
        StepUntil(() => second.Count == 1);
        StepUntilIdle();

        Assert.Equal(["1:begin 3 none", "1:fail 4 1"], first);
        // The retry count is 1, not 2, because the restart set it back to zero before GET 3
        // failed.
        Assert.Equal(["finish 6 1 fine"], second);
        Assert.Equal((int)SubGameDownloadState.Loaded, task.m_DownLoadState);
        Assert.Equal(4, Volatile.Read(ref gets));
    }

    [Fact]
    public void The_probe_learns_the_length_and_a_stopped_game_clock_does_not_stall_the_request()
    {
        // At time scale 0 scaled time stands still, so the request must not depend on it to
        // advance.
        Time.timeScale = 0;
        var task = new WebRequestDataTask(m_Server.Url("data.bin"), 0, 10);
        var calls = Record(task);
        task.StartDownLoad();
        // A second start during the download is ignored: the checks below see one begin, one HEAD
        // and one GET.
        task.StartDownLoad();
        StepUntil(() => !task.isDownLoading);

        Assert.Equal(["begin 3 none", "finish 6 5000"], calls);
        Assert.Equal(5000, task.totalLength);
        Assert.Contains("下载成功:" + m_Server.Url("data.bin") + "  size:5000", Logs.Texts);
        Assert.Equal(1, m_Server.Count("HEAD", "data.bin"));
        Assert.Equal(1, m_Server.Count("GET", "data.bin"));
        Assert.Matches(@"^\d+\.\d\d kb/s$", task.downSpeed);
    }

    [Fact]
    public void Without_an_announced_length_the_size_stays_zero()
    {
        // 300 bytes arrive, but totalLength comes from the announced length and not from the body,
        // so it stays 0 and the log says size:0.
        using var server = new LoopbackServer(_ => new ServedResponse { Body = new byte[300], NoLength = true });
        var task = new WebRequestDataTask(server.Url("open-ended"), 0, 10);
        var calls = Record(task);
        task.StartDownLoad();
        StepUntil(() => !task.isDownLoading);

        Assert.Equal(["begin 3 none", "finish 6 300"], calls);
        Assert.Equal(0, task.totalLength);
        Assert.Contains("下载成功:" + server.Url("open-ended") + "  size:0", Logs.Texts);
    }

    [Fact]
    public void The_probe_and_the_get_both_keep_the_time_out()
    {
        m_Server.SetFault("slow.bin", Fault.Hold);
        var task = new WebRequestDataTask(m_Server.Url("slow.bin"), 0, 1);
        var calls = Record(task);
        task.StartDownLoad();
        // The server holds each answer 30 s: only the task's own 1 s limit, on the probe too, ends it sooner.
        StepUntil(() => !task.isDownLoading, limit: TimeSpan.FromSeconds(10));

        Assert.Equal(["begin 3 none", "fail 4 0"], calls);
        Assert.Contains(Logs.Texts, l => l.StartsWith("下载失败:", StringComparison.Ordinal) && l.Contains("timeout", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_queue_runs_two_at_a_time_urgent_ones_first_and_starts_nothing_while_paused()
    {
        foreach (var p in new[] { "a", "b", "c", "d" })
        {
            m_Server.Put(p, new byte[10]);
            // Held answers keep started tasks in state 3 until ClearFaults, which makes the states
            // below independent of network speed.
            m_Server.SetFault(p, Fault.Hold);
        }
        var queue = new DataRequestQueue();
        var tasks = new[] { "a", "b", "c", "d" }.ToDictionary(p => p, p => new WebRequestDataTask(m_Server.Url(p), 0, 30));
        // One digit per task in the order a, b, c, d, so "3300" means a and b are running and the
        // rest wait.
        string States() => string.Concat(tasks.Values.Select(t => t.m_DownLoadState));

        queue.AddTask(tasks["a"], false);
        queue.AddTask(tasks["b"], false);
        queue.AddTask(tasks["c"], false);
        // The first AddTask starts a at once; b has to wait for the next frame, although a second
        // slot is free.
        Assert.Equal("3000", States());
        Frame();
        Assert.Equal("3300", States());
        queue.AddTask(tasks["d"], isPriority: true);
        // Both probes must have reached the server before the ten frames can show that a third
        // task stays out.
        StepUntil(() => m_Server.Count("HEAD", "a") == 1 && m_Server.Count("HEAD", "b") == 1);
        FrameLoop.StepFrames(10);
        Assert.Equal("3300", States());
        Assert.Equal(2, queue.m_CurDownTaskList.Count);

        // Pausing comes before the release, or the slots freed by a and b would be given to
        // waiting tasks. Running tasks still finish while paused.
        queue.PauseAllTask();
        m_Server.ClearFaults();
        StepUntil(() => tasks["a"].m_DownLoadState == 6 && tasks["b"].m_DownLoadState == 6);
        FrameLoop.StepFrames(10);
        Assert.Equal("6600", States());
        Assert.Empty(queue.m_CurDownTaskList);

        queue.UnPauseAllTask();
        Frame();
        // d was added last but overtakes c as urgent. One frame starts one task, so c is still at
        // 0 with a slot free.
        Assert.Equal("6603", States());
        StepUntil(() => States() == "6666");
        Assert.Empty(queue.m_TaskList);
        Assert.Empty(queue.m_CurDownTaskList);
        // The server's own peak confirms the limit of two over the whole run, probes included.
        Assert.True(m_Server.MaxInFlight <= 2);
    }
}
