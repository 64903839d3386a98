using System.Globalization;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The scrambled-asset writer: writes bytes or UTF-8 text, optionally scrambled with a repeating XOR pad,
/// and answers a <see cref="DownLoadErrorCode"/> (−1 on success) instead of raising. Without a pad the
/// pad is the MD5 text of "{secret}_{byte count + addend}"; the secret and the addend are settings shared
/// with whatever produces or reads the scrambled files (<c>KESTREL_SCRAMBLE_SECRET</c>, 10 ASCII
/// characters, and <c>KESTREL_SCRAMBLE_ADDEND</c>, a positive number); files already scrambled rely on
/// their defaults, which must therefore never change. Neither is ever logged.
/// </summary>
public static class EncryAsset
{
    const string DefaultSecret = "kEs7rEl9aZ";
    const int DefaultAddend = 371_043;
    const int SecretLength = 10;

    static string? s_Secret;
    static int s_Addend;

    public static string Secret
    {
        get => s_Secret ??= SecretFromEnvironment();
        set => s_Secret = IsSecret(value) ? value : throw new ArgumentException($"the scrambling secret must be {SecretLength} printable ASCII characters");
    }

    public static int Addend
    {
        get => s_Addend != 0 ? s_Addend : s_Addend = AddendFromEnvironment();
        set => s_Addend = value > 0 ? value : throw new ArgumentException("the scrambling addend must be a positive number");
    }

    /// <summary>The pad used when none is given: depends on the byte count, so inputs of different lengths get different pads.</summary>
    public static string DefaultPad(int byteCount) =>
        FileUtility.GetMD5ForString(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", Secret, (long)byteCount + Addend));

    /// <summary>Scrambles <paramref name="bytes"/> in place; applying it again with the same pad restores them.</summary>
    public static void PackXor(byte[] bytes, string? pad)
    {
        if (bytes is null || bytes.Length == 0) return;
        if (string.IsNullOrEmpty(pad)) pad = DefaultPad(bytes.Length);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= (byte)pad[i % pad.Length];
    }

    public static DownLoadErrorCode WriteEncryBytes(string path, byte[] bytes, string? pad)
    {
        PackXor(bytes, pad);
        return WriteToFile(path, bytes);
    }

    public static DownLoadErrorCode WriteEncryText(string path, string text, string? pad) =>
        WriteEncryBytes(path, Encoding.UTF8.GetBytes(text ?? ""), pad);

    public static DownLoadErrorCode WriteAllBytes(string path, byte[] bytes) => WriteToFile(path, bytes);

    public static DownLoadErrorCode WriteAllText(string path, string text) => WriteToFile(path, Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>Writes the bytes, replacing the file: −1, or <see cref="DownLoadErrorCode.DiskFull"/> when the disk (or quota) is full, else <see cref="DownLoadErrorCode.IOException"/>.</summary>
    public static DownLoadErrorCode WriteToFile(string path, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(path, bytes ?? Array.Empty<byte>());
            return DownLoadErrorCode.None;
        }
        catch (Exception e)
        {
            var code = IsDiskFull(e) ? DownLoadErrorCode.DiskFull : DownLoadErrorCode.IOException;
            Log.Error($"writing {path} failed ({code}): {e.Message}{(code == DownLoadErrorCode.DiskFull ? "; free some disk space and try again" : "")}");
            return code;
        }
    }

    /// <summary>Told by the operating system's error code, not by the wording of the message (which varies by system and language).</summary>
    internal static bool IsDiskFull(Exception e)
    {
        const int ENOSPC = 28, EDQUOT = 122, ERROR_HANDLE_DISK_FULL = 0x27, ERROR_DISK_FULL = 0x70;
        if (e is not IOException) return false;
        int h = e.HResult;
        if (OperatingSystem.IsWindows()) return (h & 0xFFFF) is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL;
        return h is ENOSPC or EDQUOT;
    }

    /// <summary>Back to the environment's (or the built-in) values.</summary>
    public static void Reload()
    {
        s_Secret = null;
        s_Addend = 0;
    }

    static bool IsSecret(string? v) => v is { Length: SecretLength } && v.All(c => c is >= ' ' and <= '~');

    static string SecretFromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("KESTREL_SCRAMBLE_SECRET");
        if (string.IsNullOrEmpty(v)) return DefaultSecret;
        if (IsSecret(v)) return v;
        Log.Error($"KESTREL_SCRAMBLE_SECRET is not {SecretLength} printable ASCII characters; the built-in secret is used, so files scrambled with the intended one will not read back. Fix or unset it");
        return DefaultSecret;
    }

    static int AddendFromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("KESTREL_SCRAMBLE_ADDEND");
        if (string.IsNullOrEmpty(v)) return DefaultAddend;
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        Log.Error("KESTREL_SCRAMBLE_ADDEND is not a positive number; the built-in addend is used. Fix or unset it");
        return DefaultAddend;
    }
}
