/*
 * Publishes a two-module project repeatedly into the same output folder and checks which modules
 * get a new version and which files clients must download. Each publish is compared with what the
 * one before it left there, so the order of calls in a test matters. Results are read from three
 * sides: the returned PublishResult, the version text in each module.json, and a snapshot of the
 * output files. The last test goes through the command-line tool instead of calling Publisher
 * directly.
 */
namespace Kestrel.Content.Tests;

public sealed class PublishTests : IDisposable
{
    readonly ContentFixture m_Content = new();

    public void Dispose() => m_Content.Dispose();

    PublishResult Publish(bool dryRun = false) =>
        Publisher.Publish(new PublishOptions { contentDir = m_Content.content, outDir = m_Content.Out(), dryRun = dryRun }, SilentProgress.Instance);

    /// <summary>
    /// The key is the folder name, not the module's name: module A lives under "a".
    /// </summary>
    string ModuleJson(string key) => File.ReadAllText(Path.Combine(m_Content.content, "modules", key, "module.json"));

    /// <summary>
    /// Keys are relative paths, so snapshots taken at different moments can be compared entry by
    /// entry.
    /// </summary>
    Dictionary<string, byte[]> OutFiles() =>
        Directory.EnumerateFiles(m_Content.Out(), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(m_Content.Out(), f), File.ReadAllBytes);

    /// <summary>
    /// The modules differ on purpose: A has a three-part version and a name unlike its folder,
    /// while b has a two-part version and two bundles, so a change can touch just one of them.
    /// </summary>
    void TwoModules()
    {
        m_Content.Project("a", "b");
        // A comment and the layout of module.json survive a raised version.
        m_Content.Write("modules/a/module.json", "{\n  // the first module\n  \"name\": \"A\",\n  \"version\": \"1.0.1\",\n  \"bundles\": {\"a\": {\"scripts\": [\"lua\"]}}\n}\n");
        m_Content.Write("modules/a/lua/A.lua", "return 1");
        m_Content.Module("b", "\"b\": {\"scripts\": [\"lua\"]}, \"words\": {\"texts\": [\"txt\"]}", version: "2.3");
        m_Content.Write("modules/b/lua/B.lua", "return 2");
        m_Content.Write("modules/b/txt/hello.txt", "hello");
    }

    [Fact]
    public void Publishing_raises_exactly_the_changed_modules_and_lists_the_files_clients_download()
    {
        TwoModules();
        var first = Publish();
        // Never published here: both go out at their current versions, with every file to download.
        Assert.Equal(["A 1.0.1 a/a.abx", "b 2.3 b/b.abx b/words.abx"],
            first.changed.Select(c => $"{c.module} {c.toVersion} {string.Join(' ', c.downloads.Select(d => d.file))}"));
        Assert.All(first.changed, c => Assert.True(c.firstPublish && c.downloadBytes > 0));

        var before = OutFiles();
        var again = Publish();
        Assert.Empty(again.changed);
        Assert.Equal(["A", "b"], again.unchanged);
        // Both key lists are sorted because neither the file system nor a dictionary promises an
        // order.
        Assert.Equal(before.Keys.Order(), OutFiles().Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, OutFiles()[f.Key]));
        Assert.Contains("\"version\": \"1.0.1\"", ModuleJson("a"));

        // A change in one bundle of B: only B is raised, and only that bundle is downloaded.
        m_Content.Write("modules/b/txt/hello.txt", "hello again");
        var dry = Publish(dryRun: true);
        // Only the last part of the version goes up, 2.3 to 2.4, and b/b.abx is absent because its
        // script did not change.
        Assert.Equal(["b 2.3 → 2.4 b/words.abx"], dry.changed.Select(c => $"{c.module} {c.fromVersion} → {c.toVersion} {string.Join(' ', c.downloads.Select(d => d.file))}"));
        // A dry run reports the version it would give but leaves module.json and the set of output
        // files as they were.
        Assert.Contains("\"version\": \"2.3\"", ModuleJson("b"));
        Assert.Equal(before.Keys.Order(), OutFiles().Keys.Order());

        var second = Publish();
        var b = Assert.Single(second.changed);
        Assert.Equal(("b", "2.3", "2.4", false), (b.module, b.fromVersion, b.toVersion, b.firstPublish));
        Assert.Equal(["b/words.abx"], b.downloads.Select(d => d.file));
        Assert.Equal(["A"], second.unchanged);
        Assert.Contains("\"version\": \"2.4\"", ModuleJson("b"));
        Assert.StartsWith("{\n  // the first module\n", ModuleJson("a"));
        Assert.True(File.Exists(Path.Combine(m_Content.Out(), "zamplo_res", "pc", "1.0.5", "b", "2.4", "b", "words.abx")));

        // The raised version itself is no change.
        Assert.Empty(Publish().changed);
    }

    [Fact]
    public void A_failed_build_puts_the_raised_version_back_and_publishes_nothing()
    {
        TwoModules();
        Publish();
        // The unfinished function is a Lua syntax error, which makes the build fail after the
        // module counts as changed.
        m_Content.Write("modules/a/lua/A.lua", "return function(");
        var e = Assert.Throws<BuildFailedException>(() => Publish());
        Assert.Contains(e.Errors, x => x.file.EndsWith("A.lua", StringComparison.Ordinal));
        Assert.Contains("\"version\": \"1.0.1\"", ModuleJson("a"));
        m_Content.Write("modules/a/lua/A.lua", "return 3");
        // The next good publish gives 1.0.2 and not 1.0.3, so the failed attempt used up no
        // version number.
        Assert.Equal("1.0.2", Assert.Single(Publish().changed).toVersion);
    }

    [Fact]
    public void The_tool_prints_each_changed_module_with_its_downloads_and_its_help_lists_only_real_commands()
    {
        TwoModules();
        Publish();
        m_Content.Write("modules/a/lua/A.lua", "return 5");
        var (code, stdout, stderr) = ContentFixture.RunTool("publish", m_Content.content, m_Content.Out(), "--dry-run");
        // The tool's error output becomes the failure message when the exit code is not 0.
        Assert.True(code == 0, stderr);
        Assert.Contains("A 1.0.1 → 1.0.2: clients download 1 file,", stdout);
        Assert.Contains("    a/a.abx  ", stdout);
        Assert.Contains("b: unchanged", stdout);
        Assert.Contains("dry run: 1 module would be published", stdout);
        Assert.Contains("\"version\": \"1.0.1\"", ModuleJson("a"));

        (code, stdout, _) = ContentFixture.RunTool("--help");
        Assert.Equal(0, code);
        // Takes the first word of every non-blank line after the "Commands:" line, so any text
        // printed below the list would be counted as a command.
        var commands = stdout[stdout.IndexOf("Commands:", StringComparison.Ordinal)..].Split('\n').Skip(1)
            .Select(l => l.Trim().Split(' ')[0]).Where(c => c.Length > 0).ToArray();
        Assert.Equal(["build", "new-module", "publish", "serve"], commands);
    }
}
