/*
 * Runs a WebRequestManager on a scene object against a loopback HTTP server and checks how it
 * queues, starts, reports and ends transfers. The tests add tasks, step engine frames by hand,
 * then compare the manager's counters, the task states and the strings that a Recorder gathered
 * from the task callbacks. Faults set on the server hold a transfer open or answer it with an
 * error status, so a test can inspect the queue while transfers are still running. A fault must be
 * set before its task is added, because AddTask can start a transfer at once.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class WebRequestManagerTests : EngineTest
{
    readonly LoopbackServer m_Server = new();
    readonly WebRequestManager m_Manager;

    public WebRequestManagerTests()
    {
        m_Manager = new SceneObject("GameManager").AddComponent<WebRequestManager>();
        // The sizes run from 1000 to 1003 bytes, so the length in a recorded finish line tells
        // which file arrived: 1002 can only be f2.bin.
        for (int i = 0; i < 4; i++) m_Server.Put($"f{i}.bin", new byte[1000 + i]);
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Server.Dispose();
    }

    string Url(string path) => m_Server.Url(path);

    /// <summary>Steps frames until both held transfers are at the server, where they wait to be released.</summary>
    void StepUntilHeld(params string[] paths) =>
        StepUntil(() => paths.All(p => m_Server.CountRequests("/" + p) == 1), "the held transfers reached the server: " + string.Join(", ", paths));

    sealed class Recorder
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Builds a task whose callbacks append the name, the event and the task's state at that
        /// moment to the shared Calls list, so one list shows both order and state across tasks.
        /// The state is set to Waiting before queueing, which lets a test tell a task that has not
        /// started from one that has.
        /// </summary>
        public WebRequestTask Make(string name, string url, DownLoadType type = DownLoadType.GET)
        {
            WebRequestTask? t = null;
            t = new WebRequestTask(url, type,
                finish: (r, task) => Calls.Add($"{name} finish {task.downLoadState} {r.data.Length}"),
                begin: (_, task) => Calls.Add($"{name} begin {task.downLoadState}"),
                error: (r, task) => Calls.Add($"{name} error {task.downLoadState} {r.responseCode}"));
            t.m_DownLoadProgress += (_, speed) => Calls.Add($"{name} speed {speed}");
            t.downLoadState = DownLoadState.Waiting;
            return t;
        }
    }

    [Fact]
    public void One_start_per_frame_two_at_a_time_in_the_order_added()
    {
        // Holding the first two transfers keeps both slots taken for as long as the test needs,
        // whatever the speed of the machine.
        m_Server.SetFault("f0.bin", Fault.Hold);
        m_Server.SetFault("f1.bin", Fault.Hold);
        var rec = new Recorder();
        var a = rec.Make("a", Url("f0.bin"));
        var b = rec.Make("b", Url("f1.bin"));
        var c = rec.Make("c", Url("f2.bin"));
        m_Manager.AddTask(a);
        m_Manager.AddTask(b);
        m_Manager.AddTask(c);

        // No frame has been stepped yet: the first AddTask starts its task itself, and the second
        // has to wait for the next frame although a slot is free.
        Assert.Equal(DownLoadState.Loading, a.downLoadState);
        Assert.Equal(DownLoadState.Waiting, b.downLoadState);
        FrameLoop.Step(1f / 45f);
        Assert.Equal(DownLoadState.Loading, b.downLoadState);
        StepUntilHeld("f0.bin", "f1.bin");
        // Twenty more frames give the third task ample chance to start, so its Waiting state shows
        // the limit of two and not just the pause of one frame between starts.
        FrameLoop.StepFrames(20);
        Assert.Equal(DownLoadState.Waiting, c.downLoadState);
        Assert.Equal(2, m_Manager.m_CurrentCount);

        // The second transfer is let go first. Its slot alone is enough for the third task to run
        // to its end while the first is still held.
        m_Server.Release("f1.bin");
        StepUntil(() => c.downLoadState == DownLoadState.Loaded);
        Assert.Equal(DownLoadState.Loading, a.downLoadState);
        m_Server.Release("f0.bin");
        StepUntil(() => a.downLoadState == DownLoadState.Loaded);
        StepUntil(() => m_Manager.m_AllFinish);

        // The begin handler runs while the state is still Waiting and the finish handler while it
        // is still Loading, so the state changes only after the handler. The speed is 1001 / 1024
        // = 0.98. Speed lines of the held task are left out because their number depends on how
        // many frames it waited.
        Assert.Equal(new[] { "a begin Waiting", "b begin Waiting", "b speed 0.98 kb/s", "b finish Loading 1001", "c begin Waiting" },
            rec.Calls.Where(c => !c.StartsWith("a speed")).Take(5).ToArray());
        Assert.Contains("a finish Loading 1000", rec.Calls);
        Assert.Equal(0, m_Manager.m_CurrentCount);
        Assert.True(m_Server.MaxInFlight <= 2);
    }

    [Fact]
    public void A_failed_task_calls_its_error_handlers_once_and_frees_its_slot()
    {
        m_Server.SetFault("f1.bin", Fault.Status, 404);
        var rec = new Recorder();
        // Three ways to fail, then one good task: an error status, a task of type NONE and a
        // connection nobody accepts. The good one comes last because, with two slots, it could not
        // start if the failed tasks kept theirs.
        var tasks = new[]
        {
            rec.Make("missing", Url("f1.bin")),
            rec.Make("none", "", DownLoadType.NONE),
            rec.Make("refused", "http://127.0.0.1:1/x"),
            rec.Make("ok", Url("f2.bin")),
        };
        foreach (var t in tasks) m_Manager.AddTask(t);
        StepUntil(() => tasks.All(t => t.downLoadState is DownLoadState.Loaded or DownLoadState.Fail));

        Assert.Equal(new[] { DownLoadState.Fail, DownLoadState.Fail, DownLoadState.Fail, DownLoadState.Loaded }, tasks.Select(t => t.downLoadState));
        // The error handler sees Loading, as the finish handler does; Fail is set afterwards.
        Assert.Single(rec.Calls, c => c == "missing error Loading 404");
        Assert.DoesNotContain(rec.Calls, c => c.StartsWith("missing finish") || c.StartsWith("none finish") || c.StartsWith("refused finish"));
        Assert.Single(rec.Calls, c => c.StartsWith("none error"));
        Assert.Contains("ok finish Loading 1002", rec.Calls);
        // A failure with a status leaves two log entries, one with the address and one with the
        // status.
        Assert.Contains("webRequest Error url : " + Url("f1.bin"), Logs.Errors);
        Assert.Contains(Logs.Errors, e => e.StartsWith("webRequest Error : ") && e.Contains("404"));
        StepUntil(() => m_Manager.m_AllFinish);
        Assert.Equal(0, m_Manager.m_CurrentCount);
    }

    [Fact]
    public void A_quick_transfer_reports_once_with_the_whole_body_and_slow_ones_about_once_a_second()
    {
        m_Server.Put("big.bin", new byte[10 * 1024]);
        var rec = new Recorder();
        var quick = rec.Make("q", Url("big.bin"));
        m_Manager.AddTask(quick);
        // Tiny frames: however slowly a busy machine runs the transfer, no second of engine time passes before it ends.
        StepUntil(() => quick.downLoadState == DownLoadState.Loaded, frame: 0.001f);
        // 10 * 1024 bytes / 1024 = 10.00: a transfer that ends before its first sample still gives
        // one report, counting the whole body as one second's worth.
        Assert.Equal(new[] { "q speed 10.00 kb/s" }, rec.Calls.Where(c => c.Contains("speed")));
        // The last speed stays readable after the task has ended.
        Assert.Equal("10.00 kb/s", m_Manager.GetDownSpeed());
        Assert.Equal(10UL * 1024, quick.downLoadLen);

        // A transfer held for 33 frames of 0.1 s: sampled every eleventh frame, a second apart at least.
        m_Server.SetFault("f0.bin", Fault.Hold);
        var slow = rec.Make("s", Url("f0.bin"));
        m_Manager.AddTask(slow);
        FrameLoop.StepFrames(33, 0.1f);
        // Samples fall on frames 11, 22 and 33, which makes three, and each reads 0.00 because the
        // held server has sent no body.
        Assert.Equal(3, rec.Calls.Count(c => c == "s speed 0.00 kb/s"));
        m_Server.Release("f0.bin");
        StepUntil(() => slow.downLoadState == DownLoadState.Loaded);
        // The closing report covers all 1000 bytes, 1000 / 1024 = 0.98, as the earlier samples had
        // counted none.
        Assert.Equal("s speed 0.98 kb/s", rec.Calls.Last(c => c.StartsWith("s speed")));
    }

    [Fact]
    public void Clearing_drops_queued_tasks_while_running_ones_end_normally_and_keep_the_limit()
    {
        m_Server.SetFault("f0.bin", Fault.Hold);
        m_Server.SetFault("f1.bin", Fault.Hold);
        var rec = new Recorder();
        var a = rec.Make("a", Url("f0.bin"));
        var b = rec.Make("b", Url("f1.bin"));
        var dropped = rec.Make("dropped", Url("f2.bin"));
        m_Manager.AddTask(a);
        m_Manager.AddTask(b);
        m_Manager.AddTask(dropped);
        // Enough frames for the second task to get its start, while the third stays queued behind
        // two full slots.
        FrameLoop.StepFrames(3);
        Assert.Equal(DownLoadState.Loading, b.downLoadState);

        m_Manager.ClearAllTask();
        Assert.Equal(0, m_Manager.QueuedCount);
        // m_AllFinish turns true here with two transfers still running, so after a clear it speaks
        // for the queue and not for the network.
        Assert.True(m_Manager.m_AllFinish);

        // Queued after the clear: it waits for a slot, because the two transfers still run.
        var later = rec.Make("later", Url("f3.bin"));
        m_Manager.AddTask(later);
        StepUntilHeld("f0.bin", "f1.bin");
        // If the clear had reset the running count to zero, the new task would start during these
        // frames.
        FrameLoop.StepFrames(10);
        Assert.Equal(DownLoadState.Waiting, later.downLoadState);

        m_Server.ReleaseAll();
        StepUntil(() => later.downLoadState == DownLoadState.Loaded && a.downLoadState == DownLoadState.Loaded && b.downLoadState == DownLoadState.Loaded);
        // A dropped task is not told: its state stays Waiting and none of its handlers run, so
        // code that waits for it to end would wait forever.
        Assert.Equal(DownLoadState.Waiting, dropped.downLoadState);
        Assert.DoesNotContain(rec.Calls, c => c.StartsWith("dropped"));
        Assert.Contains("a finish Loading 1000", rec.Calls);
        Assert.Contains("b finish Loading 1001", rec.Calls);
        Assert.True(m_Server.MaxInFlight <= 2);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_queue()
    {
        int later = 0;
        var bad = new WebRequestTask(Url("f0.bin"), DownLoadType.GET, (_, _) => throw new InvalidOperationException("handler bug"));
        var next = new WebRequestTask(Url("f1.bin"), DownLoadType.GET, (_, _) => later++);
        var third = new WebRequestTask(Url("f2.bin"), DownLoadType.GET, (_, _) => later++);
        m_Manager.AddTask(bad);
        m_Manager.AddTask(next);
        m_Manager.AddTask(third);
        StepUntil(() => later == 2);
        // The task counts as Loaded even though its finish handler threw, and the exception ends
        // up in the error log.
        Assert.Equal(DownLoadState.Loaded, bad.downLoadState);
        Assert.Contains(Logs.Errors, e => e.Contains("handler bug"));
    }

    [Fact]
    public void Form_and_multipart_posts_reach_the_server()
    {
        var form = new WebForm();
        form.AddField("k", "v");
        string? postAnswer = null, multiAnswer = null;
        var post = new WebRequestTask(Url("form"), DownLoadType.POST, form, (r, _) => postAnswer = r.text);
        var multi = new WebRequestTask(Url("multi"), DownLoadType.POSTMULTIPART, new List<MultipartFormSection> { new("a", "b") }, (r, _) => multiAnswer = r.text);
        m_Manager.AddTask(post);
        m_Manager.AddTask(multi);
        StepUntil(() => post.downLoadState == DownLoadState.Loaded && multi.downLoadState == DownLoadState.Loaded);
        // The server answers with the method, content type and body it received, so the answer
        // shows what was sent.
        Assert.Equal("POST application/x-www-form-urlencoded k=v", postAnswer);
        // Only the start is compared, because a multipart content type also carries a boundary
        // string.
        Assert.StartsWith("POST multipart/form-data ", multiAnswer);
        Assert.Contains("name=a", multiAnswer);
    }
}
