/*
 * Covers the configuration records and the manager that looks up, extends and saves the module
 * list. ModuleConfigTests parses literal JSON and checks names, defaults and the lenient size and
 * digest helpers. ModuleConfigManagerTests works on a manager built by WithModules and, for
 * WriteLocal, on a real file below a temporary folder. That second class changes process-wide
 * Application settings, so it restores them in Dispose.
 */
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Tests.Update;

public class ModuleConfigTests
{
    [Fact]
    public void RemoteConfigReadsEveryFieldByExactName()
    {
        // The unknown key must be skipped without an error, and the number 1 must become
        // UpdateModeType.Force.
        var c = ModuleConfig.Parse("""
            {"appVersion":"1.0.6","appUrl":"https://x/app","updateMode":1,"initDownProcess":0.5,
             "initBuiltInModule":["Base","Hall"],"connectUrlList":["https://a/","https://b/"],
             "modules":[{"name":"Hall","version":"1.2.3","url":"https://h/zamplo/Res/"}],"unknownKey":{"x":1}}
            """);
        Assert.Equal("1.0.6", c.appVersion);
        Assert.Equal("https://x/app", c.appUrl);
        Assert.Equal(UpdateModeType.Force, c.updateMode);
        Assert.Equal(0.5f, c.initDownProcess);
        Assert.Equal(new[] { "Base", "Hall" }, c.initBuiltInModule);
        Assert.Equal(new[] { "https://a/", "https://b/" }, c.connectUrlList);
        var m = Assert.Single(c.modules!);
        Assert.Equal(("Hall", "1.2.3", "https://h/zamplo/Res/"), (m.name, m.version, m.url));
    }

    [Fact]
    public void MissingKeysTakeTheirDefaultsAndKeysAreCaseSensitive()
    {
        // "AppVersion" differs from the field name in case, so it counts as unknown and 9.9.9 is
        // not taken.
        var c = ModuleConfig.Parse("""{"AppVersion":"9.9.9","modules":[{"name":"base"}]}""");
        Assert.Equal("", c.appVersion);
        Assert.Equal(UpdateModeType.Normal, c.updateMode);
        Assert.Equal(0.3f, c.initDownProcess);
        Assert.Null(c.initBuiltInModule);
        Assert.Null(c.connectUrlList);
        var m = Assert.Single(c.modules!);
        Assert.Equal("1.0.1", m.version);
        Assert.Null(m.url);
    }

    /// <summary>
    /// The last two rows are valid JSON: a bare null, and an object where the module list should be
    /// an array. Both must still raise a JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("""{"modules":{"name":"x"}}""")]
    public void UnreadableTextRaisesAParseError(string text)
    {
        Assert.ThrowsAny<JsonException>(() => ModuleConfig.Parse(text));
    }

    [Fact]
    public void ManifestAndDependencyFilesRead()
    {
        // The digest "x" is accepted here, because Parse does not judge field contents.
        var f = ModuleMD5File.Parse("""
            {"moduleName":"hall","totalSize":"30",
             "moduleMD5Datas":{"hall/a.abx":{"md5":"0123456789abcdef0123456789abcdef","size":"10"},"hall/b.abx":{"md5":"x","size":"20"}}}
            """);
        Assert.Equal("hall", f.moduleName);
        Assert.Equal(new[] { "hall/a.abx", "hall/b.abx" }, f.moduleMD5Datas!.Keys);
        Assert.Equal(10UL, f.moduleMD5Datas["hall/a.abx"].GetSizeBytes());

        var d = ModuleDependency.Parse("""
            {"moduleName":"hall","dependency":{"hall/a.abx":["base/c.abx","hall/b.abx"],"hall/b.abx":[]},
             "hash128":{"hall/a.abx":"00112233445566778899aabbccddeeff"},"spritenames":{"common":"hall/b.abx"}}
            """);
        Assert.Equal(new[] { "base/c.abx", "hall/b.abx" }, d.dependency!["hall/a.abx"]);
        // An empty dependency array stays in the map as an entry, distinct from a missing key.
        Assert.Empty(d.dependency["hall/b.abx"]);
        Assert.Equal("00112233445566778899aabbccddeeff", d.hash128!["hall/a.abx"]);
        Assert.Equal("hall/b.abx", d.spritenames!["common"]);
    }

    /// <summary>
    /// 18446744073709551615 is the largest 64-bit value; one more gives 0 instead of wrapping or
    /// throwing, as do a sign, a unit suffix and empty text.
    /// </summary>
    [Theory]
    [InlineData("1024", 1024UL)]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    [InlineData("18446744073709551616", 0UL)]
    [InlineData("-1", 0UL)]
    [InlineData("12kb", 0UL)]
    [InlineData("", 0UL)]
    public void SizeTextThatIsNotAnUnsigned64BitNumberCountsAsZero(string size, ulong expected)
    {
        Assert.Equal(expected, new ModuleMD5Data { size = size }.GetSizeBytes());
    }

