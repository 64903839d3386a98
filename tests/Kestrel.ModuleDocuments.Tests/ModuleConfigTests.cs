/*
 * Tests how the module documents are read from JSON: the remote config, the MD5 manifest and the
 * dependency file. Each Parse method turns text into an object whose fields are checked one by
 * one, including defaults for missing keys and errors for unreadable text. Two further tests cover
 * the helpers of ModuleMD5Data, which interpret its size and md5 strings when asked.
 */
using System.Text.Json;

namespace Kestrel.ModuleDocuments.Tests;

public class ModuleConfigTests
{
    [Fact]
    public void Remote_config_reads_every_field_by_exact_name()
    {
        var c = ModuleConfig.Parse("""
            {"appVersion":"1.0.6","appUrl":"https://x/app","updateMode":1,"initDownProcess":0.5,
             "initBuiltInModule":["Base","Hall"],"connectUrlList":["https://a/","https://b/"],
             "modules":[{"name":"Hall","version":"1.2.3","url":"https://h/zamplo/Res/"}],"unknownKey":{"x":1}}
            """);
        Assert.Equal("1.0.6", c.appVersion);
        Assert.Equal("https://x/app", c.appUrl);
        // The number 1 in the JSON becomes the enum value Force; the unknown key at the end is
        // skipped without an error.
        Assert.Equal(UpdateModeType.Force, c.updateMode);
        Assert.Equal(0.5f, c.initDownProcess);
        Assert.Equal(new[] { "Base", "Hall" }, c.initBuiltInModule);
        Assert.Equal(new[] { "https://a/", "https://b/" }, c.connectUrlList);
        var m = Assert.Single(c.modules!);
        Assert.Equal(("Hall", "1.2.3", "https://h/zamplo/Res/"), (m.name, m.version, m.url));
    }

    [Fact]
    public void Missing_keys_take_their_defaults_and_keys_are_case_sensitive()
    {
        var c = ModuleConfig.Parse("""{"AppVersion":"9.9.9","modules":[{"name":"base"}]}""");
        // "AppVersion" differs from appVersion in its first letter, so the value 9.9.9 is ignored
        // and the default stays.
        Assert.Equal("", c.appVersion);
        Assert.Equal(UpdateModeType.Normal, c.updateMode);
        Assert.Equal(0.3f, c.initDownProcess);
        // Missing lists stay null rather than empty, so callers must check before they loop.
        Assert.Null(c.initBuiltInModule);
        Assert.Null(c.connectUrlList);
        var m = Assert.Single(c.modules!);
        Assert.Equal("1.0.1", m.version);
        Assert.Null(m.url);
    }

    /// <summary>
    /// The literal null is valid JSON but still counts as unreadable, as does an object where
    /// modules needs an array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("""{"modules":{"name":"x"}}""")]
    public void Unreadable_text_raises_a_parse_error(string text)
    {
        // ThrowsAny also accepts types derived from JsonException, which System.Text.Json throws
        // for malformed text.
        Assert.ThrowsAny<JsonException>(() => ModuleConfig.Parse(text));
    }

    [Fact]
    public void Manifest_and_dependency_files_read()
    {
        var f = ModuleMD5File.Parse("""
            {"moduleName":"hall","totalSize":"30",
             "moduleMD5Datas":{"hall/a.abx":{"md5":"0123456789abcdef0123456789abcdef","size":"10"},"hall/b.abx":{"md5":"x","size":"20"}}}
            """);
        Assert.Equal("hall", f.moduleName);
        Assert.Equal(new[] { "hall/a.abx", "hall/b.abx" }, f.moduleMD5Datas!.Keys);
        // Sizes are stored as text in the manifest and become numbers in GetSizeBytes.
        Assert.Equal(10UL, f.moduleMD5Datas["hall/a.abx"].GetSizeBytes());

        var d = ModuleDependency.Parse("""
            {"moduleName":"hall","dependency":{"hall/a.abx":["base/c.abx","hall/b.abx"],"hall/b.abx":[]},
             "hash128":{"hall/a.abx":"00112233445566778899aabbccddeeff"},"spritenames":{"common":"hall/b.abx"}}
            """);
        Assert.Equal(new[] { "base/c.abx", "hall/b.abx" }, d.dependency!["hall/a.abx"]);
        // A bundle without dependencies keeps its key with an empty list.
        Assert.Empty(d.dependency["hall/b.abx"]);
        Assert.Equal("00112233445566778899aabbccddeeff", d.hash128!["hall/a.abx"]);
        Assert.Equal("hall/b.abx", d.spritenames!["common"]);
    }

    /// <summary>
    /// 18446744073709551615 is the largest 64-bit value, and one more overflows to 0. A result of 0
    /// can therefore mean a real zero or text that could not be read.
    /// </summary>
    [Theory]
    [InlineData("1024", 1024UL)]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    [InlineData("18446744073709551616", 0UL)]
    [InlineData("-1", 0UL)]
    [InlineData("12kb", 0UL)]
    [InlineData("", 0UL)]
    public void Size_text_that_is_not_an_unsigned_64_bit_number_counts_as_zero(string size, ulong expected)
    {
        Assert.Equal(expected, new ModuleMD5Data { size = size }.GetSizeBytes());
    }

    [Fact]
    public void Digest_comparison_ignores_surrounding_blanks()
    {
        var d = new ModuleMD5Data { md5 = " 0123456789abcdef0123456789abcdef\n" };
        // Blanks are trimmed from both the stored and the given digest, but letter case counts, so
        // the upper-case form does not match. A null digest gives false instead of an exception.
        Assert.True(d.MatchesMD5("0123456789abcdef0123456789abcdef"));
        Assert.True(d.MatchesMD5("  0123456789abcdef0123456789abcdef "));
        Assert.False(d.MatchesMD5("0123456789ABCDEF0123456789ABCDEF"));
        Assert.False(d.MatchesMD5(null));
    }
}
