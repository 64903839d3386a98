/*
 * Publishes a copy of the demo content, serves it from a ContentServer whose certificate is pinned
 * before a host starts, and checks which bundles the App fetches. Both tests publish twice with a
 * change in between: one edits a script of an existing module and starts the same player again,
 * the other adds a module and opens it through a scenario. DownloadedBundles reads the evidence
 * from the log.
 */
using Kestrel.App;
using Kestrel.Content;
using Kestrel.Content.Serve;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

public class PublishTests : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The loading view is searched for among inactive objects too, so hiding it is not enough: it
    /// must be gone.
    /// </summary>
    static bool LobbyOpen() =>
        GameManager.initialize && SceneObject.Find("LobbyPanel") is not null && SceneObject.FindObjectOfType<LoadingView>(includeInactive: true) is null;

    /// <summary>
    /// Folders are made only for files, so empty ones are not carried over. File.Copy throws if the
    /// target exists, so the destination must not already hold these files.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Takes the text after "GET " up to the next space, drops the query and keeps the last two
    /// path segments: "GET /x/1.0.2/hall/hall.abx?v=1" gives "hall/hall.abx". Repeats are kept, so
    /// a bundle fetched twice would fail the exact comparisons.
    /// </summary>
    string[] DownloadedBundles() =>
        Lines().Where(l => l.Contains("GET ") && l.Contains(".abx"))
            .Select(l => l[(l.IndexOf("GET ", StringComparison.Ordinal) + 4)..].Split(' ')[0])
            .Select(path => string.Join('/', path.Split('?')[0].Split('/').TakeLast(2))).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_published_script_change_raises_only_its_module_and_a_client_downloads_only_its_changed_bundle()
    {
        var content = Path.Combine(DataDir, "src");
        var published = Path.Combine(DataDir, "published");
        CopyTree(RepoPaths.DemoContent, content);
        var options = new PublishOptions { contentDir = content, outDir = published };
        var first = Publisher.Publish(options, SilentProgress.Instance);
        // Every module of the demo goes out on the first publish: base, hall, gamecommon and luckysevens.
        Assert.Equal(4, first.changed.Count);

        using var server = ContentServer.Start(new ContentServerOptions { Root = published });
        CertificatePins.Pin(server.BaseUrl, server.Certificate!);
        var webUrl = server.WebUrls().First().AbsoluteUri;
        // Both starts share this data folder, so the second one finds what the first installed.
        var data = Options(webUrl) with { DataDir = Path.Combine(DataDir, "player") };
        using (var host = AppHost.Start(data))
        {
            Assert.NotNull(host);
            StepUntil(LobbyOpen, "the first start reached the lobby", limit: Limit);
        }

        // A comment changes the file's bytes but not what the script does, so the lobby must still
        // open.
        File.AppendAllText(Path.Combine(content, "modules", "hall", "lua", "View", "Lobby.lua"), "\n-- a changed comment\n");
        var second = Publisher.Publish(options, SilentProgress.Instance);
        var hall = Assert.Single(second.changed);
        Assert.Equal(("Hall", "1.0.1", "1.0.2"), (hall.module, hall.fromVersion, hall.toVersion));
        Assert.Equal(["hall/hall.abx"], hall.downloads.Select(d => d.file));

        // Without this, the requests of the first start would be counted with those of the second.
        ClearLog();
        using (var host = AppHost.Start(data))
        {
            Assert.NotNull(host);
            StepUntil(LobbyOpen, "the second start reached the lobby", limit: Limit);
        }
        Assert.Equal(["hall/hall.abx"], DownloadedBundles());
        // The installed bundle must equal, byte for byte, the one published under the module's new
        // version.
        Assert.Equal(File.ReadAllBytes(Path.Combine(published, "zamplo_res", "pc", "1.0.5", "hall", "1.0.2", "hall", "hall.abx")),
            File.ReadAllBytes(Path.Combine(data.DataDir!, "hall", "hall.abx")));
    }

    [Fact]
    public void A_new_module_publishes_and_opens_as_a_panel_in_a_scenario_while_the_client_downloads_only_its_files()
    {
        var content = Path.Combine(DataDir, "src");
        var published = Path.Combine(DataDir, "published");
        CopyTree(RepoPaths.DemoContent, content);
        var options = new PublishOptions { contentDir = content, outDir = published };
        Publisher.Publish(options, SilentProgress.Instance);
        ModuleScaffold.Create(content, "tour");
        // This edit comes before the module's first publish, so its version is still 1.0.1 below.
        File.AppendAllText(Path.Combine(content, "modules", "tour", "lua", "View", "TourHome.lua"), "\n-- a changed comment\n");
        var tour = Assert.Single(Publisher.Publish(options, SilentProgress.Instance).changed);
        Assert.Equal(("Tour", "1.0.1", true), (tour.module, tour.toVersion, tour.firstPublish));

        using var server = ContentServer.Start(new ContentServerOptions { Root = published });
        CertificatePins.Pin(server.BaseUrl, server.Certificate!);
        var output = new StringWriter();
        using (var host = AppHost.Start(Options(server.WebUrls().First().AbsoluteUri) with
               { TestPath = Path.Combine(content, "scenarios", "tour.lua"), Seconds = 240 }, output: output))
        {
            Assert.NotNull(host);
            // The host drives its own frames here instead of StepUntil, and its exit code reports
            // how the scenario went.
            host!.Run();
            Assert.True(host.ExitCode == 0, output.ToString());
        }
        Assert.EndsWith("scenarios: 1 passed, 0 failed", output.ToString().TrimEnd());
        // The list is exact: a request for a bundle of another module on the same server would
        // fail it.
        Assert.Equal(["tour/tour.abx", "tour/tourhome.abx"], DownloadedBundles());
    }
}
