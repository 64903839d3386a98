using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrel.Content;

/// <summary>
/// The digest of a module's sources by content: every file below its folder by path and bytes, with the
/// version in module.json left out, so that raising the version does not count as a change.
/// </summary>
internal static partial class ModuleSourceDigest
{
    [GeneratedRegex("(\"version\"\\s*:\\s*\")([^\"]*)(\")")]
    internal static partial Regex VersionField();

    public static string Of(ModuleSource module)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(module.dir, "*", SearchOption.AllDirectories)
                     .Where(f => !Path.GetFileName(f).StartsWith('.'))
                     .Select(f => Path.GetRelativePath(module.dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(file));
            sha.AppendData([0]);
            var bytes = File.ReadAllBytes(Path.Combine(module.dir, file));
            if (file == "module.json")
                bytes = Encoding.UTF8.GetBytes(VersionField().Replace(Encoding.UTF8.GetString(bytes), "$1$3", 1));
            sha.AppendData(bytes);
            sha.AppendData([0]);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The version with its last number raised by one ("1.0.1" → "1.0.2").</summary>
    public static string RaisePatch(string version)
    {
        var parts = version.Split('.');
        parts[^1] = (long.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Join('.', parts);
    }

    /// <summary>module.json's text with the version replaced, everything else (comments, layout) kept.</summary>
    public static string WithVersion(string moduleJson, string version)
    {
        if (VersionField().IsMatch(moduleJson))
            return VersionField().Replace(moduleJson, m => m.Groups[1].Value + version + m.Groups[3].Value, 1);
        // No version yet (it defaulted): it goes first in the object.
        int brace = moduleJson.IndexOf('{');
        return moduleJson[..(brace + 1)] + $"\n  \"version\": \"{version}\"," + moduleJson[(brace + 1)..];
    }
}
