/*
 * Sets one fault at a time against an update of the small module "base" and checks the reported
 * events, the error lines, the requests the server saw and the files left on disk. The fixture
 * owns the server, the folders and the engine, and its folders and server outlive StartEngine,
 * which is how a test plays a second start of the application. In each start CheckConfig comes
 * before Run or Queue, because the configuration names the versions to install. Most of the tests
 * begin with InstallBase, so that they can show that good files survive a failure, and then repair
 * the server and expect completion.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// What a content server can get wrong, row by row: names and fields of the module documents, dependency
/// files, damaged local files, and transfers that stall or are cut off. Each row fails cleanly (logged,
/// nothing installed that should not be) and, once the server is mended, the next run completes.
/// </summary>
public sealed class FaultMatrixTests : IDisposable
{
    /// <summary>
    /// Paths given to the server have no leading slash, whereas its request log has one;
    /// comparisons with the log therefore put "/" in front.
    /// </summary>
    const string ConfigPath = "mivano/gild_4/pc/1.0.5/ModuleConfig.txt";
    const string BaseRoot = "zamplo_res/pc/1.0.5/base/1.0.2/";

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so faults, logs and
    /// installed files do not carry over between them.
    /// </summary>
    readonly UpdateFixture f = new();

    public void Dispose() => f.Dispose();

    static byte[] Bytes(string s, int repeat = 1) => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(s, repeat)));

    /// <summary>
    /// A new dictionary comes back on each call, so a test can replace one entry for a new version
    /// and still call this again for the old contents.
    /// </summary>
    static Dictionary<string, byte[]> BaseFiles() => new()
    {
        ["base/base.abx"] = Bytes("base v1", 500),
        ["base/luacore.abx"] = Bytes("lua v1", 300),
        ["base/ui.abx"] = Bytes("ui v1", 200),
    };

    void AssertInstalled(IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (key, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(f.Installed(key)));
    }

    /// <summary>
    /// All parts must occur in one and the same error line; parts spread over several lines do not
    /// count.
    /// </summary>
    bool ErrorSays(params string[] parts)
    {
        return f.Errors.Any(e => parts.All(p => e.Contains(p, StringComparison.Ordinal)));
    }

    /// <summary>Base installed at 1.0.2 from a healthy server, and a new start of the application.</summary>
    void InstallBase()
    {
        // The closing StartEngine leaves the files installed but the configuration unread, so
        // callers run CheckConfig before they start an update.
        f.Publish("base", "1.0.2", BaseFiles());
        f.WriteConfig(new[] { ("base", "1.0.2") });
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("install", "base")[^1]);
        Assert.Empty(f.Warnings);
        f.StartEngine();
    }

    /// <summary>Every file below the work folder (data folder, application folder, their parent) but the server's.</summary>
    HashSet<string> Snapshot() => Directory.GetFileSystemEntries(f.Work, "*", SearchOption.AllDirectories).ToHashSet();

    void Mend()
    {
        f.Server.ClearFaults();
        // Faults are cleared first so that held transfers can finish, and the engine restarts only
        // once no request is running, so an old transfer cannot disturb the next run.
        FrameSteps.Until(() => f.Requests.m_CurrentCount == 0);
        f.StartEngine();
    }

    /// <summary>
    /// The rows cover names that climb out of the data folder, resolve to the folder itself, hold a
    /// separator, drive mark or NUL character, are empty, or differ from a good name only by a
    /// leading space.
    /// </summary>
    public static TheoryData<string> UnsafeNames => new() { "..", "../evil", "", ".", "evil/..", "a\\b", "c:", "a\0b", " base" };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void A_module_name_that_is_not_one_plain_folder_is_refused_before_anything_is_read_or_written(string name)
    {
        InstallBase();
        // The built-in folder the name would lead to exists, so a copy step that ran would write something.
        Directory.CreateDirectory(Path.Combine(f.AppDir, "StreamingAssets"));
        File.WriteAllText(Path.Combine(f.AppDir, "StreamingAssets", "stray.abx"), "built in");
        // The name passes through the JSON serializer because a raw backslash or NUL would break
        // the document itself, and the configuration would then be rejected for a reason other
        // than the name.
        var json = $$"""
            {"appVersion":"1.0.5","modules":[
              {"name":"base","version":"1.0.2","url":"{{f.ModuleUrl}}"},
              {"name":{{System.Text.Json.JsonSerializer.Serialize(name)}},"version":"1.0.9","url":"{{f.ModuleUrl}}"}]}
            """;
        f.Server.Put(ConfigPath, Encoding.UTF8.GetBytes(json));
        Assert.True(f.CheckConfig());
        Assert.Null(f.Manager.moduleConfigMgr!.GetModuleGameConfig(name.ToLowerInvariant()));
        Assert.True(ErrorSays(ModuleName.Shown(name), "refused"), "the remote entry is left out with a line naming it");

        // Taken after CheckConfig, so that anything reading the configuration writes or requests
        // is not counted against the two runs.
        var before = Snapshot();
        int requests = f.Server.Requests.Count;
        Assert.Equal(new[] { "LoadingStart", "LoadingStop", "LoadingFail" }, f.Run("first", name));
        // With two modules, the current "base" completes the first half, hence 0.5, before the
        // refused name ends the run.
        Assert.Equal(new[] { "LoadingStart", "LoadingProcess 0.5", "LoadingStop", "LoadingFail" }, f.Run("second", "base", name));
        Assert.True(ErrorSays(ModuleName.Shown(name.ToLowerInvariant()), "refused because"));
        Assert.Empty(Snapshot().Except(before));
        // Except finds only added entries. With none added, an equal count also proves that none
        // was removed.
        Assert.Equal(before.Count, Snapshot().Count);
        Assert.Equal(requests + 0, f.Server.Requests.Count);
        AssertInstalled(BaseFiles());
        Assert.False(f.Manager.CheckModuleExist(name));
    }

    /// <summary>
    /// The first value only labels the row; the second is the text served as the dependency file.
    /// The last two rows are valid JSON of the right outline with a null where a map or a list
    /// belongs.
    /// </summary>
    public static TheoryData<string, string> BadDependencyFiles => new()
    {
        { "truncated", """{"moduleName":"base","dependency":{"base/ui.abx":["base/ba""" },
        { "not JSON", "<html>502 Bad Gateway</html>" },
        { "an array", "[]" },
        { "an empty object", "{}" },
        { "a null map", """{"moduleName":"base","dependency":null,"hash128":{},"spritenames":{}}""" },
        { "a null list", """{"moduleName":"base","dependency":{"base/ui.abx":null},"hash128":{},"spritenames":{}}""" },
    };

    [Theory]
    [MemberData(nameof(BadDependencyFiles))]
    public void A_bad_dependency_file_fails_the_module_is_never_installed_and_the_mended_server_completes_it(string what, string text)
    {
        Assert.NotEmpty(what);
        f.Publish("base", "1.0.2", BaseFiles());
        f.WriteConfig(new[] { ("base", "1.0.2") });
        // This must follow Publish, which puts a good dependency file at the same address.
        f.Server.Put(BaseRoot + "base/dependency.json", Encoding.UTF8.GetBytes(text));
        Assert.True(f.CheckConfig());
        Assert.Equal(new[] { "LoadingStart", "LoadingStop", "LoadingFail" }, f.Run("bad", "base"));
        Assert.True(ErrorSays("dependency file", "refused because"));
        Assert.False(File.Exists(f.Installed("base/dependency.json")));
        // The local configuration may not have been written at all. If it exists, it must not
        // record the module, or the next start could take it for installed.
        Assert.DoesNotContain("\"base\"", File.Exists(Path.Combine(f.DataDir, "ModuleConfig.txt")) ? f.LocalConfigText : "");

        f.Publish("base", "1.0.2", BaseFiles());
        f.StartEngine();
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("mended", "base")[^1]);
        Assert.Equal(UpdateFixture.DependencyFile("base"), File.ReadAllText(f.Installed("base/dependency.json")));
    }

    [Fact]
    public void A_current_module_whose_local_dependency_file_is_broken_is_checked_again_and_repaired()
    {
        InstallBase();
        File.WriteAllText(f.Installed("base/dependency.json"), "[]");
        Assert.True(f.CheckConfig());
        // Counted after CheckConfig, so only the requests of the repair run are looked at.
        int before = f.Server.Requests.Count;
        Assert.Equal("LoadingComplete", f.Run("r", "base")[^1]);
        Assert.Equal(UpdateFixture.DependencyFile("base"), File.ReadAllText(f.Installed("base/dependency.json")));
        // The module's version is already current, so only the broken dependency file could have
        // caused the manifest request below. The bundles still match their digests and are not
        // transferred.
        Assert.Equal(0, f.Server.Requests.Skip(before).Count(r => r.Contains(".abx")));
        Assert.Contains(f.Server.Requests.Skip(before), r => r.Contains("base/file.json"));
    }

    [Fact]
    public void A_null_version_is_a_clear_refusal_remotely_and_a_fresh_start_locally()
    {
        InstallBase();
        // Local: that entry starts afresh, so the module is compared file by file and recorded again.
        File.WriteAllText(Path.Combine(f.DataDir, "ModuleConfig.txt"), """{"modules":[{"name":"base","version":null,"url":null},null]}""");
        // Neither the null version nor the null list entry makes the check fail; the lookup below
        // shows that the entry was not kept.
        Assert.True(f.CheckConfig());
        Assert.Null(f.Manager.localModuleConfigMgr!.GetModuleGameConfig("base"));
        int before = f.Server.Requests.Count;
        Assert.Equal("LoadingComplete", f.Run("local", "base")[^1]);
        Assert.Equal(0, f.Server.Requests.Skip(before).Count(r => r.Contains(".abx")));
        Assert.Contains("\"version\": \"1.0.2\"", f.LocalConfigText);

        // Remote: the entry is left out, so the module cannot be updated: the request fails, nothing throws.
        f.StartEngine();
        f.Server.Put(ConfigPath, Encoding.UTF8.GetBytes($$"""{"appVersion":"1.0.5","modules":[{"name":"base","version":null,"url":"{{f.ModuleUrl}}"}]}"""));
        Assert.True(f.CheckConfig());
        Assert.Equal(new[] { "LoadingStart", "LoadingStop", "LoadingFail" }, f.Run("remote", "base"));
        // Two lines are expected: the first names the fault found in the entry, the second comes
        // from the update request that then finds no such module.
        Assert.True(ErrorSays("module base has no version"));
        Assert.True(ErrorSays("ModuleConfig base not Exist"));
        f.StartEngine();
        f.WriteConfig(new[] { ("base", "1.0.2") });
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("remote mended", "base")[^1]);

        // A null where the whole configuration needs a value refuses it like an unreadable one.
        f.StartEngine();
        f.Server.Put(ConfigPath, Encoding.UTF8.GetBytes("""{"appVersion":null,"modules":[]}"""));
        // Here the check itself fails, unlike above, where a bad module entry was left out and the
        // rest of the configuration stood.
        Assert.False(f.CheckConfig());
        Assert.True(ErrorSays("appVersion is null"));
    }

    /// <summary>
    /// Each row pairs a manifest with a part of the expected refusal. The third digest has the
    /// right length but upper-case letters. The last is well formed but empty, and is refused
    /// because bundles are installed that it would leave unlisted.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { """{"moduleName":"base","moduleMD5Datas":{"base/ui.abx":{"md5":null,"size":"1000"}},"totalSize":"0"}""", "the manifest names no MD5 for \"base/ui.abx\"" },
        { """{"moduleName":"base","moduleMD5Datas":{"base/ui.abx":null},"totalSize":"0"}""", "the manifest names no MD5 and size for \"base/ui.abx\"" },
        { """{"moduleName":"base","moduleMD5Datas":{"base/ui.abx":{"md5":"ABCDEF0123456789ABCDEF0123456789","size":"1"}},"totalSize":"0"}""", "not 32 lower-case hexadecimal digits" },
        { "{}", "it lists no files" },
        { """{"moduleName":"base","moduleMD5Datas":{},"totalSize":"0"}""", "it lists no files, yet the module has bundles installed" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_manifest_without_files_or_digests_is_refused_and_every_installed_bundle_stays(string manifest, string refusal)
    {
        InstallBase();
        f.WriteConfig(new[] { ("base", "1.0.3") });
        // Only the manifest and the dependency file exist for 1.0.3. No bundle is needed on the
        // server, since the refusal has to come before any bundle is fetched.
        f.Server.Put("zamplo_res/pc/1.0.5/base/1.0.3/base/file.json", Encoding.UTF8.GetBytes(manifest));
        f.Server.Put("zamplo_res/pc/1.0.5/base/1.0.3/base/dependency.json", Encoding.UTF8.GetBytes(UpdateFixture.DependencyFile("base")));
        Assert.True(f.CheckConfig());
        Assert.Equal(new[] { "LoadingStart", "LoadingStop", "LoadingFail" }, f.Run("r", "base"));
        Assert.True(ErrorSays("module base not updated", refusal), string.Join("\n", f.Errors));
        AssertInstalled(BaseFiles());
        Assert.Contains("\"version\": \"1.0.2\"", f.LocalConfigText);
        Assert.Equal(3, f.FileRequests("base"));

        // Nothing sticks: the mended manifest completes the module on the next start.
        var v3 = BaseFiles();
        // Only this bundle differs from 1.0.2, so the mended run has to replace it and keep the
        // other two.
        v3["base/ui.abx"] = Bytes("ui v3", 200);
        f.Publish("base", "1.0.3", v3);
        f.StartEngine();
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("mended", "base")[^1]);
        AssertInstalled(v3);
        Assert.Contains("\"version\": \"1.0.3\"", f.LocalConfigText);
    }

    public static TheoryData<string> LocalDamage => new() { "truncated", "flipped", "deleted" };

    [Theory]
    [MemberData(nameof(LocalDamage))]
    public void A_damaged_installed_bundle_marks_its_module_and_the_next_update_fetches_it_again(string damage)
    {
        var files = BaseFiles();
        // The loading step below needs a real bundle to read; the plain repeated text of the other
        // files would not do.
        var writer = new AssetBundleWriter("base/ui.abx");
        writer.AddText("assets/base/ui/hello.txt", Bytes("hello from the ui bundle", 40));
        files["base/ui.abx"] = writer.ToBytes();
        f.Publish("base", "1.0.2", files);
        f.WriteConfig(new[] { ("base", "1.0.2") });
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("install", "base")[^1]);

        string path = f.Installed("base/ui.abx");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // One bit changes and the length stays the same, so a look at the file's size could
            // not find this damage.
            case "flipped": bytes[^3] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "deleted": File.Delete(path); break;
        }
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        // Damage can show when the bundle is opened or only when its assets are read, so both are
        // done. The result may be null, for instance once the file is deleted, hence the
        // conditional calls.
        var bundle = AssetBundle.LoadFromFile(path);
        bundle?.LoadAllAssets();
        bundle?.Unload(true);
        // The mark has to survive StartEngine: the configured version is unchanged, so the mark is
        // what makes the next run compare the files again.
        Assert.True(ModuleRecheck.IsMarked(f.DataPath, "base"));
        Assert.True(ErrorSays("bundle base/ui.abx of module base cannot be used", "compares every file of it with its manifest and downloads the damaged ones again"));
        Assert.DoesNotContain(f.LogTexts, l => l.Contains("delete", StringComparison.OrdinalIgnoreCase));

        f.StartEngine();
        Assert.True(f.CheckConfig());
        int before = f.Server.Requests.Count;
        Assert.Equal("LoadingComplete", f.Run("repair", "base")[^1]);
        // Just the damaged bundle is transferred; the other two pass the comparison with the
        // manifest.
        Assert.Equal(new[] { "/" + BaseRoot + "base/ui.abx" }, f.Server.Requests.Skip(before).Where(r => r.Contains(".abx")).Select(r => r.Split('?')[0]));
        AssertInstalled(files);
        Assert.False(ModuleRecheck.IsMarked(f.DataPath, "base"));

        // Repaired and unmarked: the next start fetches nothing again.
        f.StartEngine();
        // This time the count is taken before CheckConfig, so the configuration request is the one
        // entry expected at the end.
        before = f.Server.Requests.Count;
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("after", "base")[^1]);
        Assert.Equal(new[] { "/" + ConfigPath }, f.Server.Requests.Skip(before));
    }

    [Fact]
    public void A_transfer_cut_off_by_a_kill_is_continued_from_where_it_stopped_and_checked_whole()
    {
        InstallBase();
        var v2 = BaseFiles();
        // The pattern repeats every 251 bytes, which does not divide 150,000. Byte 150,000 is 67
        // while byte 0 is 0, so a transfer wrongly restarted from the beginning and appended would
        // change the digest.
        v2["base/big.abx"] = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7 % 251)).ToArray();
        f.Publish("base", "1.0.3", v2);
        f.WriteConfig(new[] { ("base", "1.0.3") });
        const string big = "zamplo_res/pc/1.0.5/base/1.0.3/base/big.abx";
        f.Server.SetFault(big, Fault.HoldHalfway);
        Assert.True(f.CheckConfig());
        // Queue is used because Run waits for the closing event, which does not come while the
        // server holds the transfer.
        f.Queue("cut", "base");
        // The temporary name is derived from the digest of the complete file, so a kept start is
        // found again only for the same contents.
        string partial = InstalledFile.PartialPath(f.DataPath, "base", Md5Text.Of(v2["base/big.abx"]));
        FrameSteps.Until(() => File.Exists(partial) && new FileInfo(partial).Length == 150_000);

        // The process is killed here: what it leaves on disk is the half-written temporary file. (The
        // transfer of this process is ended afterwards, and its clean-up undone, as a kill never runs it.)
        var kept = v2["base/big.abx"][..150_000];
        f.StartEngine();
        f.Server.ClearFaults();
        // The old transfer must have let go of the file before the test writes it again; otherwise
        // it could overwrite or delete the 150,000 bytes put back below.
        FrameSteps.Until(() => Settled(partial, 300_000));
        f.StartEngine();
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, kept);
        // Cleared so that the byte count below covers the resumed run alone. Exactly 150,000 of
        // the 300,000 bytes may be sent, from offset 150,000.
        f.Server.BytesSent.Clear();

        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("resumed", "base")[^1]);
        Assert.Equal(("/" + big, 150_000L), f.Server.Ranges.Last());
        Assert.Equal(150_000, f.Server.BytesSent["/" + big]);
        AssertInstalled(v2);
        Assert.Empty(Directory.GetFiles(Path.Combine(f.DataDir, InstalledFile.PartialFolder), "*", SearchOption.AllDirectories));
    }

    /// <summary>Whether the file is gone, or has its full length and no one writes to it any more.</summary>
    static bool Settled(string path, long length)
    {
        if (!File.Exists(path)) return true;
        try
        {
            // Opening without sharing throws an IOException while a writer still has the file,
            // which counts as not settled. If the file vanishes after the test above, that
            // exception is an IOException as well, and the next poll returns true.
            using var s = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return s.Length == length;
        }
        catch (IOException) { return false; }
    }

    [Fact]
    public void A_kept_start_that_does_not_belong_to_the_file_fails_the_digest_and_the_retry_fetches_it_whole()
    {
        InstallBase();
        var v2 = BaseFiles();
        v2["base/ui.abx"] = Bytes("ui v2", 2000);
        f.Publish("base", "1.0.3", v2);
        f.WriteConfig(new[] { ("base", "1.0.3") });
        string partial = InstalledFile.PartialPath(f.DataPath, "base", Md5Text.Of(v2["base/ui.abx"]));
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        // The text has 13 characters, so ten copies make 130 bytes: the offset named in the
        // expected error. The remaining bytes of the 10,000 are appended to them, and the digest
        // of the whole cannot match.
        File.WriteAllBytes(partial, Bytes("not the start", 10));
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingFail", f.Run("bad start", "base")[^1]);
        Assert.True(ErrorSays("continued from byte 130 of an earlier transfer", "base/ui.abx"));
        Assert.Equal(BaseFiles()["base/ui.abx"], File.ReadAllBytes(f.Installed("base/ui.abx")));
        // The bad start must be deleted along with the failure, or the retry would continue from
        // it and fail in the same way.
        Assert.Empty(Directory.GetFiles(Path.Combine(f.DataDir, InstalledFile.PartialFolder), "*", SearchOption.AllDirectories));

        f.StartEngine();
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("retry", "base")[^1]);
        AssertInstalled(v2);
    }

    [Fact]
    public void A_server_without_ranges_sends_the_whole_file_and_it_still_installs()
    {
        InstallBase();
        var v2 = BaseFiles();
        v2["base/ui.abx"] = Bytes("ui v2", 2000);
        f.Publish("base", "1.0.3", v2);
        f.WriteConfig(new[] { ("base", "1.0.3") });
        f.Server.SetFault("zamplo_res/pc/1.0.5/base/1.0.3/base/ui.abx", Fault.NoRanges);
        string partial = InstalledFile.PartialPath(f.DataPath, "base", Md5Text.Of(v2["base/ui.abx"]));
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        // These 1,000 bytes are a true beginning of the file. As the server answers with all
        // 10,000, they must be dropped; appending would give 11,000 bytes and a wrong digest.
        File.WriteAllBytes(partial, v2["base/ui.abx"][..1000]);
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("r", "base")[^1]);
        AssertInstalled(v2);
    }

    [Fact]
    public void The_time_out_is_a_stall_not_a_limit_on_a_slow_transfer_and_a_failed_update_keeps_no_temporary_files()
    {
        InstallBase();
        // One second is shorter than the whole slow transfer but longer than the gap between its
        // pieces, which is what tells a stall from slowness.
        WebRequestTask.TimeoutSeconds = 1;
        var v2 = BaseFiles();
        v2["base/ui.abx"] = Bytes("ui v2", 4000);
        v2["base/luacore.abx"] = Bytes("lua v2", 4000);
        f.Publish("base", "1.0.3", v2);
        f.WriteConfig(new[] { ("base", "1.0.3") });
        // 8 pieces 0.4 s apart: 3 s for the whole file, never 1 s without a byte.
        f.Server.SetFault("zamplo_res/pc/1.0.5/base/1.0.3/base/ui.abx", Fault.Slow, delay: TimeSpan.FromMilliseconds(400));
        // Half of the file, then silence.
        f.Server.SetFault("zamplo_res/pc/1.0.5/base/1.0.3/base/luacore.abx", Fault.HoldHalfway);
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingFail", f.Run("r", "base")[^1]);
        Assert.True(ErrorSays("Request timeout (nothing received for 1 s)"));
        Assert.DoesNotContain(f.Errors, e => e.Contains("timeout") && e.Contains("ui.abx"));
        // Waits until no transfer is running, so the checks of the files below do not race with
        // one.
        FrameSteps.Until(() => f.Requests.m_CurrentCount == 0);
        // The slow bundle arrived whole and is installed although the module failed, while the
        // stalled one keeps its old contents.
        Assert.Equal(v2["base/ui.abx"], File.ReadAllBytes(f.Installed("base/ui.abx")));
        Assert.Equal(BaseFiles()["base/luacore.abx"], File.ReadAllBytes(f.Installed("base/luacore.abx")));
        Assert.Empty(Directory.GetFiles(Path.Combine(f.DataDir, InstalledFile.PartialFolder), "*", SearchOption.AllDirectories));

        Mend();
        Assert.True(f.CheckConfig());
        Assert.Equal("LoadingComplete", f.Run("mended", "base")[^1]);
        AssertInstalled(v2);
    }
}
