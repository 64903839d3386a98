using System.Security.Cryptography;

namespace Kestrel;

/// <summary>
/// MD5 digests in the one form the module documents, the update and the scripts use: 32 lower-case
/// hexadecimal digits.
/// </summary>
public static class Md5Text
{
    public static string Of(ReadOnlySpan<byte> bytes) => Format(MD5.HashData(bytes));

    /// <summary>The digest of the rest of <paramref name="stream"/>; read failures are raised.</summary>
    public static string Of(Stream stream) => Format(MD5.HashData(stream));

    /// <summary>The text of a digest computed elsewhere (for instance piece by piece).</summary>
    public static string Format(ReadOnlySpan<byte> digest) => Convert.ToHexStringLower(digest);
}