    [Fact]
    public void DigestComparisonIgnoresSurroundingBlanks()
    {
        // The stored digest and the argument are both trimmed, but case still counts, so the
        // upper-case form does not match. A null argument gives false, not an exception.
        var d = new ModuleMD5Data { md5 = " 0123456789abcdef0123456789abcdef\n" };
        Assert.True(d.MatchesMD5("0123456789abcdef0123456789abcdef"));
        Assert.True(d.MatchesMD5("  0123456789abcdef0123456789abcdef "));
        Assert.False(d.MatchesMD5("0123456789ABCDEF0123456789ABCDEF"));
        Assert.False(d.MatchesMD5(null));
    }
}

public sealed class ModuleConfigManagerTests : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps each test's folder apart from the others.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "kestrel-mcm-" + Guid.NewGuid().ToString("N"));
    readonly RuntimePlatform m_OldPlatform = Application.platform;
    readonly string m_OldData = Application.persistentDataPath;

    public ModuleConfigManagerTests()
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        Application.persistentDataPath = Path.Combine(m_Dir, "data");
    }

    public void Dispose()
    {
        Application.platform = m_OldPlatform;
        Application.persistentDataPath = m_OldData;
        // Tests that never write leave no folder, so its existence is checked first.
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// Version 1.0.2 differs from the default 1.0.1, which lets a test tell given entries from
    /// appended ones.
    /// </summary>
    static ModuleConfigManager WithModules(params string[] names) => new(new ModuleConfig
    {
        appVersion = "1.0.5",
        modules = names.Select(n => new ModuleGameConfig { name = n, version = "1.0.2", url = "https://h/zamplo/Res/" }).ToList(),
    });

    [Theory]
    [InlineData("hall", true)]
    [InlineData("Hall", false)]
    [InlineData("HALL", false)]
    [InlineData("base", false)]
    public void LookupLowerCasesTheStoredNameButNotTheArgument(string argument, bool found)
    {
        // The stored "Hall" is compared as "hall" with the argument as it stands, so even the
        // argument "Hall" misses. A missing module gives null, which the pattern turns into false.
        var mgr = WithModules("GameCommon", "Hall");
        Assert.Equal(found, mgr.GetModuleGameConfig(argument) is { name: "Hall" });
    }

    [Fact]
    public void LookupWithoutConfigurationOrModulesFindsNothing()
    {
        // A missing configuration and a configuration whose module list is null both give null.
        Assert.Null(new ModuleConfigManager(null).GetModuleGameConfig("hall"));
        Assert.Null(new ModuleConfigManager(new ModuleConfig()).GetModuleGameConfig("hall"));
    }

    [Fact]
    public void CheckAppendsALowerCaseEntryWithTheDefaultVersionOnce()
    {
        var mgr = WithModules("Hall");
        var added = mgr.CheckModuleGameConfig("SlotGame7");
        Assert.Equal(("slotgame7", "1.0.1", (string?)null), (added.name, added.version, added.url));
        // The second call finds the entry just appended and returns the same object, so the count
        // stays at 2: Hall and slotgame7.
        Assert.Same(added, mgr.CheckModuleGameConfig("slotgame7"));
        Assert.Equal(2, mgr.moduleConfig!.modules!.Count);
        // An existing entry is returned as stored; its name is not rewritten to lower case.
        Assert.Same(mgr.moduleConfig.modules[0], mgr.CheckModuleGameConfig("hall"));
    }

    [Fact]
    public void CreateGivesAnEmptyConfigurationForTheApplicationVersion()
    {
        // Starting from null shows that CreateModuleConfig both stores and returns the new object.
        // Its module list is empty, not null.
        var mgr = new ModuleConfigManager(null);
        var c = mgr.CreateModuleConfig();
        Assert.Same(c, mgr.moduleConfig);
        Assert.Equal("1.0.5", mgr.appVersion);
        Assert.Empty(c.modules!);
    }

    [Fact]
    public void WriteLocalKeepsOnlyTheModuleListAndReadsBack()
    {
        var mgr = WithModules("Hall");
        // These values differ from the defaults 0.3 and Normal, so the checks after reading back
        // would show if they had reached the file.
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
            // A null url is written out as a null value, not left out of the entry.
            Assert.Equal(JsonValueKind.Null, entry.GetProperty("url").ValueKind);
        }

        var back = ModuleConfig.Parse(text);
        Assert.Equal("", back.appVersion);
        Assert.Equal(0.3f, back.initDownProcess);
        Assert.Equal(UpdateModeType.Normal, back.updateMode);
        // The given entry keeps its spelling "Hall", while "Base", appended by
        // CheckModuleGameConfig, was stored as "base".
        Assert.Equal(new[] { ("Hall", "1.0.2", (string?)"https://h/zamplo/Res/"), ("base", "1.0.1", null) },
            back.modules!.Select(m => (m.name, m.version, m.url)));

        // A second write replaces the file and leaves no temporary file behind.
        mgr.moduleConfig.modules!.RemoveAt(0);
        mgr.WriteLocal();
        // With Hall removed, base alone remains; leftovers from the longer first text would break
        // the parse or the count.
        Assert.Single(ModuleConfig.Parse(File.ReadAllText(path)).modules!);
        Assert.Equal(new[] { path }, Directory.GetFiles(Util.DataPath));
    }
}
