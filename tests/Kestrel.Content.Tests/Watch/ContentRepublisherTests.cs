/*
 * Publishes a module once, then lets a ContentRepublisher watch the content folder while the test
 * saves a good change and a broken one. Publishing happens in the background, so the test polls
 * the output folder and the reported lines instead of reading a result.
 */
namespace Kestrel.Content.Tests;

public sealed class ContentRepublisherTests : IDisposable
{
    readonly ContentFixture m_Content = new();

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void A_saved_change_is_published_with_a_raised_version_and_a_broken_one_is_reported_and_keeps_the_last()
    {
        m_Content.Project("m");
        m_Content.Module("m", "\"m\": {\"scripts\": [\"lua\"]}");
        m_Content.Write("modules/m/lua/M.lua", "return 1");
        var options = new PublishOptions { contentDir = m_Content.content, outDir = m_Content.Out() };
        var lines = new List<string>();
        // Report may run on the watcher's thread while Said reads, so both lock the list.
        void Report(string line) { lock (lines) lines.Add(line); }
        bool Said(string text) { lock (lines) return lines.Any(l => l.Contains(text)); }
        Assert.True(ContentRepublisher.PublishNow(options, Report));
        var folder = Path.Combine(m_Content.Out(), "zamplo_res", "pc", "1.0.5", "m");

        using var watch = new ContentRepublisher(options, Report);
        m_Content.Write("modules/m/lua/M.lua", "return 2");
        Wait.Until(() => Directory.Exists(Path.Combine(folder, "1.0.2")), "the change published as 1.0.2");
        // The folder can appear before the report line does, so each gets its own wait.
        Wait.Until(() => Said("published m 1.0.2"), "the publish reported");

        m_Content.Write("modules/m/lua/M.lua", "return (");
        Wait.Until(() => Said("publish failed"), "the failed publish reported");
        // Checked without waiting, which needs the error detail to be reported no later than
        // "publish failed".
        Assert.True(Said("M.lua: line 1:"));
        Assert.True(Directory.Exists(Path.Combine(folder, "1.0.2")), "the last published content went away");
        Assert.Contains("\"version\": \"1.0.2\"", File.ReadAllText(Path.Combine(m_Content.content, "modules", "m", "module.json")));
    }
}
