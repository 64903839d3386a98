/*
 * Tests file downloads that run on a worker while their notices arrive during frames. A loopback
 * server holds, cuts or refuses responses on demand, and a Receiver collects the notices of one
 * download together with the thread they came on. Tests queue downloads through ThreadManager, use
 * server request counts to learn what the worker has started, and step frames until the finish
 * notices are in. They then check the task's error state, the target file and what was left on
 * disk.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>File downloads on the download worker, against a loopback server that fails on demand.</summary>
public sealed class ThreadManagerTests : ShellTest
{
    readonly LoopbackServer m_Server = new();
    /// <summary>
    /// The cast keeps the low byte, so the values run 0, 7, 14 up to 252 and then 3 (259 - 256).
    /// Varying content makes lost or shifted bytes visible.
    /// </summary>
    readonly byte[] m_Body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    public ThreadManagerTests()
    {
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        m_Server.Put("big.bin", m_Body);
        // The worker starts before the manager's first frame.
        Frame();
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Server.Dispose();
    }

    /// <summary>Every notice a receiver got, with whether it came on the main thread.</summary>
    sealed class Receiver
    {
        public readonly List<(NotiData notice, bool onMain)> Heard = new();
        /// <summary>
        /// The thread is noted during the call itself; it could not be found out later from the
        /// list.
        /// </summary>
        public void Hear(NotiData n) => Heard.Add((n, MainThread.IsCurrent));
        public int Finishes => Heard.Count(h => h.notice.evName == "DOWNLOAD_FINISH");
        /// <summary>
        /// Single throws on none or several, so reading this also checks that exactly one finish
        /// notice came.
        /// </summary>
        public NotiData Finish => Heard.Single(h => h.notice.evName == "DOWNLOAD_FINISH").notice;
    }

    string Dest(string name) => Path.Combine(DataDir, "downloads", name);

    /// <summary>
    /// Looks for partial files beside the targets. The folder may not exist yet, and GetFiles would
    /// throw then, so that case counts as no leftovers.
    /// </summary>
    string[] LeftOvers() => Directory.Exists(Path.Combine(DataDir, "downloads"))
        ? Directory.GetFiles(Path.Combine(DataDir, "downloads"), "*.part-*") : [];

    [Fact]
    public void A_download_lands_whole_and_every_notice_reaches_the_receiver_on_the_main_thread()
    {
        m_Server.SetFault("big.bin", Fault.HoldHalfway);
        var rec = new Receiver();
        ThreadManager.AddDownloadTask(m_Server.Url("big.bin"), Dest("big.bin"), rec.Hear);

        StepUntil(() => rec.Heard.Any(h => h.notice.evName == "DOWNLOAD_PROCESS"), "a progress notice while the body is half there");
        // With half the body received the target must not exist yet: the data becomes visible
        // under its final name once it is complete.
        Assert.False(File.Exists(Dest("big.bin")));
        m_Server.Release("big.bin");
        StepUntil(() => rec.Finishes == 1);

        Assert.All(rec.Heard, h => Assert.True(h.onMain, $"{h.notice.evName} came off the main thread"));
        Assert.Equal("DOWNLOAD_FINISH", rec.Heard[^1].notice.evName);
        Assert.Equal(Dest("big.bin"), rec.Finish.evParam);
        Assert.False(rec.Finish.task.isError, rec.Finish.task.errorMsg);
        Assert.True(rec.Finish.task.isComplete);
        Assert.Equal(m_Body.Length, rec.Finish.task.curEventArgs!.bytesReceived);
        // The first notice is a progress notice, whose parameter is the speed as text; the finish
        // notice carries the target path instead.
        Assert.Matches(@"^\d+\.\d\d kb/s$", (string)rec.Heard[0].notice.evParam!);
        Assert.Equal(m_Body, File.ReadAllBytes(Dest("big.bin")));
        Assert.Empty(LeftOvers());
    }

    /// <summary>
    /// The first case needs no fault because missing.bin was never put on the server, which answers
    /// 404. The second cuts the body of a file that does exist.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "status", "missing.bin", "404" },
        { "truncated", "big.bin", "connection broke" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_is_an_error_and_leaves_the_old_file_as_it_was(string kind, string path, string error)
    {
        if (kind == "truncated") m_Server.SetFault("big.bin", Fault.Truncate);
        // An older file is already at the target, so the test can tell whether a failed download
        // touches it.
        Directory.CreateDirectory(Path.GetDirectoryName(Dest("kept.bin"))!);
        File.WriteAllText(Dest("kept.bin"), "the copy from before");
        var rec = new Receiver();
        ThreadManager.AddDownloadTask(m_Server.Url(path), Dest("kept.bin"), rec.Hear);
        StepUntil(() => rec.Finishes == 1);

        Assert.True(rec.Finish.task.isError);
        Assert.Contains(error, rec.Finish.task.errorMsg, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("the copy from before", File.ReadAllText(Dest("kept.bin")));
        Assert.Empty(LeftOvers());
        Assert.Contains(Logs.Errors, l => l.StartsWith("download of " + m_Server.Url(path), StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_and_duplicate_downloads_are_answered_with_their_error_and_the_worker_goes_on()
    {
        m_Server.SetFault("big.bin", Fault.Hold);
        var running = new Receiver();
        ThreadManager.AddDownloadTask(m_Server.Url("big.bin"), Dest("big.bin"), running.Hear);
        // The download must be running before the cases are queued, because two of them are
        // refused for clashing with its url or its target file.
        Wait.Until(() => m_Server.Count("GET", "big.bin") == 1);

        // Every case differs in the one thing that should be refused: empty url, empty file name,
        // malformed url, url in progress, target in progress, and a target that is a folder.
        var cases = new (string url, string file, string error)[]
        {
            ("", Dest("a.bin"), "url or fileName is null"),
            (m_Server.Url("big.bin"), "", "url or fileName is null"),
            ("not a url", Dest("b.bin"), "is not an absolute http, https or file URL"),
            (m_Server.Url("big.bin"), Dest("other.bin"), "is being downloaded already"),
            (m_Server.Url("missing.bin"), Dest("big.bin"), "another download is writing"),
            (m_Server.Url("missing.bin"), Directory.CreateDirectory(Dest("folder")).FullName, "is a folder"),
        };
        var receivers = cases.Select(c =>
        {
            var r = new Receiver();
            ThreadManager.AddDownloadTask(c.url, c.file, r.Hear);
            return r;
        }).ToArray();
        StepUntil(() => receivers.All(r => r.Finishes == 1));

        for (int i = 0; i < cases.Length; i++)
        {
            var task = receivers[i].Finish.task;
            Assert.True(task.isError, cases[i].error);
            Assert.Contains(cases[i].error, task.errorMsg, StringComparison.Ordinal);
            Assert.True(receivers[i].Heard.All(h => h.onMain));
        }
        // Exactly two, from the empty url and the empty file name.
        Assert.Equal(2, Logs.Errors.Count(l => l == "url or fileName is null"));
        // The duplicate was turned away without a second request to the server.
        Assert.Equal(1, m_Server.Count("GET", "big.bin"));

        m_Server.Release("big.bin");
        StepUntil(() => running.Finishes == 1);
        Assert.False(running.Finish.task.isError, running.Finish.task.errorMsg);
        Assert.Equal(m_Body, File.ReadAllBytes(Dest("big.bin")));
    }

    [Fact]
    public void Three_run_at_once_and_cleared_downloads_hear_of_it()
    {
        var names = new[] { "a", "b", "c", "d", "e" };
        foreach (var n in names)
        {
            m_Server.Put(n, new byte[100]);
            m_Server.SetFault(n, Fault.Hold);
        }
        var recs = names.ToDictionary(n => n, _ => new Receiver());
        foreach (var n in names) ThreadManager.AddDownloadTask(m_Server.Url(n), Dest(n), recs[n].Hear);

        Wait.Until(() => names.Take(3).All(n => m_Server.Count("GET", n) == 1));
        // The fourth download must stay unrequested for 200 ms while the first three are held.
        Wait.Never(() => m_Server.Count("GET", "d") > 0, TimeSpan.FromMilliseconds(200));
        // Two waiting (d and e) and three running (a, b and c).
        Assert.Equal((2, 3), ThreadManager.Counts());

        // Ending b frees one slot, and d takes it because it was queued before e.
        m_Server.Release("b");
        Wait.Until(() => m_Server.Count("GET", "d") == 1);
        // At this point e is the only one still waiting; a, c and d are running and are not
        // affected by the clearing.
        ThreadManager.ClearDownloadTask();
        StepUntil(() => recs["e"].Finishes == 1 && recs["b"].Finishes == 1);
        Assert.True(recs["e"].Finish.task.isError);
        Assert.Contains("cleared", recs["e"].Finish.task.errorMsg, StringComparison.Ordinal);

        // Lets the held responses go, so the running downloads can finish normally.
        m_Server.ClearFaults();
        StepUntil(() => new[] { "a", "c", "d" }.All(n => recs[n].Finishes == 1));
        Assert.All(new[] { "a", "b", "c", "d" }, n => Assert.False(recs[n].Finish.task.isError, recs[n].Finish.task.errorMsg));
        // The cleared download never reached the server, and the highest number of simultaneous
        // requests was the three slots.
        Assert.Equal(0, m_Server.Count("GET", "e"));
        Assert.Equal(3, m_Server.MaxInFlight);
    }
}
