/*
 * Pins down how DataUtil keeps typed values in StoredPreferences and notices changes made outside
 * it. Beside a value stand two companion entries: an index into DataUtilSecrets.keys, and an MD5
 * text over type, private key, chosen key and value. A read works the digest out again and gives
 * the default when it does not match. The tests therefore write through DataUtil, alter
 * StoredPreferences, its file or the secrets underneath, and read through DataUtil again.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class DataUtilTests : LuaTest
{
    /// <summary>Forgets the loaded preferences (a fresh engine), so the next read comes from the file.</summary>
    void ReadFromFile(bool save = true)
    {
        // Saving must be skipped when a test has edited the file by hand, because it would write
        // the values in memory over the edit.
        if (save) StoredPreferences.Save();
        RestartEngine();
    }

    [Fact]
    public void Every_type_comes_back_as_it_was_stored()
    {
        // The text mixes spaces, plus, percent, the bar used between array items, and characters
        // outside ASCII, so a fault in escaping or unescaping would show up.
        const string text = "a b+c%20d|é 中文 🙂";
        DataUtil.SetInt("i", -7);
        DataUtil.SetInt("min", int.MinValue);
        DataUtil.SetBool("b", true);
        DataUtil.SetFloat("f", 0.5f);
        DataUtil.SetFloat("neg", -3.25f);
        DataUtil.SetString("s", text);
        DataUtil.SetString("empty", "");
        DataUtil.SetFloatArray("a", new[] { 1.5f, 2f, -3f });
        DataUtil.SetVector3("v", new Vector3(1.25f, -2f, 1e-3f));

        // Read back from the file, as the next run would.
        ReadFromFile();

        Assert.Equal(-7, DataUtil.GetInt("i", -1));
        Assert.Equal(int.MinValue, DataUtil.GetDefaultInt("min"));
        Assert.True(DataUtil.GetBool("b", false));
        Assert.Equal(1, StoredPreferences.GetInt("b"));
        Assert.Equal(0.5f, DataUtil.GetFloat("f", 1f));
        Assert.Equal(-3.25f, DataUtil.GetDefaultFloat("neg"));
        Assert.Equal(text, DataUtil.GetString("s", "default"));
        Assert.Equal("", DataUtil.GetString("empty", "default"));
        Assert.Equal(new[] { 1.5f, 2f, -3f }, DataUtil.GetDefaultFloatArray("a"));
        // An array is stored as one escaped string with its items joined by bars, which is why the
        // raw entry has to be unescaped before comparing.
        Assert.Equal("1.5|2|-3", Uri.UnescapeDataString(StoredPreferences.GetString("a")));
        Assert.Equal(new Vector3(1.25f, -2f, 1e-3f), DataUtil.GetVector3("v"));
    }

    [Fact]
    public void Absent_keys_read_as_the_defaults()
    {
        Assert.Equal(-1, DataUtil.GetInt("none", -1));
        Assert.True(DataUtil.GetBool("none", true));
        Assert.False(DataUtil.GetDefaultBool("none"));
        Assert.Equal(2.5f, DataUtil.GetFloat("none", 2.5f));
        Assert.Equal("d", DataUtil.GetString("none", "d"));
        Assert.Empty(DataUtil.GetDefaultFloatArray("none"));
        // The array getter takes a fill value and a length rather than a ready array, and builds {
        // 7, 7, 7 } from them; the GetDefault variants fall back to false or an empty array.
        Assert.Equal(new[] { 7f, 7f, 7f }, DataUtil.GetFloatArray("none", 7f, 3));
        Assert.Equal(Vector3.Zero, DataUtil.GetVector3("none"));
        Assert.False(DataUtil.HasKey("none"));
    }

    [Fact]
    public void The_digest_joins_type_salt_key_and_value_text()
    {
        DataUtil.SetInt("coins", 5);
        DataUtil.SetFloat("ratio", 0.5f);
        // The default of -1 makes a missing index entry fail the range check instead of passing as
        // index 0.
        int i = StoredPreferences.GetInt("coins_used_key", -1);
        Assert.InRange(i, 0, 39);
        Assert.Equal(Util.md5($"int_{DataUtilSecrets.privateKey}_{DataUtilSecrets.keys[i]}_5"), StoredPreferences.GetString("coins_encryption_check"));
        int j = StoredPreferences.GetInt("ratio_used_key", -1);
        // A float enters the digest in thousandths, so 0.5 is written as 500.
        Assert.Equal(Util.md5($"float_{DataUtilSecrets.privateKey}_{DataUtilSecrets.keys[j]}_500"), StoredPreferences.GetString("ratio_encryption_check"));
    }

    [Fact]
    public void Values_changed_behind_the_stores_back_read_as_the_defaults()
    {
        DataUtil.SetInt("coins", 5);
        Assert.Equal(5, DataUtil.GetInt("coins", -1));
        // Writing straight to StoredPreferences leaves the companions as they were, so the digest
        // still belongs to 5 and the read rejects 6.
        StoredPreferences.SetInt("coins", 6);
        Assert.Equal(-1, DataUtil.GetInt("coins", -1));

        // A change below the third decimal keeps the same digest; a bigger one does not.
        DataUtil.SetFloat("f", 0.5f);
        // 0.5004 still comes to 500 thousandths, so it passes and is returned exactly as stored;
        // 0.502 comes to 502 and fails.
        StoredPreferences.SetFloat("f", 0.5004f);
        Assert.Equal(0.5004f, DataUtil.GetFloat("f", 1f));
        StoredPreferences.SetFloat("f", 0.502f);
        Assert.Equal(1f, DataUtil.GetFloat("f", 1f));

        // A value written without a digest, and key indices outside 0 to 39.
        StoredPreferences.SetString("plain", "hello");
        Assert.Equal("d", DataUtil.GetString("plain", "d"));
        DataUtil.SetInt("k", 3);
        // 40 is the first index past the end of the forty keys. An index outside the range has to
        // lead to the default, not to an out-of-range exception.
        foreach (var index in new[] { 40, -1, int.MaxValue })
        {
            StoredPreferences.SetInt("k_used_key", index);
            Assert.Equal(-1, DataUtil.GetInt("k", -1));
        }

        // A tampered array reads as the default array; one whose text does not parse too.
        DataUtil.SetFloatArray("arr", new[] { 1f, 2f });
        // This is 1|3 in the escaped form the store itself uses, so the text is well formed and
        // only the digest gives the change away.
        StoredPreferences.SetString("arr", "1%7C3");
        Assert.Empty(DataUtil.GetDefaultFloatArray("arr"));
        Assert.Equal(new[] { 7f, 7f }, DataUtil.GetFloatArray("arr", 7f, 2));
        DataUtil.SetString("arr", "1|x|3");
        Assert.Equal(new[] { 7f }, DataUtil.GetFloatArray("arr", 7f, 1));
        // Two numbers cannot fill three components, so the result is the zero vector and not a
        // partly filled one.
        DataUtil.SetString("two", "1|2");
        Assert.Equal(Vector3.Zero, DataUtil.GetVector3("two"));
    }

    [Fact]
    public void A_hand_edited_preferences_file_reads_as_the_defaults()
    {
        DataUtil.SetInt("level", 12);
        DataUtil.SetString("name", "Ann");
        StoredPreferences.Save();
        var path = StoredPreferences.FilePath;
        var json = File.ReadAllText(path);
        // This guards the edit below: if the file were laid out differently, Replace would change
        // nothing and the test would be checking an untouched file.
        Assert.Contains("\"level\": 12", json);
        File.WriteAllText(path, json.Replace("\"level\": 12", "\"level\": 99").Replace("\"Ann\"", "\"Bob\""));
        ReadFromFile(save: false);
        Assert.Equal(0, DataUtil.GetDefaultInt("level"));
        Assert.Equal("", DataUtil.GetDefaultString("name"));
    }

    [Fact]
    public void Numbers_use_the_invariant_culture_whatever_the_locale()
    {
        // Kept so that the finally block can put it back even when an assertion fails, and later
        // code does not run under a foreign locale.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German and French write a decimal comma. Storing under one and reading under the
            // other works only if both directions ignore the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            DataUtil.SetFloat("f", 1.5f);
            DataUtil.SetFloatArray("a", new[] { 1.5f, -2.25f });
            DataUtil.SetFloat("big", 123456.789f);
            Assert.Equal("1.5|-2.25", Uri.UnescapeDataString(StoredPreferences.GetString("a")));

            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(1.5f, DataUtil.GetFloat("f", 0f));
            Assert.Equal(new[] { 1.5f, -2.25f }, DataUtil.GetDefaultFloatArray("a"));
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(123456.789f, DataUtil.GetFloat("big", 0f));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Empty_arrays_keep_the_old_value_and_delete_removes_the_companions()
    {
        DataUtil.SetFloatArray("a", new[] { 4f });
        // Empty and null arrays are ignored rather than stored, so 4 stays; removing a value takes
        // DeleteKey, which clears the index and digest entries with it.
        DataUtil.SetFloatArray("a", Array.Empty<float>());
        DataUtil.SetFloatArray("a", null);
        Assert.Equal(new[] { 4f }, DataUtil.GetDefaultFloatArray("a"));

        Assert.True(DataUtil.HasKey("a"));
        DataUtil.DeleteKey("a");
        Assert.False(DataUtil.HasKey("a"));
        Assert.False(StoredPreferences.HasKey("a_encryption_check"));
        Assert.False(StoredPreferences.HasKey("a_used_key"));

        DataUtil.SetInt("x", 1);
        StoredPreferences.SetString("other", "kept?");
        // Clearing empties the whole preference store, including entries that were never written
        // through DataUtil.
        DataUtil.ClearAll();
        Assert.False(StoredPreferences.HasKey("x"));
        Assert.False(StoredPreferences.HasKey("other"));
    }

    /// <summary>
    /// Empty text gives empty text instead of a digest. The row of 80 digits is longer than one
    /// 64-byte MD5 block, and the Chinese row tells UTF-8 from other encodings.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void GetMD5ForString_is_the_RFC_1321_digest_of_the_UTF8_bytes(string text, string md5) =>
        Assert.Equal(md5, DataUtil.GetMD5ForString(text));

    [Fact]
    public void ByteArrayToString_pads_to_32_digits()
    {
        Assert.Equal("", DataUtil.ByteArrayToString(null));
        Assert.Equal("", DataUtil.ByteArrayToString(Array.Empty<byte>()));
        // Two bytes give four hex digits, padded on the left with 28 zeros. Padding sets a minimum
        // only: 17 bytes give 34 digits, and null or no bytes give no digits.
        Assert.Equal(new string('0', 28) + "0aff", DataUtil.ByteArrayToString(new byte[] { 0x0a, 0xff }));
        Assert.Equal(34, DataUtil.ByteArrayToString(new byte[17]).Length);
    }

    [Fact]
    public void The_secrets_are_a_setting_and_other_secrets_do_not_read_old_values()
    {
        DataUtil.SetInt("coins", 5);
        // The stored digest was made with the former private key, so it no longer matches and the
        // default is returned. The failed read leaves the entry alone: after Reload the 5 is
        // readable again.
        DataUtilSecrets.privateKey = "A1234567890123456789";
        Assert.Equal(-1, DataUtil.GetInt("coins", -1));
        DataUtilSecrets.Reload();
        Assert.Equal(5, DataUtil.GetInt("coins", -1));
        // A list of one key and a list of forty equal keys are both refused, and the forty
        // distinct keys in use stay in place.
        Assert.Throws<ArgumentException>(() => DataUtilSecrets.keys = new[] { "short" });
        Assert.Throws<ArgumentException>(() => DataUtilSecrets.keys = Enumerable.Repeat("abcdefgh", 40).ToArray());
        Assert.Equal(40, DataUtilSecrets.keys.Distinct().Count());
    }

    [Fact]
    public void Scripts_use_the_store_by_its_class_name()
    {
        // The script reaches the class both through the Kestrel table and through Reflect.Class,
        // and both must see the same store. Lua tables convert to float arrays, and whole numbers
        // return as double.
        var r = Vm.DoString(@"
            local D = Kestrel.DataUtil
            D.SetInt('lvl', 9)
            D.SetString('who', 'Zoë + 1')
            D.SetFloatArray('xs', { 1.5, -2 })
            D.SetVector3('v', Vector3(1, 2, 3))
            local R = Reflect.Class('DataUtil')
            local v = D.GetVector3('v')
            return D.GetInt('lvl', -1), R.GetString('who', ''), v.y, D.GetBool('none', true)");
        Assert.Equal(new object?[] { 9.0, "Zoë + 1", 2.0, true }, r);
        Assert.Equal(new[] { 1.5f, -2f }, DataUtil.GetDefaultFloatArray("xs"));
    }
}
