/*
 * Checks the file helpers in FileUtility: MD5 texts, splitting and renaming of paths, replacing
 * copies and moves, deep copies, encoding detection and lenient reading. Tests that need real
 * files build them under m_Dir through At, while the path-name tests work on text alone. Missing
 * files and bad JSON mostly lead to an empty, zero or null answer, whereas a copy that cannot
 * finish raises.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class FileUtilityTests : ShellTest
{
    readonly string m_Dir;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder is set up before each one
    /// runs.
    /// </summary>
    public FileUtilityTests()
    {
        m_Dir = TempFolder("fileutility");
        Directory.CreateDirectory(m_Dir);
    }

    string At(string relative) => Path.Combine(m_Dir, relative);

    [Fact]
    public void Md5_texts_of_texts_bytes_and_files()
    {
        Assert.Equal("", FileUtility.GetMD5ForString(""));
        Assert.Equal("", FileUtility.GetMD5ForString(null));
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", FileUtility.GetMD5ForString("hello"));
        Assert.Equal("", FileUtility.ByteArrayToString(Array.Empty<byte>()));
        // One byte gives two hex digits, padded on the left to 32.
        Assert.Equal("0000000000000000000000000000000a", FileUtility.ByteArrayToString(new byte[] { 10 }));
        File.WriteAllBytes(At("empty"), Array.Empty<byte>());
        File.WriteAllText(At("hello"), "hello");
        // An empty file has a digest, unlike empty text, which gives an empty result; a missing
        // file gives an empty result too.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileUtility.GetMd5ForFile(At("empty"))); // the digest of no bytes
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", FileUtility.GetMd5ForFile(At("hello")));
        Assert.Equal("", FileUtility.GetMd5ForFile(At("missing")));
    }

    /// <summary>
    /// The numbers are the start of the base name, its length up to the first dot or question mark,
    /// the position of the last dot, and the suffix length with its dot. In a/b/name.tar.gz?v=1 the
    /// name starts at 4 with 4 letters, the last dot is at 12 and .gz counts 3. Without a dot the
    /// position is the path's length. A dot inside the query, as in name?v=1.2, is still reported,
    /// at 8, but with suffix length 0.
    /// </summary>
    [Theory]
    [InlineData("name.png", 0, 4, 4, 4)]
    [InlineData("a/b/name.tar.gz?v=1", 4, 4, 12, 3)]
    [InlineData("dir\\name?x", 4, 4, 10, 0)]
    [InlineData("noext", 0, 5, 5, 0)]
    [InlineData("name?v=1.2", 0, 4, 8, 0)]
    [InlineData("a/", 2, 0, 2, 0)]
    public void Path_names_are_analysed_from_their_last_separator(string path, int start, int length, int dot, int suffix)
    {
        FileUtility.AnalysePathName(path, out int s, out int l, out int d, out int x);
        Assert.Equal((start, length, dot, suffix), (s, l, d, x));
    }

    /// <summary>
    /// Only the base name up to its first dot is hashed; folders, the whole chain of suffixes and
    /// the query stay. A path with no base name comes back unchanged, so the last two rows have no
    /// placeholder to fill.
    /// </summary>
    [Theory]
    [InlineData("name.png", "{0}.png")]
    [InlineData("name.tar.gz", "{0}.tar.gz")]
    [InlineData("a/b/name.png?v=3", "a/b/{0}.png?v=3")]
    [InlineData("name?v=3", "{0}?v=3")]
    [InlineData("a/", "a/")]
    [InlineData("", "")]
    public void File_names_are_replaced_by_the_md5_of_their_base_name(string path, string expected)
    {
        Assert.Equal(string.Format(expected, FileUtility.GetMD5ForString("name")), FileUtility.GetFileNameMd5(path));
    }

    [Fact]
    public void Replacing_copies_and_moves_keep_a_whole_target_and_leave_nothing_beside_it()
    {
        File.WriteAllText(At("src"), "new");
        File.WriteAllText(At("dst"), "old");
        FileUtility.Copy(At("src"), At("dst"));
        Assert.Equal(("new", "new"), (File.ReadAllText(At("src")), File.ReadAllText(At("dst"))));
        File.WriteAllText(At("src"), "newer");
        FileUtility.Move(At("src"), At("dst"));
        Assert.Equal("newer", File.ReadAllText(At("dst")));
        Assert.False(File.Exists(At("src")));
        FileUtility.Move(At("missing"), At("dst")); // a missing source leaves the target
        Assert.Equal("newer", File.ReadAllText(At("dst")));
        // A copy that cannot finish (onto a folder) raises and keeps what was there.
        Directory.CreateDirectory(At("folder"));
        File.WriteAllText(At("src"), "x");
        Assert.ThrowsAny<IOException>(() => FileUtility.Copy(At("src"), At("folder")));
        Assert.True(Directory.Exists(At("folder")));
        // Listing the folder shows that neither the finished copies nor the failed one left a
        // temporary file beside the target.
        Assert.Equal(new[] { "dst", "src" }, Directory.GetFiles(m_Dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_deep_copy_maps_every_file_by_its_relative_path_and_says_what_it_made()
    {
        // The source folder's own path also appears inside a file's name: only the relative path counts.
        var source = At("tree");
        // A folder, not a file, carries the excluded suffix here. Files directly inside it are
        // left out, but the folder itself is still made and its subfolder is copied, so d.txt
        // arrives while c.txt does not.
        Directory.CreateDirectory(Path.Combine(source, "sub", "skip.tmp"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "sub", "tree_b.txt"), "b");
        File.WriteAllText(Path.Combine(source, "sub", "skip.tmp", "c.txt"), "c");
        Directory.CreateDirectory(Path.Combine(source, "sub", "skip.tmp", "deeper"));
        File.WriteAllText(Path.Combine(source, "sub", "skip.tmp", "deeper", "d.txt"), "d");
        var made = new List<string>();
        var target = At("copy");
        // The callback receives each path as it is made, and the suffixes to leave out come as one
        // comma-separated text.
        FileUtility.DeepCopy(source, target, made.Add, ".tmp,.bak");
        // Each folder it had to make, then each file copied into it.
        Assert.Equal(target, made[0]);
        // A folder is reported before its contents. The exact list also proves that c.txt was
        // never announced.
        Assert.Equal(new[] { "a.txt", "sub", "sub/tree_b.txt", "sub/skip.tmp", "sub/skip.tmp/deeper", "sub/skip.tmp/deeper/d.txt" },
            made.Skip(1).Select(p => Path.GetRelativePath(target, p)));
        Assert.Equal("b", File.ReadAllText(Path.Combine(target, "sub", "tree_b.txt")));
        Assert.False(File.Exists(Path.Combine(target, "sub", "skip.tmp", "c.txt")));
        Assert.True(FileUtility.CheckHasEndsWith("x.tmp", new[] { ".bak", ".tmp" }));
        Assert.False(FileUtility.CheckHasEndsWith(null, new[] { ".tmp" }));
    }

    /// <summary>
    /// The UTF-32 mark FF FE 00 00 begins with the UTF-16 mark FF FE, so testing the shorter one
    /// first would report UTF-16 for the first row. Unmarked, empty and missing files all fall back
    /// to UTF-8.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0, 0, 0x41, 0, 0, 0 }, "utf-32")]
    [InlineData(new byte[] { 0, 0, 0xFE, 0xFF, 0, 0, 0, 0x41 }, "utf-32BE")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "utf-8")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x41, 0 }, "utf-16")]
    [InlineData(new byte[] { 0xFE, 0xFF, 0, 0x41 }, "utf-16BE")]
    [InlineData(new byte[] { 0x41, 0x42 }, "utf-8")]
    [InlineData(new byte[0], "utf-8")]
    public void The_encoding_is_told_by_the_longest_matching_mark_and_is_utf8_without_one(byte[] bytes, string name)
    {
        File.WriteAllBytes(At("text"), bytes);
        Assert.Equal(name, FileUtility.GetFileEncoding(At("text")).WebName);
        Assert.Equal("utf-8", FileUtility.GetFileEncoding(At("missing")).WebName);
    }

    [Fact]
    public void Json_that_does_not_parse_is_an_empty_value_and_sizes_of_missing_files_are_zero()
    {
        // Input that does not parse gives an empty JSON object instead of an exception, so a
        // caller cannot tell it from a real empty object.
        Assert.Empty(FileUtility.ByteToJson("not json"u8.ToArray()).AsObject());
        Assert.Empty(FileUtility.StrToJson("{").AsObject());
        Assert.Equal(2, (int)FileUtility.StrToJson("""{"a": 2}""")["a"]!);
        Assert.Equal(0, FileUtility.GetFileSize(At("missing")));
        // The two readers differ when there is nothing to read: the byte reader answers null for a
        // missing file, while the text reader answers empty text for an empty path.
        Assert.Null(FileUtility.ReadAllBytes(At("missing")));
        Assert.Equal("", FileUtility.ReadAllText(""));
    }
}
