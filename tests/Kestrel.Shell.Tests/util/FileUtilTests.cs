/*
 * Runs FileUtil and FileStreamUtil from Lua scripts and checks the outcome both in the script's
 * own variables and on disk. Relative paths are resolved under Util.DataPath, and a path that
 * leaves it is refused with a logged error and an empty answer instead of an exception. Scripts
 * store their results in globals, meaning names without local, so that Eval can read them once
 * DoString has returned. The order of calls inside a script matters, since later steps use files
 * made by earlier ones.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>The scripts' file operations, called from Lua, all inside the data folder.</summary>
public sealed class FileUtilTests : LuaTest
{
    /// <summary>
    /// Gives the real location of a script's relative path, so a test can look at the file without
    /// going through the code it is testing.
    /// </summary>
    string Data(string relative) => Path.Combine(Util.DataPath, relative);

    [Fact]
    public void Scripts_write_read_list_copy_move_and_delete_inside_the_data_folder()
    {
        Vm.DoString("""
            local F = Kestrel.FileUtil
            F.WriteAllText("a/b/c.txt", "héllo")          -- missing folders are made
            F.WriteAllBytes("bin/x.dat", "\0\1\2")
            F.WriteAllLines("lines.txt", { "one", "two" })
            text = F.ReadAllText("a/b/c.txt")
            raw = F.ReadAllBytes("a/b/c.txt")
            bytes = F.ReadAllBytes("bin/x.dat")
            lines = F.ReadAllLines("lines.txt")
            F.Copy("a/b/c.txt", "a/copy.txt", false)
            F.Move("a/copy.txt", "moved.txt")
            files = F.GetFiles("a", "*.txt", 1)
            top = F.GetFiles("a", "*.txt", 0)
            existed = { F.ExistFile("moved.txt"), F.ExistFile("a/copy.txt"), F.ExistFolder("a/b") }
            F.DeleteFile("moved.txt")
            F.DeleteFolder("a", true)
            gone = { F.ExistFile("moved.txt"), F.ExistFolder("a") }
            missing = { F.ReadAllText("nothing.txt"), F.ReadAllText("bin"), #F.ReadAllBytes("nothing"), #F.ReadAllLines("nothing") }
            """);
        Assert.Equal("héllo", Eval("text"));
        // The é takes two bytes, so five letters make six; a byte-order mark would make it nine.
        Assert.Equal(6, Convert.ToInt32(Eval("#raw"))); // UTF-8 without a byte-order mark
        Assert.Equal(3, Convert.ToInt32(Eval("#bytes")));
        // Arrays come to scripts as tables read from 1.
        Assert.Equal("one|two", Eval("lines[1] .. '|' .. lines[2]"));
        // Option 1 searches subfolders and finds only a/b/c.txt, since the copy has already been
        // moved out of the folder. Option 0 looks in the folder itself, which by then holds no
        // text file.
        Assert.Equal(1, Convert.ToInt32(Eval("#files")));
        Assert.Equal(0, Convert.ToInt32(Eval("#top")));
        Assert.Equal(true, Eval("existed[1] and not existed[2] and existed[3]"));
        Assert.Equal(true, Eval("not gone[1] and not gone[2]"));
        Assert.Equal(true, Eval("missing[1] == '' and missing[2] == '' and missing[3] == 0 and missing[4] == 0"));
        Assert.Empty(Errors); // a missing file or a folder's path is no failure
    }

    /// <summary>
    /// The rows cover a direct step up, a step up hidden behind a subfolder, an absolute path and
    /// no path.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/tmp/kestrel-outside.txt")]
    [InlineData("")]
    public void A_path_outside_the_data_folder_is_refused_with_a_log_line_and_the_empty_answer(string path)
    {
        Vm["p"] = path;
        Vm.DoString("""
            local F, S = Kestrel.FileUtil, Kestrel.FileStreamUtil
            F.WriteAllText(p, "x")
            S.Write(p, "x", 2)
            F.Copy("inside.txt", p, true)
            answers = { F.ReadAllText(p), #F.ReadAllBytes(p), F.ExistFile(p), F.GetFiles(p, "*", 0) == nil, S.ReadString(p) }
            """);
        Assert.Equal(true, Eval("answers[1] == '' and answers[2] == 0 and answers[3] == false and answers[4] and answers[5] == ''"));
        // Eight calls receive the bad path, three that write and five that read, and at least
        // seven of them must log a line.
        Assert.True(Errors.Count() >= 7);
        Assert.All(Errors, e => Assert.Contains(path == "" ? "no path was given" : "outside the data folder", e));
        // The log alone does not prove a refusal, so the places the paths point to are checked on
        // disk as well.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Util.DataPath, "..", "outside.txt"))));
        Assert.False(File.Exists("/tmp/kestrel-outside.txt"));
    }

    [Fact]
    public void Stream_writes_follow_their_open_mode_and_mark_utf8_only_at_the_start()
    {
        // The last argument carries the numbers of .NET's FileMode: 1 CreateNew, 2 Create, 4
        // OpenOrCreate, 6 Append.
        Vm.DoString("""
            local S = Kestrel.FileStreamUtil
            S.Write("log.txt", "first", 6)      -- append to a missing file creates it
            S.Write("log.txt", " second", 6)    -- append to an existing one adds at the end
            appended = S.ReadString("log.txt")
            S.Write("log.txt", "new", 2)        -- create replaces
            replaced = S.ReadString("log.txt")
            S.Write("log.txt", "x", 1)          -- create new fails on an existing file
            S.Write("raw.bin", Kestrel.FileUtil.ReadAllBytes("none"), 4)
            S.Write("log.txt", "y", 9)          -- no such mode
            """);
        // A second byte-order mark written by the append would sit in the middle of the text and
        // break this comparison.
        Assert.Equal("first second", Eval("appended"));
        Assert.Equal("new", Eval("replaced"));
        var bytes = File.ReadAllBytes(Data("log.txt"));
        // One mark followed by the replaced text also shows that the two failing writes, with
        // modes 1 and 9, left the file untouched.
        Assert.Equal(Encoding.UTF8.GetPreamble().Concat("new"u8.ToArray()), bytes);
        Assert.Contains(Errors, e => e.Contains("FileUtil.Write") && e.Contains("already exists"));
        Assert.Contains(Errors, e => e.Contains("9 is not an open mode"));
        // Reading a missing file gave an empty array, and writing that array still creates the
        // file.
        Assert.True(File.Exists(Data("raw.bin")));
    }
}
