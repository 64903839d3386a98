/*
 * Checks the static helpers of Util one group at a time: number and text conversion, hashing and
 * encryption, the device identifier, scene lookups and calls into Lua. Most tests call Util
 * directly; the last goes through the Lua bindings, where overloads must be chosen from Lua's
 * single number type.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class UtilTests : LuaTest
{
    [Theory]
    [InlineData("room_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("tail_", "")]
    public void Uid_keeps_the_text_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData("42", 42)]
    public void Int_rounds_halves_to_even_and_parses_text(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    [Fact]
    public void Float_Long_and_bad_text()
    {
        // Float keeps two decimals, so 1.235 becomes 1.24 and 1.2249 becomes 1.22.
        Assert.Equal(1.24f, Util.Float(1.235));
        Assert.Equal(1.22f, Util.Float(1.2249));
        // This is 2 to the 53rd, up to which a double holds each whole number exactly, so the
        // conversion must not lose a digit.
        Assert.Equal(9007199254740992L, Util.Long(9007199254740992.0));
        // A number with a fraction is rounded, but text with one is refused.
        Assert.Throws<FormatException>(() => Util.Int("4.5"));
    }

    [Fact]
    public void Random_ranges()
    {
        for (int i = 0; i < 200; i++)
        {
            int n = Util.Random(3, 5);
            // The integer form leaves out its upper bound, so 5 must not turn up; equal bounds,
            // checked after the loop, return that value.
            Assert.InRange(n, 3, 4);
            Assert.InRange(Util.Random(1f, 2f), 1f, 2f);
            Assert.InRange(Util.GetRandom(-1f, 1f), -1f, 1f);
        }
        Assert.Equal(7, Util.Random(7, 7));
    }

    [Fact]
    public void Time_and_time_stamp_agree()
    {
        long t = Util.GetTime();
        long stamp = long.Parse(Util.GetTimeStamp());
        // Both are Unix milliseconds. The stamp is read after t, so the difference cannot be
        // negative while the clock runs forward.
        Assert.InRange(stamp - t, 0, 1000);
        Assert.InRange(t - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -1000, 0);
    }

    /// <summary>
    /// A date counts as expired once it lies no more than the given days ahead: 3 days ahead is
    /// within 5 but not within 2. A date already past counts as expired even with -5 days.
    /// </summary>
    [Theory]
    [InlineData(3.0, 5.0, true)]
    [InlineData(3.0, 2.0, false)]
    [InlineData(-1.0, 0.0, true)]
    [InlineData(-1.0, -5.0, true)]
    public void IsExpriredByDay_cases(double daysAhead, double days, bool expected) =>
        Assert.Equal(expected, Util.IsExpriredByDay(DateTime.Now.AddDays(daysAhead), days));

    [Fact]
    public void Md5_of_text_and_files()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        var file = Path.Combine(DataDir, "f.txt");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        // A missing file raises an exception with a fixed message prefix rather than returning an
        // empty hash.
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(DataDir, "missing")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    /// <summary>
    /// Channels stay on the 0 to 255 scale, so 80 gives 128, yet an alpha that is not read stays 1.
    /// Alpha is taken from eight digits; with ten, the fourth pair is ignored too. Text that is too
    /// short or not hexadecimal gives 1 in all four channels.
    /// </summary>
    [Theory]
    [InlineData("ff000080", 255, 0, 0, 128)]
    [InlineData("00ff7f", 0, 255, 127, 1)]
    [InlineData("0a0b0c0d0e", 10, 11, 12, 1)]
    [InlineData("zz0000", 1, 1, 1, 1)]
    [InlineData("", 1, 1, 1, 1)]
    [InlineData("fff", 1, 1, 1, 1)]
    [InlineData("ff0000zz", 1, 1, 1, 1)]
    public void ColorHx16toRGB_gives_byte_valued_channels_or_white(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Util.ColorHx16toRGB(hex));

    [Fact]
    public void AES_uses_zero_padding_and_keeps_it_on_decoding()
    {
        const string key = "a key longer than sixteen bytes", iv = "0123456789abcdef";
        var sixteen = Util.EncodeAES("exactly16bytes!!", key, iv);
        // Sixteen bytes fill one block and no padding block follows, which makes 24 Base64
        // characters; a second block would make 44.
        Assert.Equal(24, sixteen.Length);
        Assert.Equal("exactly16bytes!!", Util.DecodeAES(sixteen, key, iv));
        var five = Util.DecodeAES(Util.EncodeAES("hello", key, iv), key, iv);
        // Decoding leaves the 11 zero characters that filled the block, so a caller has to trim
        // them if it needs the bare text.
        Assert.Equal("hello" + new string('\0', 11), five);
        // Only the first 16 key bytes count; a short key is padded with zeros.
        Assert.Equal(sixteen, Util.EncodeAES("exactly16bytes!!", "a key longer than", iv));
        Assert.Equal(Util.EncodeAES("x", "k", iv), Util.EncodeAES("x", "k\0\0", iv));
        // Unlike the key, the initialisation vector is not padded, and one of 8 bytes is refused.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => Util.EncodeAES("x", key, "short iv"));
        Assert.ThrowsAny<Exception>(() => Util.DecodeAES("not base64!", key, iv));
    }

    [Fact]
    public void Device_identifier_is_made_once_and_kept_in_the_data_folder()
    {
        var id = Util.getUUID();
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(id, Util.getUUID());
        // The file holds exactly the identifier, and callGetUUID below must not replace it.
        Assert.Equal(id, File.ReadAllText(Util.DataPath + DeviceIdentifier.FileName));
        Util.callGetUUID();
        Assert.Equal(id, Util.getUUID());
    }

    [Fact]
    public void PullAppReview_opens_only_web_addresses()
    {
        Util.PullAppReview("file:///etc/passwd");
        // The address is logged even when it is refused, so both this line and the warning appear.
        Assert.Contains(Lines, l => l.Text == "拉起App应用评价：file:///etc/passwd");
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not an http or https URL"));
        Util.PullAppReview("");
    }

    [Fact]
    public void Scene_lookups_and_component_checks()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.transform.SetParent(root.transform);
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform);
        var sibling = new SceneObject("c");
        sibling.transform.SetParent(root.transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b, Util.Child(root.transform, "a/b"));
        Assert.Null(Util.Child(root, "a/x"));
        Assert.Same(sibling, Util.Peer(a, "c"));
        // root has no parent to search under, and the answer is null instead of an exception.
        Assert.Null(Util.Peer(root, "c"));

        var added = Util.CheckAddComponent(a, typeof(BaseLuaRoutine));
        Assert.Same(added, Util.CheckAddComponent(a.transform, typeof(BaseLuaRoutine)));
        // The cast picks the SceneObject overload, since a bare null would also fit the one for
        // transforms.
        Assert.Null(Util.CheckAddComponent((SceneObject?)null, typeof(BaseLuaRoutine)));
        Util.CheckRemoveComponent(a, typeof(BaseLuaRoutine));
        // Removal is checked after a frame because destroyed components and children go away only
        // as the frame runs.
        Frame();
        Assert.Null(a.GetComponent<BaseLuaRoutine>());

        Util.ClearChild(root.transform);
        Frame();
        Assert.Equal(0, root.transform.childCount);
    }

    [Fact]
    public void Call_bridge_reaches_script_functions_by_table_and_name()
    {
        Vm.DoString("Game = { OnInitOK = function(a, b) Game.got = a .. b return 1, 2 end } function Global() return 'g' end");
        Assert.Equal(new object?[] { 1.0, 2.0 }, Util.CallMethod("Game", "OnInitOK", "x", "y"));
        Assert.Equal("xy", Eval("Game.got"));
        Assert.Equal(new object?[] { "g" }, Util.CallMethodFullName("Global"));
        // A table that does not exist gives null, which differs from the array returned by a
        // function that ran.
        Assert.Null(Util.CallMethod("NeverDefined", "OnInitOK"));
    }

    [Fact]
    public void Scripts_reach_the_utilities_through_the_bindings()
    {
        // The remainder test shows that whole arguments reach the integer form of Random; the
        // float form would almost surely return a fraction.
        var r = Vm.DoString(@"
            local U = Kestrel.Util
            local c = U.ColorHx16toRGB('ff000080')
            return U.Uid('room_12_345'), U.md5(''), c.r, c.a, U.Random(1, 3) % 1 == 0,
                   U.Random(0.5, 0.75) <= 0.75, U.Int('7')");
        Assert.Equal(new object?[] { "345", "d41d8cd98f00b204e9800998ecf8427e", 255.0, 128.0, true, true, 7.0 }, r);
        var e = Assert.Throws<Kestrel.Lua.LuaException>(() => Vm.DoString("Kestrel.Util.AddSearchPath('relative/dir', false)"));
        Assert.Contains("relative/dir is not a full path", e.LuaMessage);
        Vm.DoString($"Kestrel.Util.AddSearchPath('{ScriptDir}/Hall', true)");
        // The folder goes to the front of the search list as a pattern with ?, so its modules are
        // found before those of other folders.
        Assert.Equal(ScriptDir + "/Hall/?.lua", LuaMgr.Loader!.SearchPaths[0]);
    }
}
