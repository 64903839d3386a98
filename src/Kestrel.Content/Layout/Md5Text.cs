using System.Security.Cryptography;

namespace Kestrel.Content;

/// <summary>MD5 digests as the shell compares them: 32 lower-case hexadecimal digits.</summary>
public static class Md5Text
{
    public static string Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
