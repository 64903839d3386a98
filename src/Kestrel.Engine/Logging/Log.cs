using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// The engine log: UTF-8 lines with a time and a level, written to the console and,
/// when a file is set, to that file. One switch turns all of it on or off.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    static readonly object s_lock = new();
    static StreamWriter? s_file;
    static string? s_filePath;

    /// <summary>Switches the whole log on or off.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether lines also go to the console (standard error).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console; the file always gets every level.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every written line, after it was written (tests and the in-game console listen).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static string? FilePath => s_filePath;

    /// <summary>Opens (appending) the log file; the folder is created when missing.</summary>
    public static void SetFile(string? path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            s_filePath = null;
            if (string.IsNullOrEmpty(path)) return;
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            s_filePath = full;
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{LevelText(level)}] {message}";
        lock (s_lock)
        {
            if (ToConsole && level >= ConsoleLevel)
            {
                try { Console.Error.WriteLine(line); } catch (IOException) { }
            }
            if (s_file is not null)
            {
                try { s_file.WriteLine(line); }
                catch (IOException e) { DropFile(e); }
            }
        }
        LineWritten?.Invoke(level, message);
    }

    static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    public static void Flush()
    {
        lock (s_lock)
        {
            try { s_file?.Flush(); }
            catch (IOException e) { DropFile(e); }
        }
    }

    /// <summary>A log file that cannot be written any more is closed once, with a line on the console.</summary>
    static void DropFile(IOException e)
    {
        try { Console.Error.WriteLine($"log: writing {s_filePath} failed ({e.Message}); the log goes to the console only from now on"); }
        catch (IOException) { }
        try { s_file?.Dispose(); } catch (IOException) { }
        s_file = null;
        s_filePath = null;
    }
}
