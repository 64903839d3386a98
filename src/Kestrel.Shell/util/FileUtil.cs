/*
 * Carries out file operations that scripts ask for, so that a failing one ends in a log entry
 * instead of an exception. The Guard overloads have ScriptPaths.Resolve turn the script's path
 * into a full one, stop when that gives null, and otherwise run the operation's delegate inside a
 * try. Move and Copy have two paths, so they resolve both themselves and then use Try directly.
 * FileStreamUtil goes through the same Guard overloads, so a change to them reaches its reads and
 * writes too.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Whole-file reads and writes, existence tests, deletes, copies, moves and listings for the scripts. Every
/// failure is caught, logged with its full text and answered with an empty result; every path is taken
/// inside the data folder (<see cref="ScriptPaths"/>), and one outside it is refused the same way.
/// </summary>
public static class FileUtil
{
    /// <summary>
    /// Keeps a byte-order mark out of written files; ReadAllText still decodes them correctly
    /// because it falls back to UTF-8.
    /// </summary>
    static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllBytes(string path, byte[] bytes) => Guard(nameof(WriteAllBytes), path, full =>
    {
        // Runs inside the guarded delegate, so a folder that cannot be made is logged like a
        // failed write.
        CreateParent(full);
        File.WriteAllBytes(full, bytes ?? Array.Empty<byte>());
    });

    public static void WriteAllText(string path, string text) => Guard(nameof(WriteAllText), path, full =>
    {
        CreateParent(full);
        File.WriteAllText(full, text ?? "", s_Utf8);
    });

    public static void WriteAllLines(string path, string[] lines) => Guard(nameof(WriteAllLines), path, full =>
    {
        CreateParent(full);
        File.WriteAllLines(full, lines ?? Array.Empty<string>(), s_Utf8);
    });

    /// <summary>
    /// A missing file gives an empty array without a log entry, so callers cannot tell it from an
    /// empty file.
    /// </summary>
    public static byte[] ReadAllBytes(string path) =>
        Guard(nameof(ReadAllBytes), path, Array.Empty<byte>(), full => File.Exists(full) ? File.ReadAllBytes(full) : Array.Empty<byte>());

    /// <summary>The file's text (its byte-order mark decides the encoding, UTF-8 otherwise); "" when there is no such file.</summary>
    public static string ReadAllText(string path) =>
        Guard(nameof(ReadAllText), path, "", full => File.Exists(full) ? File.ReadAllText(full) : "");

    public static string[] ReadAllLines(string path) =>
        Guard(nameof(ReadAllLines), path, Array.Empty<string>(), full => File.Exists(full) ? File.ReadAllLines(full) : Array.Empty<string>());

    public static bool ExistFile(string path) => Guard(nameof(ExistFile), path, false, File.Exists);

    public static bool ExistFolder(string path) => Guard(nameof(ExistFolder), path, false, Directory.Exists);

    public static void DeleteFile(string path) => Guard(nameof(DeleteFile), path, full =>
    {
        if (File.Exists(full)) File.Delete(full);
    });

    public static void DeleteFolder(string path, bool recursive) => Guard(nameof(DeleteFolder), path, full =>
    {
        // The throw is caught by Try, so the script sees only a log entry and nothing is deleted.
        if (full == Path.TrimEndingDirectorySeparator(Path.GetFullPath(Util.DataPath)))
            throw new IOException("the data folder itself is not deleted by scripts; delete what is inside it");
        // Without recursive, a folder that still has content makes Delete throw, and it stays in
        // place.
        if (Directory.Exists(full)) Directory.Delete(full, recursive);
    });

    public static void CheckFolderCreate(string folder) => Guard(nameof(CheckFolderCreate), folder, full => Util.CheckDirectoryCreate(full));

    /// <summary>The folder part of the path.</summary>
    public static string? GetDirectoryName(string path) => Path.GetDirectoryName(path);

    public static void Move(string source, string target)
    {
        var from = ScriptPaths.Resolve(source, nameof(Move));
        var to = ScriptPaths.Resolve(target, nameof(Move));
        // Both paths must resolve before anything is touched, so a refused target leaves the
        // source as it was.
        if (from is null || to is null) return;
        // No overwrite is asked for, so an existing target makes the move fail; the target's
        // folder is not created either.
        Try(nameof(Move), () => File.Move(from, to));
    }

    public static void Copy(string source, string target, bool overwrite)
    {
        var from = ScriptPaths.Resolve(source, nameof(Copy));
        var to = ScriptPaths.Resolve(target, nameof(Copy));
        if (from is null || to is null) return;
        Try(nameof(Copy), () => File.Copy(from, to, overwrite));
    }

    /// <summary>Every file of the folder (depth 0) or of it and its subfolders (depth 1) matching the pattern ("*", "?"); null on failure.</summary>
    public static string[]? GetFiles(string folder, string pattern, int depth)
    {
        if (string.IsNullOrEmpty(pattern) || pattern.Contains("..") || pattern.IndexOfAny(new[] { '/', '\\' }) >= 0)
        {
            Log.Error($"GetFiles: the pattern '{pattern}' must be a file name pattern with * and ? (no folders, no '..')");
            return null;
        }
        if (depth is not (0 or 1))
        {
            Log.Error($"GetFiles: the depth {depth} is neither 0 (the folder only) nor 1 (with its subfolders)");
            return null;
        }
        // A missing folder throws and so gives null, while an existing folder without matches
        // gives an empty array.
        return Guard(nameof(GetFiles), folder, null, full =>
            Directory.GetFiles(full, pattern, depth == 0 ? SearchOption.TopDirectoryOnly : SearchOption.AllDirectories));
    }

    static void CreateParent(string full)
    {
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Util.CheckDirectoryCreate(dir);
    }

    internal static void Guard(string operation, string path, Action<string> work)
    {
        if (ScriptPaths.Resolve(path, operation) is { } full) Try(operation, () => work(full));
    }

    /// <summary>
    /// Returns the caller's failed value both for a refused path and for an exception in work.
    /// </summary>
    internal static T Guard<T>(string operation, string path, T failed, Func<string, T> work)
    {
        if (ScriptPaths.Resolve(path, operation) is not { } full) return failed;
        try
        {
            return work(full);
        }
        catch (Exception e)
        {
            Log.Error($"FileUtil.{operation} {path} failed: {e}");
            return failed;
        }
    }

    /// <summary>
    /// Expects paths already resolved by the caller, since it only catches and logs.
    /// </summary>
    static void Try(string operation, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Error($"FileUtil.{operation} failed: {e}");
        }
    }
}
