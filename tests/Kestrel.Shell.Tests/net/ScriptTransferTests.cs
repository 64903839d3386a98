/*
 * Runs transfers that Lua builds itself, through the web request manager and through a data
 * request queue, against a loopback HTTP server. Each test puts its content on the server, adds
 * the manager it needs, and creates and queues the tasks in one Lua chunk. The Lua callbacks store
 * what they saw in the global heard. The test steps frames until heard is filled and then checks
 * the text, the task states, the file or the requested range.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>Scripts create transfers with their own handlers, queue them and read the answers.</summary>
public sealed class ScriptTransferTests : LuaTest
{
    readonly LoopbackServer m_Server = new();

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_queues_a_transfer_and_hears_its_end()
    {
        m_Server.Put("hello.txt", "hello from the server"u8.ToArray());
        AppFacade.Instance.AddManager<WebRequestManager>(ManagerName.UWR);
        // The callbacks after the transfer type are, in order, finish, setup and error; nil leaves
        // out the setup. One task is set to Waiting by hand and the other is queued as created,
        // and both have to run.
        Vm.DoString($$"""
            heard = {}
            local ok = Kestrel.WebRequestTask.New('{{m_Server.BaseUrl}}hello.txt', Kestrel.DownLoadType.GET,
                function(req, task) heard[#heard + 1] = 'finish ' .. req.text .. ' ' .. req.responseCode end)
            ok.downLoadState = Kestrel.DownLoadState.Waiting
            local missing = Kestrel.WebRequestTask.New('{{m_Server.BaseUrl}}missing.txt', Kestrel.DownLoadType.GET,
                function(req, task) heard[#heard + 1] = 'finish missing' end, nil,
                function(req, task) heard[#heard + 1] = 'error ' .. req.responseCode end)
            Kestrel.WebRequestManager.Instance:AddTask(ok)
            Kestrel.WebRequestManager.Instance:AddTask(missing)
            transfers = { ok, missing }
            """);
        StepUntil(() => Convert.ToInt32(Eval("#heard")) == 2, "both transfers heard of");
        // The states are read one frame after the callbacks, so the check does not rely on a state
        // being set before its callback runs.
        Frame();
        // The two transfers run at the same time: either may end first.
        var heard = new[] { (string)Eval("heard[1]")!, (string)Eval("heard[2]")! };
        Assert.Contains("finish hello from the server 200", heard);
        Assert.Contains("error 404", heard);
        Assert.Equal(true, Eval("transfers[1].downLoadState == Kestrel.DownLoadState.Loaded and transfers[2].downLoadState == Kestrel.DownLoadState.Fail"));
        // The speed depends on timing, so just its shape is checked: digits, two decimals and the
        // unit, as in "12.34 kb/s".
        Assert.Matches(@"^\d+\.\d\d kb/s$", (string)Eval("Kestrel.WebRequestManager.Instance:GetDownSpeed()")!);
    }

    [Fact]
    public void A_script_queues_a_data_request_and_reads_its_answer()
    {
        AppFacade.Instance.AddManager<RoutineManager>(ManagerName.Routine);
        m_Server.Put("hello.txt", "hi there"u8.ToArray());
        // The queue is paused before the task is added, so the task cannot start until the queue
        // is resumed.
        Vm.DoString($$"""
            heard = {}
            task = Kestrel.WebRequestDataTask.New('{{m_Server.Url("hello.txt")}}', 1, 10)
            task:AddDownLoadFinish(function(t, req) heard[#heard + 1] = 'finish ' .. req.text .. ' ' .. t.totalLength .. ' ' .. t.m_DownLoadState end)
            task:AddDownLoadFail(function(t, req) heard[#heard + 1] = 'fail' end)
            queue = Kestrel.DataRequestQueue.New()
            queue.m_MaxCount = 1
            queue:PauseAllTask()
            queue:AddTask(task, true)
            """);
        // Five frames in which a running queue could have started the task; the state must still
        // be 0 afterwards.
        FrameLoop.StepFrames(5);
        Assert.Equal(0, Convert.ToInt32(Eval("task.m_DownLoadState")));
        Vm.DoString("queue:UnPauseAllTask()");
        StepUntil(() => Convert.ToInt32(Eval("#heard")) == 1);
        // "hi there" is 8 bytes long, which is the totalLength; the closing 6 is the task's state
        // as read inside the finish callback.
        Assert.Equal("finish hi there 8 6", Eval("heard[1]"));
    }

    [Fact]
    public void A_script_continues_a_download_from_the_bytes_a_file_already_holds()
    {
        var body = "hello from the server, in two parts"u8.ToArray();
        m_Server.Put("parts.txt", body);
        string kept = Path.Combine(TempFolder("kept"), "parts.part");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        // The file already holds "hello ", the first 6 of 35 bytes, so 29 remain to be fetched.
        File.WriteAllBytes(kept, body[..6]);
        AppFacade.Instance.AddManager<WebRequestManager>(ManagerName.UWR);
        // The last callback sets the path and the resume flag on the request, so it has to run
        // before the request is sent.
        Vm.DoString($$"""
            local t = Kestrel.WebRequestTask.New('{{m_Server.BaseUrl}}parts.txt', Kestrel.DownLoadType.GET,
                function(req, task) heard = req.resumedBytes .. ' ' .. req.bodyMd5 end,
                function(req, task) req.downloadPath = '{{kept}}'; req.resumeDownload = true; req.idleTimeout = 5 end)
            t.downLoadState = Kestrel.DownLoadState.Waiting
            Kestrel.WebRequestManager.Instance:AddTask(t)
            """);
        // The global heard is nil until the finish callback assigns it, so its becoming a string
        // marks the end.
        StepUntil(() => Eval("heard") is string, "the transfer heard of");
        // The hash covers all 35 bytes, those already on disk included, and not just the part
        // received now.
        Assert.Equal("6 " + Md5Text.Of(body), Eval("heard"));
        Assert.Equal(body, File.ReadAllBytes(kept));
        // Single also fails on a second ranged request; the one expected starts at byte 6.
        Assert.Equal(("/parts.txt", 6L), m_Server.Ranges.Single());
    }
}
