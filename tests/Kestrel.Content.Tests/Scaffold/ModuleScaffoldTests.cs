/*
 * Scaffolds a module into a private copy of the demo content, then checks both the edited
 * content.json and that the result really builds and loads. Refused names are tested against the
 * same copy by comparing content.json and the number of module folders before and after. Each test
 * must call CopyDemo first, because the scaffold edits an existing project.
 */
namespace Kestrel.Content.Tests;

public sealed class ModuleScaffoldTests : IDisposable
{
    readonly ContentFixture m_Content = new();

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// File.Copy does not overwrite, so this works once per fixture and fails if a target already
    /// exists.
    /// </summary>
    void CopyDemo()
    {
        foreach (var file in Directory.EnumerateFiles(RepoPaths.DemoContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(m_Content.content, Path.GetRelativePath(RepoPaths.DemoContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void A_new_module_is_listed_in_content_json_and_builds_with_its_panel_script_template_and_atlas()
    {
        CopyDemo();
        // One lower-case name yields several spellings: "tour" for the folder and module list,
        // "Tour" for the built-in list, and TourHome for the panel's script.
        var files = ModuleScaffold.Create(m_Content.content, "tour");
        Assert.Contains("modules/tour/lua/View/TourHome.lua", files);
        Assert.Contains("scenarios/tour.lua", files);
        var project = File.ReadAllText(Path.Combine(m_Content.content, "content.json"));
        Assert.Contains("\"modules\": [\"base\", \"hall\", \"gamecommon\", \"luckysevens\", \"tour\"]", project);
        Assert.Contains("\"initBuiltInModule\": [\"Base\", \"Hall\", \"GameCommon\", \"Tour\"]", project);
        // The comments in content.json have to survive the edit.
        Assert.Contains("// The application version", project);

        m_Content.Build();
        var module = Path.Combine(m_Content.Out(), "zamplo_res", "pc", "1.0.5", "tour", "1.0.1", "tour");
        Assert.True(File.Exists(Path.Combine(module, "tour.abx")));
        var panel = Kestrel.Engine.AssetBundle.LoadFromFile(Path.Combine(module, "tourhome.abx"));
        Assert.NotNull(panel);
        // The bundle is unloaded even when the assertion fails, so it does not stay loaded for
        // later tests.
        try { Assert.NotNull(panel!.LoadAsset<Kestrel.Engine.SceneTemplate>("TourHomePanel")); }
        finally { panel!.Unload(true); }
    }

    [Theory]
    [InlineData("9lives")]
    [InlineData("my-module")]
    [InlineData("../escape")]
    [InlineData("resources")]
    [InlineData("")]
    [InlineData("hall")]
    public void Names_that_are_no_module_name_or_are_taken_are_refused_and_nothing_is_written(string name)
    {
        // The demo already has a hall module, which is what makes the "hall" case a taken name.
        CopyDemo();
        var before = File.ReadAllText(Path.Combine(m_Content.content, "content.json"));
        var modules = Directory.GetDirectories(Path.Combine(m_Content.content, "modules")).Length;
        var e = Record.Exception(() => ModuleScaffold.Create(m_Content.content, name));
        // Record.Exception returns null when nothing is thrown, and null matches neither type, so
        // an accepted name fails here too.
        Assert.True(e is ArgumentException or IOException, $"'{name}' was not refused: {e}");
        Assert.Equal(before, File.ReadAllText(Path.Combine(m_Content.content, "content.json")));
        Assert.Equal(modules, Directory.GetDirectories(Path.Combine(m_Content.content, "modules")).Length);
    }
}
