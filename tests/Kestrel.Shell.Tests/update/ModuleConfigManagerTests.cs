/*
 * Checks how a module list is looked up, extended, created and written to disk. Lookups and
 * additions work on an in-memory list built by WithModules, while the write test goes through
 * WriteLocal to ModuleConfig.txt under Util.DataPath and parses the text back. The constructor
 * first points the engine's static platform and data path at a temporary folder, so the write
 * lands there.
 */
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class ModuleConfigManagerTests : EngineTest
{
    readonly string m_Dir;

    public ModuleConfigManagerTests()
    {
        m_Dir = TempFolder("mcm");
        Application.platform = RuntimePlatform.LinuxPlayer;
        Application.persistentDataPath = Path.Combine(m_Dir, "data");
    }

    /// <summary>
    /// Names keep the case given here and each entry gets version 1.0.2, so an entry added later
    /// stands out by its default 1.0.1.
    /// </summary>
    static ModuleConfigManager WithModules(params string[] names) => new(new ModuleConfig
    {
        appVersion = "1.0.5",
        modules = names.Select(n => new ModuleGameConfig { name = n, version = "1.0.2", url = "https://h/zamplo/Res/" }).ToList(),
    });

    /// <summary>
    /// Only the stored side is lower-cased: the entry "Hall" becomes "hall" and equals the argument
    /// "hall", while the argument "Hall" is compared as it stands and misses. Callers must pass
    /// lower-case names.
    /// </summary>
    [Theory]
    [InlineData("hall", true)]
    [InlineData("Hall", false)]
    [InlineData("HALL", false)]
    [InlineData("base", false)]
    public void Lookup_lower_cases_the_stored_name_but_not_the_argument(string argument, bool found)
    {
        var mgr = WithModules("GameCommon", "Hall");
        Assert.Equal(found, mgr.GetModuleGameConfig(argument) is { name: "Hall" });
    }

    [Fact]
    public void Lookup_without_configuration_or_modules_finds_nothing()
    {
        Assert.Null(new ModuleConfigManager(null).GetModuleGameConfig("hall"));
        Assert.Null(new ModuleConfigManager(new ModuleConfig()).GetModuleGameConfig("hall"));
    }

    [Fact]
    public void Check_appends_a_lower_case_entry_with_the_default_version_once()
    {
        var mgr = WithModules("Hall");
        var added = mgr.CheckModuleGameConfig("SlotGame7");
        Assert.Equal(("slotgame7", "1.0.1", (string?)null), (added.name, added.version, added.url));
        // The first call stored the name in lower case, so this one finds the same object and the
        // list stays at two entries.
        Assert.Same(added, mgr.CheckModuleGameConfig("slotgame7"));
        Assert.Equal(2, mgr.moduleConfig!.modules!.Count);
        Assert.Same(mgr.moduleConfig.modules[0], mgr.CheckModuleGameConfig("hall"));
    }

    [Fact]
    public void Create_gives_an_empty_configuration_for_the_application_version()
    {
        var mgr = new ModuleConfigManager(null);
        var c = mgr.CreateModuleConfig();
        Assert.Same(c, mgr.moduleConfig);
        Assert.Equal("1.0.5", mgr.appVersion);
        Assert.Empty(c.modules!);
    }

    [Fact]
    public void WriteLocal_keeps_only_the_module_list_and_reads_back()
    {
        var mgr = WithModules("Hall");
        // Both values differ from the defaults, so reading back 0.3 and Normal below proves that
        // they were not written.
        mgr.moduleConfig!.initDownProcess = 0.9f;
        mgr.moduleConfig.updateMode = UpdateModeType.Force;
        mgr.CheckModuleGameConfig("Base");
        mgr.WriteLocal();

        var path = Path.Combine(Util.DataPath, "ModuleConfig.txt");
        var text = File.ReadAllText(path);
        using (var doc = JsonDocument.Parse(text))
        {
            Assert.Equal(new[] { "modules" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
            var entry = doc.RootElement.GetProperty("modules")[1];
            Assert.Equal(new[] { "name", "version", "url" }, entry.EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Null, entry.GetProperty("url").ValueKind);
        }

        var back = ModuleConfig.Parse(text);
        Assert.Equal("", back.appVersion);
        Assert.Equal(0.3f, back.initDownProcess);
        Assert.Equal(UpdateModeType.Normal, back.updateMode);
        Assert.Equal(new[] { ("Hall", "1.0.2", (string?)"https://h/zamplo/Res/"), ("base", "1.0.1", null) },
            back.modules!.Select(m => (m.name, m.version, m.url)));

        // A second write replaces the file and leaves no temporary file behind.
        mgr.moduleConfig.modules!.RemoveAt(0);
        mgr.WriteLocal();
        Assert.Single(ModuleConfig.Parse(File.ReadAllText(path)).modules!);
        Assert.Equal(new[] { path }, Directory.GetFiles(Util.DataPath));
    }
}
