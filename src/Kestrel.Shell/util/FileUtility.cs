using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The shell's own file helpers: MD5 texts of texts, files and file names, copies and moves that replace
/// their target without ever losing it, a recursive folder copy, JSON parsing that never fails, encoding
/// detection, and fetching a built-in file into scrambled storage. Failures reach the caller unless said.
/// </summary>
public static class FileUtility
{
    /// <summary>The MD5 text of the text's UTF-8 bytes; "" for a null or empty text.</summary>
    public static string GetMD5ForString(string? text) => string.IsNullOrEmpty(text) ? "" : Md5Text.Of(Encoding.UTF8.GetBytes(text));

    /// <summary>The MD5 text of the file's bytes (an empty file has the digest of no bytes); "" when there is no such file.</summary>
    public static string GetMd5ForFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "";
        using var stream = File.OpenRead(path);
        return Md5Text.Of(stream);
    }

    /// <summary>Two lower-case hexadecimal digits per byte, padded with "0" to at least 32; "" for no bytes.</summary>
    public static string ByteArrayToString(byte[]? bytes) =>
        bytes is null || bytes.Length == 0 ? "" : Convert.ToHexStringLower(bytes).PadLeft(32, '0');

    /// <summary>
    /// Where the file name of <paramref name="path"/> lies: its start (after the last separator), the length of
    /// its base name (up to its first "." or "?"), the position of its last "." and the length of the suffix
    /// from there to the "?" (or the end).
    /// </summary>
    public static void AnalysePathName(string path, out int fileStart, out int fileLength, out int dotPosition, out int suffixLength)
    {
        int length = path.Length, query = length, firstDot = length, lastDot = length;
        fileStart = 0;
        for (int i = length - 1; i >= 0; i--)
        {
            char c = path[i];
            if (c is '/' or '\\')
            {
                fileStart = i + 1;
                break;
            }
            if (c == '?') query = i;
            else if (c == '.')
            {
                firstDot = i;
                if (lastDot == length) lastDot = i;
            }
        }
        dotPosition = lastDot;
        // A name without a dot before its query has no suffix (rather than a negative length).
        suffixLength = Math.Max(0, query - lastDot);
        fileLength = Math.Min(query, firstDot) - fileStart;
    }

    /// <summary>The path with its base file name replaced by the name's MD5 text; folder, suffix and query stay.</summary>
    public static string GetFileNameMd5(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        AnalysePathName(path, out int start, out int length, out _, out _);
        if (length <= 0) return path;
        return string.Concat(path.AsSpan(0, start), GetMD5ForString(path.Substring(start, length)), path.AsSpan(start + length));
    }

    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public static void Delete(string? path)
    {
        if (Exists(path)) File.Delete(path!);
    }

    /// <summary>Moves the source onto the target, replacing it: the target is whole, old or new, at every moment.</summary>
    public static void Move(string? source, string target)
    {
        if (!Exists(source)) return;
        // The file first goes beside the target (a copy when that is another disk), then one rename replaces the target.
        var beside = Beside(target);
        try
        {
            File.Move(source!, beside);
            File.Move(beside, target, overwrite: true);
        }
        catch
        {
            if (File.Exists(beside) && !File.Exists(source)) File.Move(beside, source!);
            else if (File.Exists(beside)) File.Delete(beside);
            throw;
        }
    }

    /// <summary>Copies the source onto the target, replacing it: written beside the target, then renamed over it.</summary>
    public static void Copy(string? source, string target)
    {
        if (!Exists(source)) return;
        var beside = Beside(target);
        try
        {
            File.Copy(source!, beside);
            File.Move(beside, target, overwrite: true);
        }
        catch
        {
            if (File.Exists(beside)) File.Delete(beside);
            throw;
        }
    }

    static string Beside(string target)
    {
        var full = Path.GetFullPath(target);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
    }

    public static string ReadAllText(string? path) => Exists(path) ? File.ReadAllText(path!) : "";

    public static byte[]? ReadAllBytes(string? path) => Exists(path) ? File.ReadAllBytes(path!) : null;

    public static string[]? ReadAllLines(string? path) => Exists(path) ? File.ReadAllLines(path!) : null;

    public static string[] GetDirectoryFiles(string folder) => Directory.GetFiles(folder);

    public static string[] GetAllDirectorys(string folder) => Directory.GetDirectories(folder);

    public static bool CheckHasEndsWith(string? text, string[]? endings) =>
        text is not null && endings is not null && endings.Any(e => e is not null && text.EndsWith(e, StringComparison.Ordinal));

    /// <summary>
    /// Copies a folder tree, each file to the same relative path below the target, replacing what is there;
    /// <paramref name="created"/> hears the target folder when it had to be made, then every copied file.
    /// A folder whose path ends with one of the comma-separated <paramref name="ignoreEndings"/> has none of
    /// its own files copied; its subfolders are still visited.
    /// </summary>
    public static void DeepCopy(string source, string target, Action<string>? created, string? ignoreEndings)
    {
        var endings = string.IsNullOrEmpty(ignoreEndings) ? null : ignoreEndings.Split(',');
        if (!Directory.Exists(target))
        {
            created?.Invoke(target);
            Directory.CreateDirectory(target);
        }
        if (!Directory.Exists(source)) return;
        bool skipFiles = CheckHasEndsWith(Path.TrimEndingDirectorySeparator(source), endings);
        if (!skipFiles)
            foreach (var file in Directory.GetFiles(source))
            {
                var to = Path.Combine(target, Path.GetRelativePath(source, file));
                Copy(file, to);
                created?.Invoke(to);
            }
        foreach (var folder in Directory.GetDirectories(source))
            DeepCopy(folder, Path.Combine(target, Path.GetRelativePath(source, folder)), created, ignoreEndings);
    }

    public static long GetFileSize(string? path) => Exists(path) ? new FileInfo(path!).Length : 0;

    /// <summary>The UTF-8 text as JSON; a new empty JSON object when it is not JSON.</summary>
    public static JsonNode ByteToJson(byte[]? bytes)
    {
        try
        {
            return bytes is null ? new JsonObject() : JsonNode.Parse(bytes) ?? new JsonObject();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return new JsonObject();
        }
    }

    public static JsonNode StrToJson(string? text)
    {
        try
        {
            return string.IsNullOrEmpty(text) ? new JsonObject() : JsonNode.Parse(text) ?? new JsonObject();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return new JsonObject();
        }
    }

    // Longest mark first: UTF-32 little-endian's mark begins with UTF-16 little-endian's.
    static readonly Encoding[] s_Marked =
    {
        new UTF32Encoding(bigEndian: false, byteOrderMark: true),
        new UTF32Encoding(bigEndian: true, byteOrderMark: true),
        new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
        new UnicodeEncoding(bigEndian: false, byteOrderMark: true),
        new UnicodeEncoding(bigEndian: true, byteOrderMark: true),
    };

    /// <summary>The encoding the file's byte-order mark names; UTF-8 when it has none or cannot be read.</summary>
    public static Encoding GetFileEncoding(string path)
    {
        var head = new byte[4];
        int n = 0;
        try
        {
            using var stream = File.OpenRead(path);
            int got;
            while (n < head.Length && (got = stream.Read(head, n, head.Length - n)) > 0) n += got;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info($"the encoding of {path} could not be read, taking UTF-8: {e}");
            return new UTF8Encoding(false);
        }
        foreach (var encoding in s_Marked)
        {
            var mark = encoding.Preamble;
            if (n >= mark.Length && head.AsSpan(0, mark.Length).SequenceEqual(mark)) return encoding;
        }
        return new UTF8Encoding(false);
    }

    /// <summary>
    /// A routine for the caller to run: fetches <paramref name="url"/> (typically a built-in file), stores its
    /// bytes scrambled with the default pad at <paramref name="path"/>, and tells <paramref name="done"/> the
    /// writer's code, or <see cref="DownLoadErrorCode.IOException"/> when the fetch failed.
    /// </summary>
    public static IEnumerator DownEncryStreamingAssets(string url, string path, Action<DownLoadErrorCode>? done)
    {
        var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        DownLoadErrorCode code;
        if (request.result == WebRequestResult.Success) code = EncryAsset.WriteEncryBytes(path, request.data.ToArray(), null);
        else
        {
            Log.Error($"fetching {url} to store it scrambled failed: {request.error}");
            code = DownLoadErrorCode.IOException;
        }
        request.Dispose();
        done?.Invoke(code);
    }
}
