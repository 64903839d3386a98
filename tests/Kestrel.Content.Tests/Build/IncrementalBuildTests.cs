/*
 * Runs one small project through a chain of builds, each judged against the output the previous
 * one left in two places, the layout and the built-in copy. The steps depend on each other: build,
 * repeat, edit a script, drop a bundle, delete an output.
 */
namespace Kestrel.Content.Tests;

public sealed class IncrementalBuildTests : IDisposable
{
    readonly ContentFixture m_Content = new();

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void An_unchanged_build_does_nothing_and_a_change_rewrites_only_what_changed()
    {
        m_Content.Project("m");
        m_Content.Module("m", "\"m\": {\"scripts\": [\"lua\"]}, \"art\": {\"images\": [\"img\"]}");
        m_Content.Write("modules/m/lua/Main.lua", "-- one");
        m_Content.Write("modules/m/img/dot.recipe.json", ContentFixture.SolidRecipe(2, 2, "#FF0000"));

        var first = m_Content.Build(builtin: "builtin");
        Assert.False(first.upToDate);
        // Nothing was written between the two calls, so the second must find its work done.
        Assert.True(m_Content.Build(builtin: "builtin").upToDate);

        m_Content.Write("modules/m/lua/Main.lua", "-- two");
        var changed = m_Content.Build(builtin: "builtin");
        Assert.False(changed.upToDate);
        // m.abx, file.json, dependency.json (its hash) in the layout and m.abx, dependency.json in the built-in copy.
        Assert.Equal(5, changed.written);

        var stale = Path.Combine(m_Content.Out(), "zamplo_res", "pc", "1.0.5", "m", "1.0.1", "m", "art.abx");
        Assert.True(File.Exists(stale));
        m_Content.Module("m", "\"m\": {\"scripts\": [\"lua\"]}");
        var removed = m_Content.Build(builtin: "builtin");
        Assert.False(File.Exists(stale));
        // The path checked above accounts for one of the two removals.
        Assert.Equal(2, removed.removed);

        // No source changes here, so only a check of the outputs themselves can notice the loss.
        File.Delete(Path.Combine(m_Content.Out("builtin"), "m", "m.abx"));
        Assert.False(m_Content.Build(builtin: "builtin").upToDate);   // an output that went missing is made again
    }
}
