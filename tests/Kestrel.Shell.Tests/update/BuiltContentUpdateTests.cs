/*
 * Takes the demo content through the whole delivery chain: a working copy is built, a content
 * server offers the result, and the update manager installs it into a data folder that starts out
 * missing. The constructor's order matters, since the copy feeds the build, the build fills the
 * folder the server publishes, and the certificate is pinned before the first request. Each call
 * of Update plays one application start and reports the paths fetched, taken from the server's
 * request log. The test compares those paths with what it expects, while
 * AssertInstalledAsPublished compares the files on disk with the published manifests.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Kestrel.Content;
using Kestrel.Content.Serve;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// The demo content as the tools make it: built by the content builder, served over HTTPS by the
/// content server with its pinned certificate, brought up to date by the update manager.
/// </summary>
public sealed class BuiltContentUpdateTests : EngineTest
{
    readonly string m_Work;
    /// <summary>
    /// The server's log callback adds lines while the test reads the count, so the collection has
    /// to allow use from several threads.
    /// </summary>
    readonly ConcurrentQueue<string> m_Requests = new();
    readonly ContentServer m_Server;

    string Content => Path.Combine(m_Work, "content");
    string Out => Path.Combine(m_Work, "out");
    string Data => Path.Combine(m_Work, "data");

    public BuiltContentUpdateTests()
    {
        m_Work = TempFolder("built-update");
        // The test edits a script and a module file later, so it works on a copy and leaves the
        // repository's demo content as it was.
        CopyFolder(RepoPaths.DemoContent, Content);
        Build();
        m_Server = ContentServer.Start(new ContentServerOptions { Root = Out, RequestLog = line => m_Requests.Enqueue(line) });
        CertificatePins.Pin(m_Server.BaseUrl, m_Server.Certificate!);
        Application.persistentDataPath = Data;
        AppConst.WebUrl = m_Server.WebUrls().Single().AbsoluteUri;
    }

    public override void Dispose()
    {
        base.Dispose();
        // The pin is looked up by host and port and is held outside this object, so it is removed
        // here while the server's address is still at hand.
        CertificatePins.Unpin(m_Server.BaseUrl.Host, m_Server.BaseUrl.Port);
        m_Server.Dispose();
    }

    void Build() => ContentBuilder.Build(new BuildOptions { contentDir = Content, outDir = Out }, SilentProgress.Instance);

    /// <summary>One start of the application's update: configuration, then the three base modules. Returns the files fetched.</summary>
    string[] Update()
    {
        // The log grows over the whole test. Remembering its length lets the last line skip the
        // requests of earlier starts.
        int before = m_Requests.Count;
        RestartEngine();
        AppConst.downloadResRootPath = "";
        AppFacade.Instance.AddManager<WebRequestManager>(ManagerName.UWR);
        var manager = AppFacade.Instance.AddManager<UpdateManager>(ManagerName.Update);
        manager.Init();
        bool? ok = null;
        manager.CheckModuleConfig(r => ok = r);
        StepUntil(() => ok.HasValue, "the configuration checked");
        Assert.True(ok);
        string? end = null;
        // Progress events also arrive here, so only the two closing events are kept; the wait
        // below would otherwise end at the first event.
        manager.CheckModuleLists(new[] { "Base", "Hall", "GameCommon" }, "start", (_, e, _) => { if (e is "LoadingComplete" or "LoadingFail") end = e; }, null);
        StepUntil(() => end is not null, "the update of the base modules ended");
        Assert.Equal("LoadingComplete", end);
        // The third space-separated field of a log line is the request path, cut at its query.
        // Configuration requests are dropped, so a start that transfers no module file gives an
        // empty array.
        return m_Requests.Skip(before).Select(l => l.Split(' ')[2].Split('?')[0]).Where(p => !p.EndsWith("ModuleConfig.txt")).ToArray();
    }

    /// <summary>
    /// Every file of every published start-up module version is installed with its manifest's digest; the
    /// modules downloaded on demand (the machines) are published too but not installed by the start.
    /// </summary>
    void AssertInstalledAsPublished()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "pc/1.0.5/ModuleConfig.txt")));
        var startUp = config.RootElement.GetProperty("initBuiltInModule").EnumerateArray().Select(m => m.GetString()!.ToLowerInvariant()).ToHashSet();
        foreach (var module in config.RootElement.GetProperty("modules").EnumerateArray())
        {
            string name = module.GetProperty("name").GetString()!.ToLowerInvariant(), version = module.GetProperty("version").GetString()!;
            if (!startUp.Contains(name))
            {
                // The module's own folder under the data folder must be absent altogether, so even
                // a single stray file fails the check.
                Assert.False(Directory.Exists(Path.Combine(Data, name)), $"{name} was installed by the start, not on demand");
                continue;
            }
            using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "zamplo_res/pc/1.0.5", name, version, name, "file.json")));
            foreach (var entry in manifest.RootElement.GetProperty("moduleMD5Datas").EnumerateObject())
            {
                // Manifest keys already begin with the module's folder, as in "base/luacore.abx",
                // so they are joined to the data folder directly.
                var installed = Path.Combine(Data, entry.Name);
                Assert.True(File.Exists(installed), $"{entry.Name} of {name} {version} is not installed");
                Assert.Equal(entry.Value.GetProperty("md5").GetString(), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(installed))));
            }
        }
    }

    [Fact]
    public void Built_content_installs_from_nothing_then_stays_and_a_changed_source_fetches_only_its_bundle()
    {
        var first = Update();
        Assert.Contains(first, p => p.EndsWith("/base/luacore.abx"));
        Assert.Contains(first, p => p.EndsWith("/hall/lobby.abx"));
        Assert.Contains(first, p => p.EndsWith("/gamecommon/common.abx"));
        AssertInstalledAsPublished();

        Assert.Empty(Update());

        // One script of the hall changes and the hall is published as a new version.
        var script = Directory.GetFiles(Path.Combine(Content, "modules/hall/lua"), "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        File.AppendAllText(script, "\n-- changed\n");
        var moduleFile = Path.Combine(Content, "modules/hall/module.json");
        // Replace changes nothing if the spacing or the old version differs in the file; the
        // expected 1.0.2 paths below would then fail the test.
        File.WriteAllText(moduleFile, File.ReadAllText(moduleFile).Replace("\"version\": \"1.0.1\"", "\"version\": \"1.0.2\""));
        Build();

        var third = Update();
        // The order counts too: manifest, dependency file, then the one bundle whose digest
        // changed. The hall's lobby.abx is absent because its content stayed the same.
        Assert.Equal(new[]
        {
            "/mivano/gild_4/zamplo_res/pc/1.0.5/hall/1.0.2/hall/file.json",
            "/mivano/gild_4/zamplo_res/pc/1.0.5/hall/1.0.2/hall/dependency.json",
            "/mivano/gild_4/zamplo_res/pc/1.0.5/hall/1.0.2/hall/hall.abx",
        }, third);
        AssertInstalledAsPublished();
    }

    static void CopyFolder(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is made before any file is copied.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
