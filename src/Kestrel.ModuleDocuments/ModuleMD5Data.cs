using System.Globalization;

namespace Kestrel;

/// <summary>One file of a module manifest: its MD5 text and its size.</summary>
public sealed class ModuleMD5Data
{
    /// <summary>32 lower-case hexadecimal digits.</summary>
    public string md5 = "";

    /// <summary>The size in bytes as a decimal integer.</summary>
    public string size = "";

    /// <summary>Whether <paramref name="localMd5"/> is this digest; blanks around either side do not count.</summary>
    public bool MatchesMD5(string? localMd5) =>
        localMd5 is not null && string.Equals(md5?.Trim(), localMd5.Trim(), StringComparison.Ordinal);

    /// <summary>The size in bytes, or 0 when the text is not an unsigned 64-bit integer.</summary>
    public ulong GetSizeBytes() =>
        ulong.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
