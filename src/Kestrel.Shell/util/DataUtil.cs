using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Small typed values (flags, numbers, texts, number lists, vectors) in the stored preferences, each
/// written with a digest of its type word, the salt, one of 40 keys and its text. A value whose digest
/// does not check, because it was edited by hand, written by other code or its companion keys were
/// changed, reads as the caller's default; nothing is logged and nothing is deleted.
/// Numbers are written and read in the invariant culture, so a device's locale never changes a digest.
/// </summary>
public static class DataUtil
{
    const string CheckSuffix = "_encryption_check";
    const string KeyIndexSuffix = "_used_key";
    const string IntWord = "int", FloatWord = "float", StringWord = "string";
    const char ArraySeparator = '|';

    static readonly CultureInfo s_Invariant = CultureInfo.InvariantCulture;

    // ---- int and bool ----

    public static void SetInt(string key, int value)
    {
        if (!Usable(key, "SetInt")) return;
        StoredPreferences.SetInt(key, value);
        SaveEncryption(key, IntWord, IntText(value));
    }

    public static int GetInt(string key, int defaultValue)
    {
        if (key is null) return defaultValue;
        int value = StoredPreferences.GetInt(key, 0);
        return CheckEncryption(key, IntWord, IntText(value)) ? value : defaultValue;
    }

    public static int GetDefaultInt(string key) => GetInt(key, 0);

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;

    public static bool GetDefaultBool(string key) => GetBool(key, false);

    // ---- float ----

    public static void SetFloat(string key, float value)
    {
        if (!Usable(key, "SetFloat")) return;
        StoredPreferences.SetFloat(key, value);
        SaveEncryption(key, FloatWord, FloatCheckText(value));
    }

    public static float GetFloat(string key, float defaultValue)
    {
        if (key is null) return defaultValue;
        float value = StoredPreferences.GetFloat(key, 0f);
        return CheckEncryption(key, FloatWord, FloatCheckText(value)) ? value : defaultValue;
    }

    public static float GetDefaultFloat(string key) => GetFloat(key, 0f);

    // ---- string ----

    public static void SetString(string key, string value)
    {
        if (!Usable(key, "SetString")) return;
        value ??= "";
        StoredPreferences.SetString(key, Escape(value));
        SaveEncryption(key, StringWord, value);
    }

    public static string GetString(string key, string defaultValue)
    {
        if (key is null) return defaultValue;
        var value = Unescape(StoredPreferences.GetString(key, ""));
        return CheckEncryption(key, StringWord, value) ? value : defaultValue;
    }

    public static string GetDefaultString(string key) => GetString(key, "");

    // ---- float arrays and vectors ----

    /// <summary>Stores the numbers as one text ("1.5|2|-3"); a null or empty array leaves whatever was stored.</summary>
    public static void SetFloatArray(string key, float[]? value)
    {
        if (value is null || value.Length == 0) return;
        SetString(key, string.Join(ArraySeparator, value.Select(v => v.ToString(s_Invariant))));
    }

    /// <summary>The stored numbers; an empty array when the key is absent or its value does not check or parse.</summary>
    public static float[] GetDefaultFloatArray(string key) => TryGetFloatArray(key, out var values) ? values : Array.Empty<float>();

