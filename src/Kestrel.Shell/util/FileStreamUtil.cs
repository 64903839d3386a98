using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Writes of bytes or UTF-8 text with a chosen open mode, and a whole-file UTF-8 read, for the scripts:
/// failures are logged and answered with nothing, paths are taken inside the data folder. Open modes:
/// 1 create new, 2 create (replace), 3 open, 4 open or create, 5 truncate, 6 append.
/// </summary>
public static class FileStreamUtil
{
    public static void Write(string path, byte[] bytes, int mode)
    {
        if (Mode(mode, nameof(Write)) is not { } fileMode) return;
        FileUtil.Guard(nameof(Write), path, full =>
        {
            CreateParent(full);
            using var stream = new FileStream(full, fileMode, FileAccess.Write);
            stream.Write(bytes ?? Array.Empty<byte>());
        });
    }

    /// <summary>
    /// Writes the text as UTF-8 with the open mode (a missing file is created); a write that starts at the
    /// beginning of the file puts the UTF-8 byte-order mark first, an append to an existing file does not.
    /// </summary>
    public static void Write(string path, string text, int mode)
    {
        if (Mode(mode, nameof(Write)) is not { } fileMode) return;
        FileUtil.Guard(nameof(Write), path, full =>
        {
            CreateParent(full);
            using var stream = new FileStream(full, File.Exists(full) ? fileMode : FileMode.Create, FileAccess.Write);
            using var writer = new StreamWriter(stream, Encoding.UTF8);
            writer.Write(text ?? "");
        });
    }

    /// <summary>The file as UTF-8 (a byte-order mark is skipped); "" when there is no such file.</summary>
    public static string ReadString(string path) =>
        FileUtil.Guard(nameof(ReadString), path, "", full => File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : "");

    static FileMode? Mode(int mode, string operation)
    {
        if (mode is >= 1 and <= 6) return (FileMode)mode;
        Log.Error($"FileStreamUtil.{operation}: {mode} is not an open mode (1 create new, 2 create, 3 open, 4 open or create, 5 truncate, 6 append); nothing was written");
        return null;
    }

    static void CreateParent(string full)
    {
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Util.CheckDirectoryCreate(dir);
    }
}
