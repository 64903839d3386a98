/*
 * Exercises the update manager end to end against the fixture's content server: fresh installs,
 * version changes, forced comparison, mirrors, failed files, refused manifests and resumed
 * updates. A test publishes module versions and a configuration, calls CheckConfig to load it,
 * then runs or queues requests by guid. It judges the result by events, notices, installed files
 * and the URLs the server saw. StartEngine stands for an application restart: the managers are new
 * but the data folder stays. Noting the request count beforehand and skipping that many isolates
 * what one run fetched.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class UpdateManagerTests : IDisposable
{
    readonly UpdateFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Repeating the text gives files of a known size: Bytes("hall", 400) is 4 * 400 = 1600 bytes.
    /// </summary>
    static byte[] Bytes(string s, int repeat = 1) => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(s, repeat)));

    /// <summary>
    /// The tag is part of each file's content, so BaseFiles("v2") has the same keys as the default
    /// set but differs in all three files.
    /// </summary>
    static Dictionary<string, byte[]> BaseFiles(string tag = "v1") => new()
    {
        ["base/base.abx"] = Bytes("base " + tag, 500),
        ["base/luacore.abx"] = Bytes("lua " + tag, 300),
        ["base/ui.abx"] = Bytes("ui " + tag, 200),
    };

    static Dictionary<string, byte[]> HallFiles() => new()
    {
        ["hall/hall.abx"] = Bytes("hall", 400),
        ["hall/lobby.abx"] = Bytes("lobby", 100),
    };

    /// <summary>
    /// The configuration lists Base and Hall with capitals while the server folders are lower case,
    /// so a run passes only if names are lower-cased on the way to the URL. Calling this again with
    /// a new version replaces the configuration but leaves the files of the earlier version on the
    /// server.
    /// </summary>
    void PublishBoth(string baseVersion = "1.0.2", Dictionary<string, byte[]>? baseFiles = null, int updateMode = 0)
    {
        f.Publish("base", baseVersion, baseFiles ?? BaseFiles());
        f.Publish("hall", "1.0.1", HallFiles());
        f.WriteConfig(new[] { ("Base", baseVersion), ("Hall", "1.0.1") }, updateMode);
    }

    /// <summary>
    /// Compares only the files listed. Extra files on disk go unnoticed here, so tests that expect
    /// a removal check it separately.
    /// </summary>
    void AssertInstalled(IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (key, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(f.Installed(key)));
    }

    [Fact]
    public void From_nothing_to_current_and_then_nothing_to_download()
    {
        PublishBoth();
        Assert.True(f.CheckConfig());
        Assert.Equal(new[] { "LoadingStart" }, f.Run("r1", "Base", "HALL").Take(1));
        // The guid prefix "r1 " is three characters long, and the range drops it.
        Assert.Equal("LoadingComplete", f.Events.Last()[3..]);
        AssertInstalled(BaseFiles());
        AssertInstalled(HallFiles());
        Assert.Equal(UpdateFixture.DependencyFile("base"), File.ReadAllText(f.Installed("base/dependency.json")));
        Assert.Contains("\"version\": \"1.0.2\"", f.LocalConfigText);
        Assert.Equal(new[] { "r1 base", "r1 hall" }, f.Notices);
        Assert.Equal("zamplo_res/", AppConst.ResPathName);
        // Without mirrors the root is the whole module URL. With mirrors it stops before the
        // zamplo_res folder, as the mirror tests show.
        Assert.Equal(f.ModuleUrl, AppConst.downloadResRootPath);
        // An empty partial folder shows that finished downloads were moved out and none was left
        // behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(f.DataDir, InstalledFile.PartialFolder)));

        // A new start: everything is current, so nothing but the configuration is fetched.
        f.StartEngine();
        int before = f.Server.Requests.Count;
        Assert.True(f.CheckConfig());
        // Callbacks given as names go through the script bridge, which records them as calls. The
        // module callback then receives no guid.
        f.Manager.CheckModuleLists(new[] { "base", "hall" }, "r2", "OnUpdateEvent", "OnModuleDone");
        FrameSteps.Until(() => f.Bridge.Calls.Contains("OnUpdateEvent(r2,LoadingComplete,)"));
        // Modules that are already current still report progress and a notice each: one of two
        // gives 0.5, two of two give 1.
        Assert.Equal(new[]
        {
            "OnUpdateEvent(r2,LoadingStart,)",
            "OnUpdateEvent(r2,LoadingProcess,0.5)",
            "OnModuleDone(base)",
            "OnUpdateEvent(r2,LoadingProcess,1)",
            "OnModuleDone(hall)",
            "OnUpdateEvent(r2,LoadingComplete,)",
        }, f.Bridge.Calls);
        Assert.Equal(new[] { "/mivano/gild_4/pc/1.0.5/ModuleConfig.txt" }, f.Server.Requests.Skip(before));
    }

    [Fact]
    public void A_higher_version_fetches_only_changed_files_and_sweeps_stale_bundles()
    {
        PublishBoth();
        Assert.True(f.CheckConfig());
        f.Run("r1", "base");
        File.WriteAllText(f.Installed("base/notes.txt"), "kept: not a bundle");
        // The sweep has to reach sub-folders but touch only bundles: old.abx must go, while
        // notes.txt must stay although no manifest lists it.
        Directory.CreateDirectory(f.Installed("base/sub"));
        File.WriteAllText(f.Installed("base/sub/old.abx"), "stale in a sub-folder");

        // Against version 1.0.2 this set has one changed file (ui), one removed (luacore), one new
        // (sub/new) and one untouched (base), so exactly two downloads are expected.
        var v2 = BaseFiles();
        v2["base/ui.abx"] = Bytes("ui v2", 200);
        v2.Remove("base/luacore.abx");
        v2["base/sub/new.abx"] = Bytes("new", 50);
        PublishBoth("1.0.3", v2);
        f.StartEngine();
        Assert.True(f.CheckConfig());
        int before = f.Server.Requests.Count;
        var events = f.Run("r2", "base");

        // The query is cut off and the paths are sorted, so the check depends neither on query
        // text nor on the order of the downloads.
        var fetched = f.Server.Requests.Skip(before).Where(r => r.Contains(".abx")).Select(r => r.Split('?')[0]).Order().ToArray();
        Assert.Equal(new[] { "/zamplo_res/pc/1.0.5/base/1.0.3/base/sub/new.abx", "/zamplo_res/pc/1.0.5/base/1.0.3/base/ui.abx" }, fetched);
        Assert.Equal("LoadingProcess 1", events[^2]);
        Assert.Equal("LoadingComplete", events[^1]);
        AssertInstalled(v2);
        Assert.False(File.Exists(f.Installed("base/luacore.abx")));
        Assert.False(File.Exists(f.Installed("base/sub/old.abx")));
        Assert.True(File.Exists(f.Installed("base/notes.txt")));
        Assert.Contains("\"version\": \"1.0.3\"", f.LocalConfigText);
    }

    [Fact]
    public void Force_mode_compares_current_modules_file_by_file()
    {
        PublishBoth(updateMode: 1);
        Assert.True(f.CheckConfig());
        f.Run("r1", "base");
        // The version stays 1.0.2, so a version check alone would fetch nothing. Only comparing
        // the file on disk with the manifest reveals the damage.
        File.WriteAllText(f.Installed("base/ui.abx"), "damaged on disk");

        f.StartEngine();
        Assert.True(f.CheckConfig());
        int before = f.Server.Requests.Count;
        Assert.Equal("LoadingComplete", f.Run("r2", "base")[^1]);
        var fetched = f.Server.Requests.Skip(before).Select(r => r.Split('?')[0]).ToArray();
        Assert.Equal(new[]
        {
            "/zamplo_res/pc/1.0.5/base/1.0.2/base/file.json",
            "/zamplo_res/pc/1.0.5/base/1.0.2/base/dependency.json",
            "/zamplo_res/pc/1.0.5/base/1.0.2/base/ui.abx",
        }, fetched);
        AssertInstalled(BaseFiles());
    }

    [Fact]
    public void Requests_queued_back_to_back_run_one_after_the_other()
    {
        PublishBoth();
        Assert.True(f.CheckConfig());
        // The unknown module comes first to show that a failed request releases the queue for the
        // ones behind it.
        f.Queue("bad", "nosuchmodule");
        f.Queue("a", "base");
        f.Queue("b", "hall", "base");
        FrameSteps.Until(() => f.Ended("b"));
        Assert.Equal(new[] { "bad LoadingStart", "bad LoadingStop", "bad LoadingFail", "a LoadingStart" }, f.Events.Take(4));
        int aEnd = f.Events.IndexOf("a LoadingComplete");
        // No event may fall between the end of a and the start of b, which rules out overlapping
        // requests.
        Assert.True(aEnd > 0 && f.Events.IndexOf("b LoadingStart") == aEnd + 1, string.Join(" | ", f.Events));
        Assert.Equal("b LoadingComplete", f.Events[^1]);
        // Notices follow the order in which a request names its modules, and b still reports base
        // although a has just installed it.
        Assert.Equal(new[] { "a base", "b hall", "b base" }, f.Notices);
    }

    [Fact]
    public void The_first_mirror_to_answer_becomes_the_root()
    {
        f.Publish("base", "1.0.2", BaseFiles(), "m1/", "m2/");
        f.WriteConfig(new[] { ("base", "1.0.2") }, mirrors: new[] { "http://127.0.0.1:1/", f.Server.BaseUrl + "m1/", f.Server.BaseUrl + "m2/" });
        // luacore.abx is the file used to probe the mirrors. Delaying it on m1 lets m2 win
        // although m2 comes later in the list.
        f.Server.SetFault("m1/zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx", Fault.Delay, delay: TimeSpan.FromMilliseconds(800));
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("r", "base")[^1]);
        Assert.Equal(f.Server.BaseUrl + "m2/", AppConst.downloadResRootPath);
        Assert.True(f.Server.CountRequests("/m2/zamplo_res/pc/1.0.5/base/1.0.2/base/base.abx") == 1);
        // The slower mirror answers later and changes nothing.
        FrameSteps.Until(() => f.Logged("开启下载成功返回:" + f.Server.BaseUrl + "m1/zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx"));
        // The extra frames give the late answer time to be handled, so the checks after it would
        // catch a switch of root or a manifest fetched from m1.
        FrameLoop.StepFrames(10);
        Assert.Equal(f.Server.BaseUrl + "m2/", AppConst.downloadResRootPath);
        Assert.Equal(0, f.Server.CountRequests("/m1/zamplo_res/pc/1.0.5/base/1.0.2/base/file.json"));
        AssertInstalled(BaseFiles());
    }

    [Fact]
    public void When_no_mirror_answers_the_configured_server_is_used_after_20_seconds()
    {
        PublishBoth();
        f.WriteConfig(new[] { ("base", "1.0.2") }, mirrors: new[] { "http://127.0.0.1:1/", "http://127.0.0.1:2/" });
        Assert.True(f.CheckConfig());
        f.Queue("r", "base");
        // Probes fail at once; the loop waits for the timer on the game clock.
        FrameSteps.Until(() => Time.time >= 19.5f, frame: 0.25f);
        Assert.Equal(0, f.Server.CountRequests("file.json"));
        Assert.Equal("", AppConst.downloadResRootPath);
        FrameSteps.Until(() => f.Ended("r"), frame: 0.25f);
        Assert.Equal("r LoadingComplete", f.Events[^1]);
        Assert.Equal(f.Server.BaseUrl.AbsoluteUri, AppConst.downloadResRootPath);
        AssertInstalled(BaseFiles());
    }

    public static TheoryData<string> FileFaults => new() { "404", "500", "timeout", "truncated", "corrupted" };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_failed_file_fails_the_module_keeps_the_old_file_and_a_retry_fetches_only_what_is_missing(string fault)
    {
        PublishBoth();
        Assert.True(f.CheckConfig());
        f.Run("r1", "base");
        var v1 = BaseFiles();

        var v2 = BaseFiles("v2");
        PublishBoth("1.0.3", v2);
        const string bad = "zamplo_res/pc/1.0.5/base/1.0.3/base/luacore.abx";
        // Shortens the wait for the held response in the "timeout" case, which would otherwise
        // last as long as the normal limit.
        WebRequestTask.TimeoutSeconds = 1;
        switch (fault)
        {
            case "404": f.Server.SetFault(bad, Fault.Status, 404); break;
            case "500": f.Server.SetFault(bad, Fault.Status, 500); break;
            case "timeout": f.Server.SetFault(bad, Fault.Hold); break;
            case "truncated": f.Server.SetFault(bad, Fault.Truncate); break;
            case "corrupted": f.Server.SetFault(bad, Fault.Corrupt); break;
        }
        f.StartEngine();
        Assert.True(f.CheckConfig());
        var events = f.Run("r2", "base");
        Assert.Equal(new[] { "LoadingStop", "LoadingFail" }, events.TakeLast(2));
        // A failed module is announced with the word fail in place of its name.
        Assert.Contains("r2 fail", f.Notices);
        Assert.Equal(v1["base/luacore.abx"], File.ReadAllBytes(f.Installed("base/luacore.abx")));
        // The local version must not advance after a failure, or the next start would take the
        // module as current and leave the old luacore.abx in place.
        Assert.Contains("\"version\": \"1.0.2\"", f.LocalConfigText);
        Assert.Contains(f.Errors, e => e.Contains("luacore.abx"));
        // Only bundles and the dependency file may be in the module folder, so a partial download
        // left there would be found.
        Assert.DoesNotContain(Directory.GetFiles(f.Installed("base")), p => !p.EndsWith(".abx") && !p.EndsWith("dependency.json"));

        // The next try, with the server mended, fetches the one file still old.
        f.Server.ClearFaults();
        // Requests of the failed run must have ended before the restart, so that they do not mix
        // with those counted for r3.
        FrameSteps.Until(() => f.Requests.m_CurrentCount == 0);
        f.StartEngine();
        Assert.True(f.CheckConfig());
        int before = f.Server.Requests.Count;
        Assert.Equal("LoadingComplete", f.Run("r3", "base")[^1]);
        // The other two changed files were installed during the failed run and match the new
        // manifest, so just the one that failed is fetched.
        Assert.Equal(new[] { "/" + bad }, f.Server.Requests.Skip(before).Where(r => r.Contains(".abx")).Select(r => r.Split('?')[0]));
        AssertInstalled(v2);
    }

    /// <summary>
    /// The keys cover parent and current-folder segments, absolute paths, backslashes, drive
    /// letters, another module's folder, a NUL character and a key with no folder at all.
    /// </summary>
    public static TheoryData<string> UnsafeKeys => new()
    {
        "../evil.abx", "base/../../evil.abx", "/tmp/evil.abx", "base\\evil.abx", "c:/evil.abx", "base/c:evil.abx",
        "hall/evil.abx", "base/evil\0.abx", "base/./evil.abx", "evil.abx",
    };

    [Theory]
    [MemberData(nameof(UnsafeKeys))]
    public void A_manifest_key_leading_outside_the_module_folder_is_refused(string key)
    {
        var files = BaseFiles();
        files[key] = Bytes("evil", 10);
        f.Publish("base", "1.0.2", files);
        f.WriteConfig(new[] { ("base", "1.0.2") });
        Assert.True(f.CheckConfig());
        // The snapshot takes in the whole work folder, not just the data folder, so a file that
        // climbs out with ../ is seen too.
        var before = Directory.GetFileSystemEntries(f.Work, "*", SearchOption.AllDirectories).ToHashSet();
        var events = f.Run("r", "base");
        Assert.Equal(new[] { "LoadingStart", "LoadingStop", "LoadingFail" }, events);
        // The log shows a NUL character as the two characters \0, so the key is converted in the
        // same way before the search.
        Assert.Contains(f.Errors, e => e.Contains("refused") && e.Contains(key.Replace("\0", "\\0").Trim()));
        var after = Directory.GetFileSystemEntries(f.Work, "*", SearchOption.AllDirectories).Where(p => !before.Contains(p)).ToArray();
        Assert.All(after, p => Assert.DoesNotContain("evil", p));
        Assert.False(File.Exists(f.Installed("base/base.abx")), "nothing of the refused update is written");
        // The fixture does not serve files under unsafe keys, so a failed download would also end
        // in LoadingFail. Zero file requests prove that the manifest was refused before any
        // download, valid files included.
        Assert.Equal(0, f.FileRequests("base"));
    }

    [Fact]
    public void An_interrupted_update_leaves_whole_files_and_the_next_start_resumes()
    {
        var v1 = BaseFiles();
        PublishBoth(baseFiles: v1);
        Assert.True(f.CheckConfig());
        f.Run("r1", "base");

        var v2 = new Dictionary<string, byte[]>();
        // Each text is 10 characters long, so f0 is 200,000 bytes and f1 is 200,010. Different
        // contents and sizes make a mixed-up file visible.
        for (int i = 0; i < 6; i++) v2[$"base/f{i}.abx"] = Bytes($"file {i} v2 ", 20000 + i);
        v2["base/base.abx"] = Bytes("base v2", 800);
        v2["base/ui.abx"] = v1["base/ui.abx"];
        PublishBoth("1.0.3", v2);
        f.Server.SetFault("zamplo_res/pc/1.0.5/base/1.0.3/base/f3.abx", Fault.Hold);
        f.StartEngine();
        Assert.True(f.CheckConfig());
        f.Queue("r2", "base");
        // Stops at a point where f2 is already installed and f3 has been requested but is held by
        // the server, so the update is surely half done.
        FrameSteps.Until(() => f.Server.CountRequests("base/f3.abx") == 1 && File.Exists(f.Installed("base/f2.abx")));

        // The process ends here: nothing gets to finish or clean up.
        f.StartEngine();
        foreach (var file in Directory.GetFiles(f.Installed("base"), "*", SearchOption.AllDirectories))
        {
            var key = "base/" + Path.GetRelativePath(f.Installed("base"), file).Replace('\\', '/');
            var bytes = File.ReadAllBytes(file);
            bool isOld = v1.TryGetValue(key, out var o) && o.SequenceEqual(bytes);
            bool isNew = v2.TryGetValue(key, out var n) && n.SequenceEqual(bytes);
            // Each file must match one version in full. The dependency file is exempt because
            // neither dictionary contains it.
            Assert.True(isOld || isNew || key == "base/dependency.json", $"{key} is neither the old nor the new file");
        }
        Assert.Contains("\"version\": \"1.0.2\"", f.LocalConfigText);

        f.Server.ClearFaults();
        Assert.True(f.CheckConfig());
        int before = f.Server.Requests.Count;
        Assert.Equal("LoadingComplete", f.Run("r3", "base")[^1]);
        var fetched = f.Server.Requests.Skip(before).Where(r => r.Contains(".abx")).Select(r => r.Split('?')[0].Split('/')[^1]).ToHashSet();
        Assert.DoesNotContain("f0.abx", fetched);
        Assert.DoesNotContain("ui.abx", fetched);
        Assert.Contains("f3.abx", fetched);
        AssertInstalled(v2);
        // luacore.abx is not in the new manifest, so the resumed run has to sweep it once the
        // update completes.
        Assert.False(File.Exists(f.Installed("base/luacore.abx")));
    }

    [Fact]
    public void A_module_not_installed_starts_from_its_built_in_copy()
    {
        PublishBoth();
        var builtIn = Path.Combine(f.AppDir, "StreamingAssets", "base");
        Directory.CreateDirectory(builtIn);
        File.WriteAllBytes(Path.Combine(builtIn, "base.abx"), BaseFiles()["base/base.abx"]);
        // Of the built-in copies only base.abx matches the manifest. luacore.abx differs and
        // ui.abx is absent, so these two are downloaded.
        File.WriteAllBytes(Path.Combine(builtIn, "luacore.abx"), Bytes("an older luacore"));
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("r", "base")[^1]);
        var fetched = f.Server.Requests.Where(r => r.Contains(".abx")).Select(r => r.Split('?')[0].Split('/')[^1]).Order();
        Assert.Equal(new[] { "luacore.abx", "ui.abx" }, fetched);
        AssertInstalled(BaseFiles());
    }

    [Fact]
    public void Configuration_failures_are_answered_false_after_a_second_and_a_bad_local_list_starts_afresh()
    {
        Assert.False(f.CheckConfig());
        // The clock starts anew with the engine, so this shows that the failure was answered only
        // after a second of game time.
        Assert.True(Time.time >= 1f);
        Assert.Null(f.Manager.moduleConfigMgr);

        f.Server.Put("mivano/gild_4/pc/1.0.5/ModuleConfig.txt", Bytes("not json"));
        Assert.False(f.CheckConfig());

        PublishBoth();
        File.WriteAllText(Path.Combine(f.DataDir, "ModuleConfig.txt"), "{ broken");
        Assert.True(f.CheckConfig());
        // The broken local file counts as an empty list, so base needs an update although the
        // server's configuration is fine.
        Assert.Empty(f.Manager.localModuleConfigMgr!.moduleConfig!.modules!);
        Assert.True(f.Manager.CheckUpdate("BASE"));
        Assert.False(f.Manager.CheckModuleExist("base"));
        Assert.True(f.Manager.CheckAppVersion());

        // Queued without a module, or for a module the server does not list: refused, and the queue goes on.
        f.Queue("none");
        f.Queue("unknown", "nosuch");
        // No frame is stepped between queueing and this check, so both refusals must happen inside
        // the Queue calls themselves.
        Assert.Equal(new[] { "none LoadingStart", "none LoadingStop", "none LoadingFail", "unknown LoadingStart", "unknown LoadingStop", "unknown LoadingFail" }, f.Events);
    }

    [Fact]
    public void Version_checks()
    {
        PublishBoth();
        Assert.True(f.CheckConfig());
        var m = f.Manager;
        m.localModuleConfigMgr!.CheckModuleGameConfig("base").version = "1.0.1";
        Assert.True(m.CheckUpdate("Base"));
        Assert.False(m.CheckUpdate("nosuch") && m.localModuleConfigMgr.GetModuleGameConfig("nosuch") is not null);
        // A server version above the local one makes this return true and also writes 1.0.2 into
        // the local entry, which is why CheckUpdate is false afterwards.
        Assert.True(m.CheckModuleVersion("base"));
        Assert.Equal("1.0.2", m.localModuleConfigMgr.GetModuleGameConfig("base")!.version);
        Assert.False(m.CheckUpdate("base"));
        // The versions now agree but no file was ever downloaded, and this check also asks whether
        // the module is installed.
        Assert.True(m.CheckModulesUpdate(new[] { "base" }), "current but not installed");
        m.localModuleConfigMgr.GetModuleGameConfig("base")!.version = "1.0.9";
        // A local 1.0.9 is above the server's 1.0.2, so nothing changes: the local version is
        // never lowered.
        Assert.False(m.CheckModuleVersion("base"));
        Assert.Equal("1.0.9", m.localModuleConfigMgr.GetModuleGameConfig("base")!.version);
    }
}
