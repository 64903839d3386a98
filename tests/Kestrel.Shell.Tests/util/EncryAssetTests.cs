/*
 * Covers the XOR scrambling in EncryAsset, the error codes its writers return, and the FileUtility
 * routine that fetches a file into scrambled storage. PackXor works in place and undoes itself
 * when given the same pad; without a pad it derives one from the byte count, so data can be
 * unscrambled only at its full length. The fetch test relies on that by unscrambling the stored
 * bytes with a null pad.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class EncryAssetTests : ShellTest
{
    [Fact]
    public void The_pad_is_its_own_inverse_and_without_one_depends_on_the_byte_count()
    {
        var original = Encoding.UTF8.GetBytes("the scrambled asset's bytes");
        // A clone is needed because PackXor overwrites the array it is given.
        var bytes = (byte[])original.Clone();
        EncryAsset.PackXor(bytes, "pad");
        Assert.NotEqual(original, bytes);
        Assert.Equal((byte)(original[0] ^ 'p'), bytes[0]);
        // The three-letter pad repeats, so byte 3 meets 'p' again, as byte 0 did.
        Assert.Equal((byte)(original[3] ^ 'p'), bytes[3]);
        EncryAsset.PackXor(bytes, "pad");
        Assert.Equal(original, bytes);

        // The derived pad keeps its format: the MD5 text of "{secret}_{count + addend}".
        Assert.Equal(FileUtility.GetMD5ForString($"{EncryAsset.Secret}_{10 + EncryAsset.Addend}"), EncryAsset.DefaultPad(10));
        Assert.NotEqual(EncryAsset.DefaultPad(10), EncryAsset.DefaultPad(11));
        // XOR with zero leaves the pad itself, so the scrambled zeros show the first ten
        // characters of the derived pad.
        var zeros = new byte[10];
        EncryAsset.PackXor(zeros, null);
        Assert.Equal(Encoding.ASCII.GetBytes(EncryAsset.DefaultPad(10)[..10]), zeros);
    }

    [Fact]
    public void Writes_answer_codes_told_by_the_operating_system_error()
    {
        var dir = TempFolder("encry");
        Directory.CreateDirectory(dir);
        Assert.Equal(DownLoadErrorCode.None, EncryAsset.WriteEncryText(Path.Combine(dir, "a.bin"), "abc", "k"));
        Assert.Equal(new[] { (byte)('a' ^ 'k'), (byte)('b' ^ 'k'), (byte)('c' ^ 'k') }, File.ReadAllBytes(Path.Combine(dir, "a.bin")));
        // The writer does not create missing folders; it reports the failure as a code and logs it
        // instead of throwing.
        Assert.Equal(DownLoadErrorCode.IOException, EncryAsset.WriteAllText(Path.Combine(dir, "no", "such", "folder", "a.bin"), "abc"));
        if (File.Exists("/dev/full")) // writes there always find the disk full
            Assert.Equal(DownLoadErrorCode.DiskFull, EncryAsset.WriteAllBytes("/dev/full", new byte[] { 1, 2, 3 }));
        Assert.Contains(Logs.Errors, e => e.Contains("(IOException)"));
    }

    [Fact]
    public void A_built_in_file_is_fetched_into_scrambled_storage()
    {
        var dir = TempFolder("encry-fetch");
        Directory.CreateDirectory(dir);
        var source = Path.Combine(dir, "builtin.txt");
        File.WriteAllText(source, "built in");
        var host = new SceneObject("Host").AddComponent<RoutineManager>();
        var codes = new List<DownLoadErrorCode>();
        host.StartRoutine(FileUtility.DownEncryStreamingAssets(new Uri(source).AbsoluteUri, Path.Combine(dir, "stored.bin"), codes.Add));
        host.StartRoutine(FileUtility.DownEncryStreamingAssets(new Uri(Path.Combine(dir, "missing.txt")).AbsoluteUri, Path.Combine(dir, "never.bin"), codes.Add));
        // Both routines report into the same list, so the test waits for two codes and does not
        // assume which comes first.
        StepUntil(() => codes.Count == 2);
        Assert.Contains(DownLoadErrorCode.None, codes);
        Assert.Contains(DownLoadErrorCode.IOException, codes);
        var stored = File.ReadAllBytes(Path.Combine(dir, "stored.bin"));
        EncryAsset.PackXor(stored, null);
        Assert.Equal("built in", Encoding.UTF8.GetString(stored));
        // A failed fetch must not leave a target file behind.
        Assert.False(File.Exists(Path.Combine(dir, "never.bin")));
    }
}
