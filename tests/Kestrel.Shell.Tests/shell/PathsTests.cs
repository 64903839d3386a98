/*
 * Pins down how versions, paths and URLs are derived from the platform and the application's
 * settings. Most tests set Application.platform and then read Util or AppConst, whose answers
 * follow the current value rather than one fixed at start-up. The platform, data path and content
 * URL are static, so the platform has to be set before each read, and the tests that change the
 * other two put them back in a finally block.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class PathsTests : ShellTest
{
    /// <summary>
    /// The number is major * 10000 + minor * 100 + third part, so 1.2.3 gives 10203. A missing
    /// third part counts as -1, making 1.0 equal 10000 - 1 = 9999, and a fourth is ignored. Parts
    /// are not capped at 99, so 1.0.100 and 1.1.0 both give 10100.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", 10005)]
    [InlineData("1.2.3", 10203)]
    [InlineData("1.0", 9999)]
    [InlineData("2.0.0.7", 20000)]
    [InlineData("1.0.100", 10100)]
    [InlineData("1.1.0", 10100)]
    public void Version_numbers(string version, int number) => Assert.Equal(number, Util.AppVersionToAppNumber(version));

    /// <summary>
    /// Two to four numeric parts are needed. ThrowsAny also accepts exceptions derived from
    /// FormatException.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.x.3")]
    [InlineData("")]
    [InlineData("1.2.3.4.5")]
    public void Text_that_is_not_a_version_raises_a_format_error(string version) =>
        Assert.ThrowsAny<FormatException>(() => Util.AppVersionToAppNumber(version));

    /// <summary>
    /// The join keeps a single separator, in the style the first part ends with, and "/" when it
    /// has none. Nothing is inserted after a drive colon, and an empty side returns the other
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a", "b", "a/b")]
    [InlineData("", "b", "b")]
    [InlineData("a", "", "a")]
    [InlineData("c:", "x", "c:x")]
    [InlineData("a\\", "\\b", "a\\b")]
    [InlineData("a", "/b", "a/b")]
    public void Path_combination(string a, string b, string expected) => Assert.Equal(expected, PathUtil.PathCombine(a, b));

    public static TheoryData<RuntimePlatform, string, string> Platforms => new()
    {
        // platform, platform folder in URLs ("" = url unchanged), data folder (with {p} = persistent, {d} = data path)
        { RuntimePlatform.Android, "android/", "{p}/kestrel/" },
        { RuntimePlatform.IPhonePlayer, "ios/", "{p}/kestrel/" },
        { RuntimePlatform.OsxEditor, "ios/", "/apps/kestrel/" },
        { RuntimePlatform.WindowsPlayer, "pc/", "c:/kestrel_pc/" },
        { RuntimePlatform.WindowsEditor, "pc/", "c:/kestrel_edit/" },
        { RuntimePlatform.LinuxPlayer, "pc/", "{p}/" },
        { RuntimePlatform.OsxPlayer, "pc/", "{p}/" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Urls_and_data_folders_per_platform(RuntimePlatform platform, string folder, string dataPath)
    {
        Application.platform = platform;
        var oldData = Application.dataPath;
        // The macOS editor's folder sits beside the data path, so "/apps/game" leads to the
        // "/apps/kestrel/" in its row.
        Application.dataPath = "/apps/game";
        try
        {
            // An empty version is replaced by the application's own, 1.0.5.
            Assert.Equal("https://h/x/" + folder + "1.0.5/", Util.GetWebResUrl("https://h/x/", ""));
            Assert.Equal("https://h/x/" + folder + "2.0.0/", Util.GetWebResUrl("https://h/x/", "2.0.0"));
            var expected = dataPath.Replace("{p}", Application.persistentDataPath).Replace("{d}", Application.dataPath);
            Assert.Equal(expected, Util.DataPath);
            Assert.EndsWith("/", Util.DataPath);
        }
        finally { Application.dataPath = oldData; }
    }

    [Fact]
    public void Other_platforms_keep_the_url_and_use_the_fixed_folder()
    {
        Application.platform = (RuntimePlatform)99; // a platform with no layout of its own
        Assert.Equal("https://h/x/", Util.GetWebResUrl("https://h/x/", null));
        Assert.Equal("c:/kestrel/", Util.DataPath);
    }

    [Fact]
    public void File_urls_are_correct_for_absolute_and_drive_paths()
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal("file://" + Application.persistentDataPath + "/", Util.GetRelativePath());
        Assert.StartsWith("file:///", Util.GetRelativePath());
        Assert.DoesNotContain("file:////", Util.GetRelativePath());
        Application.platform = RuntimePlatform.WindowsPlayer;
        Assert.Equal("file:///c:/kestrel_pc/", Util.GetRelativePath());
    }

    [Fact]
    public void Content_folders_and_constants()
    {
        Application.platform = RuntimePlatform.Android;
        Assert.Equal("jar:file://" + Application.dataPath + "!/assets/", Util.AppContentPath());
        Application.platform = RuntimePlatform.IPhonePlayer;
        Assert.Equal(Application.dataPath + "/Raw/", Util.AppContentPath());
        Application.platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal(Application.dataPath + "/StreamingAssets/", Util.AppContentPath());
        Assert.Equal(10005, AppConst.AppConfigNumber);
        Assert.EndsWith("/mivano/gild_4/pc/1.0.5/", AppConst.WebResUrl);
        Assert.True(Util.IsEditor() == false);
        Application.platform = RuntimePlatform.WindowsPlayer;
        Assert.True(Util.IsEditor());
        Assert.Equal("", LuaConst.GetLuaPathByName("hall"));
    }

    [Fact]
    public void A_content_url_still_being_made_is_taken_at_the_first_read_only()
    {
        string before = AppConst.WebUrl;
        try
        {
            int asked = 0;
            // The counter shows when the function runs: not on registration, but once at the first
            // read, here made through WebResUrl. Later reads use the stored address.
            AppConst.SetWebUrlWhenKnown(() => { asked++; return "https://127.0.0.1:4443/mivano/gild_4/"; });
            Assert.True(AppConst.WebUrlPending);
            Assert.Equal(0, asked);
            Assert.EndsWith(":4443/mivano/gild_4/pc/1.0.5/", AppConst.WebResUrl);
            Assert.Equal("https://127.0.0.1:4443/mivano/gild_4/", AppConst.WebUrl);
            Assert.Equal(1, asked);
            Assert.False(AppConst.WebUrlPending);

            // A server that never came up leaves the URL as it was; a URL set meanwhile wins.
            AppConst.SetWebUrlWhenKnown(() => null);
            Assert.Equal("https://127.0.0.1:4443/mivano/gild_4/", AppConst.WebUrl);
            // Throws if it is called, so the check below also proves that assigning WebUrl
            // discards the waiting function without running it.
            AppConst.SetWebUrlWhenKnown(() => throw new InvalidOperationException("not to be asked"));
            AppConst.WebUrl = before;
            Assert.Equal(before, AppConst.WebUrl);
        }
        finally { AppConst.WebUrl = before; }
    }
}