    /// <summary>The stored numbers, or an array of <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/> when there are none that check.</summary>
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize)
    {
        if (TryGetFloatArray(key, out var values)) return values;
        var fallback = new float[Math.Max(0, defaultSize)];
        Array.Fill(fallback, defaultValue);
        return fallback;
    }

    public static void SetVector3(string key, System.Numerics.Vector3 value) => SetFloatArray(key, new[] { value.X, value.Y, value.Z });

    /// <summary>The stored vector; (0, 0, 0) unless at least three numbers are stored and check.</summary>
    public static System.Numerics.Vector3 GetVector3(string key)
    {
        var a = GetDefaultFloatArray(key);
        return a.Length >= 3 ? new System.Numerics.Vector3(a[0], a[1], a[2]) : System.Numerics.Vector3.Zero;
    }

    static bool TryGetFloatArray(string key, out float[] values)
    {
        values = Array.Empty<float>();
        if (key is null || !StoredPreferences.HasKey(key)) return false;
        var text = GetDefaultString(key);
        if (text.Length == 0) return false;
        var pieces = text.Split(ArraySeparator);
        var parsed = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (!float.TryParse(pieces[i], NumberStyles.Float, s_Invariant, out parsed[i])) return false;
        values = parsed;
        return true;
    }

    // ---- keys ----

    /// <summary>Whether the value's own key is stored (its digest is not checked).</summary>
    public static bool HasKey(string key) => key is not null && StoredPreferences.HasKey(key);

    /// <summary>Deletes the value and both of its companion keys.</summary>
    public static void DeleteKey(string key)
    {
        if (key is null) return;
        StoredPreferences.DeleteKey(key);
        StoredPreferences.DeleteKey(key + CheckSuffix);
        StoredPreferences.DeleteKey(key + KeyIndexSuffix);
    }

    public static void ClearData(string key) => DeleteKey(key);

    /// <summary>Deletes every stored preference of the application, not only those written here.</summary>
    public static void ClearAll() => StoredPreferences.DeleteAll();

    // ---- digests ----

    /// <summary>The 32-digit lower-case hexadecimal MD5 of the text's UTF-8 bytes; "" for a null or empty text.</summary>
    public static string GetMD5ForString(string? text) =>
        string.IsNullOrEmpty(text) ? "" : ByteArrayToString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Two lower-case hexadecimal digits per byte, left-padded with "0" to at least 32 characters; "" for no bytes.</summary>
    public static string ByteArrayToString(byte[]? bytes) =>
        bytes is null || bytes.Length == 0 ? "" : Convert.ToHexStringLower(bytes).PadLeft(32, '0');

    /// <summary>Writes the digest of the value text under a freshly drawn key, and that key's index.</summary>
    public static void SaveEncryption(string key, string type, string value)
    {
        if (!Usable(key, "SaveEncryption")) return;
        int index = Random.Shared.Next(DataUtilSecrets.KeyCount);
        StoredPreferences.SetString(key + CheckSuffix, Digest(type, index, value));
        StoredPreferences.SetInt(key + KeyIndexSuffix, index);
    }

    /// <summary>
    /// Whether the stored digest matches the value text. A key index outside 0 to 39 (edited by hand)
    /// fails the check, as does a missing or non-text digest.
    /// </summary>
    public static bool CheckEncryption(string key, string type, string value)
    {
        if (key is null) return false;
        int index = StoredPreferences.GetInt(key + KeyIndexSuffix, 0);
        if ((uint)index >= DataUtilSecrets.KeyCount) return false;
        var checkKey = key + CheckSuffix;
        if (!StoredPreferences.HasKey(checkKey)) return false;
        var stored = StoredPreferences.GetString(checkKey, "");
        return stored.Length > 0 && string.Equals(stored, Digest(type, index, value), StringComparison.Ordinal);
    }

    static string Digest(string type, int index, string value) =>
        GetMD5ForString(type + "_" + DataUtilSecrets.privateKey + "_" + DataUtilSecrets.keys[index] + "_" + value);

    static string IntText(int value) => value.ToString(s_Invariant);

    /// <summary>The digested text of a float: ⌊value × 1000⌋ in single precision, so the check covers three decimals.</summary>
    static string FloatCheckText(float value) => MathF.Floor(value * 1000f).ToString(s_Invariant);

    static string Escape(string value) => Uri.EscapeDataString(value);

    static string Unescape(string value)
    {
        try { return Uri.UnescapeDataString(value); }
        catch (UriFormatException) { return value; }
    }

    static bool Usable(string key, string what)
    {
        if (key is not null) return true;
        Log.Warning($"DataUtil.{what}: no key was given; nothing is stored");
        return false;
    }
}
