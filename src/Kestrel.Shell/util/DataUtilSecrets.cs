using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The salt and the 40 keys that tie each value of the settings store to its digest. They are a setting
/// rather than code constants so that a build can use its own: <c>KESTREL_DATA_SALT</c> (20 letters or
/// digits) and <c>KESTREL_DATA_KEYS</c> (40 different 8-character keys, separated by commas). Every stored
/// digest depends on them, so a value written under one set reads as absent under another; the defaults
/// must therefore never change.
/// </summary>
public static class DataUtilSecrets
{
    public const int KeyCount = 40;
    const int SaltLength = 20, KeyLength = 8;

    const string DefaultSalt = "kfhfgtKAQWYm85EZgslm";

    static readonly string[] s_DefaultKeys =
    {
        "z04IfkvX", "Ji2QWh2q", "sUxQQIgt", "yYbJc3oW", "z3EMHj8R", "xKZ8wahI", "rWMdtIyX", "BgUpzV2V",
        "LHQd9Dpp", "mu4XYqeT", "SgBMGbBw", "0g7b2bE1", "mCZuPyYB", "aRGx5ejx", "VM9bFT5c", "g0FnHH8h",
        "JtvJzU47", "u0kiSmRC", "8Ljv30zU", "ICxqKQ4O", "Bp65HpUb", "hlzl64Tt", "74OmBI1y", "gnGwIfri",
        "EyPqRaGp", "FFtbuUgn", "T4EsmcBX", "7Ln38faI", "L9M9Z6Qu", "0CsfVVUW", "hiRVwlI6", "oxfKAhQV",
        "xfMTZiUa", "zsfs1E7l", "sJcRwbos", "VFLSfJak", "PyO33QJB", "7Fhjgg99", "8JaLrh2m", "zPH9fLnk",
    };

    static string? s_Salt;
    static string[]? s_Keys;

    /// <summary>The salt (<c>KESTREL_DATA_SALT</c>, else the built-in default).</summary>
    public static string privateKey
    {
        get => s_Salt ??= FromEnvironment("KESTREL_DATA_SALT", DefaultSalt, v => IsToken(v, SaltLength));
        set => s_Salt = IsToken(value, SaltLength) ? value : throw new ArgumentException($"the salt must be {SaltLength} letters or digits");
    }

    /// <summary>The 40 keys (<c>KESTREL_DATA_KEYS</c>, else the built-in defaults).</summary>
    public static IReadOnlyList<string> keys
    {
        get => s_Keys ??= FromEnvironment("KESTREL_DATA_KEYS", s_DefaultKeys, v => IsKeyList(v.Split(','))).Split(',');
        set => s_Keys = IsKeyList(value) ? value.ToArray() : throw new ArgumentException($"there must be {KeyCount} different keys of {KeyLength} letters or digits");
    }

    /// <summary>Back to the environment's (or the built-in) values.</summary>
    public static void Reload()
    {
        s_Salt = null;
        s_Keys = null;
    }

    static string FromEnvironment(string name, string fallback, Func<string, bool> valid)
    {
        var v = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrEmpty(v)) return fallback;
        if (valid(v)) return v;
        Log.Error($"{name} is not valid (see DataUtilSecrets for its form); the built-in value is used, so values stored under the intended one read as absent. Fix or unset {name}");
        return fallback;
    }

    static string FromEnvironment(string name, string[] fallback, Func<string, bool> valid) =>
        FromEnvironment(name, string.Join(',', fallback), valid);

    static bool IsToken(string? v, int length) => v is not null && v.Length == length && v.All(char.IsAsciiLetterOrDigit);

    static bool IsKeyList(IReadOnlyCollection<string>? list) =>
        list is not null && list.Count == KeyCount && list.All(k => IsToken(k, KeyLength)) && list.Distinct(StringComparer.Ordinal).Count() == KeyCount;
}
