using System.Security.Cryptography;
using System.Text;

namespace Kestrel;

// AES text encryption and MD5 digests for the scripts. Keys and IVs come from the scripts at each call.
public static partial class Util
{
    /// <summary>AES-128-CBC with zero padding; the result in standard Base64.</summary>
    public static string EncodeAES(string text, string key, string iv)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        int padded = (plain.Length + 15) / 16 * 16;
        Array.Resize(ref plain, padded);
        using var aes = CreateAes(key, iv);
        return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.None));
    }

    /// <summary>The inverse of <see cref="EncodeAES"/>; the padding NUL characters are kept.</summary>
    public static string DecodeAES(string text, string key, string iv)
    {
        var cipher = Convert.FromBase64String(text);
        using var aes = CreateAes(key, iv);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, aes.IV, PaddingMode.None));
    }

    // The key is the UTF-8 key text in 16 zero bytes (cut or padded); the IV must be exactly 16 bytes.
    static Aes CreateAes(string key, string iv)
    {
        var aes = Aes.Create();
        var k = new byte[16];
        var kb = Encoding.UTF8.GetBytes(key);
        Array.Copy(kb, k, Math.Min(16, kb.Length));
        aes.Key = k;
        aes.IV = Encoding.UTF8.GetBytes(iv);
        return aes;
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Md5Text.Of(Encoding.UTF8.GetBytes(source));

    /// <summary>MD5 of a file's bytes as lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            return Md5Text.Of(fs);
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// "RRGGBB" or "RRGGBBAA" to a colour whose channels are the byte values themselves (ff gives 255, not 1);
    /// empty, short or invalid text gives opaque white.
    /// </summary>
    public static Engine.Color ColorHx16toRGB(string hex)
    {
        var white = new Engine.Color(1, 1, 1, 1);
        if (string.IsNullOrEmpty(hex) || hex.Length < 6) return white;
        if (!Pair(hex, 0, out var r) || !Pair(hex, 2, out var g) || !Pair(hex, 4, out var b)) return white;
        if (hex.Length == 8)
        {
            if (!Pair(hex, 6, out var a)) return white;
            return new Engine.Color(r, g, b, a);
        }
        return new Engine.Color(r, g, b, 1);
    }

    static bool Pair(string hex, int at, out float value)
    {
        bool ok = int.TryParse(hex.AsSpan(at, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out int v);
        value = v;
        return ok;
    }
}
