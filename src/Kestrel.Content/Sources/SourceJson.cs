/*
 * Reads typed values out of JSON and reports each expected problem as a FormatException. The
 * messages leave out the file, because callers catch the exception and add its text to BuildErrors
 * beside the path. Load or Parse gives the document, Object and OnlyKeys check its shape, and the
 * other methods fetch single values. For these, an explicit null counts as an absent key, while a
 * value of the wrong type throws instead of falling back to a default.
 */
using System.Text.Json;

namespace Kestrel.Content;

/// <summary>Reading the content's own JSON files, every problem an exception naming the key at fault.</summary>
internal static class SourceJson
{
    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a file; a file that cannot be read or parsed throws <see cref="FormatException"/>.</summary>
    public static JsonDocument Load(string file)
    {
        // Only I/O and access failures are translated; other exceptions pass through to the
        // caller.
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"cannot be read: {e.Message}"); }
        return Parse(bytes);
    }

    /// <summary>
    /// The caller owns the document and must dispose it. The document reads from the given memory,
    /// so the bytes must not change while it is in use.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes)
    {
        try { return JsonDocument.Parse(bytes, s_options); }
        catch (JsonException e) { throw new FormatException($"is not valid JSON: {e.Message}"); }
    }

    public static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"{what} must be a JSON object");

    /// <summary>
    /// An empty text is returned as it is, so a caller's ?? default applies only to an absent or
    /// null key.
    /// </summary>
    public static string? Text(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"\"{key}\" must be a text");
    }

    /// <summary>
    /// Treats an empty text like a missing one; a text of blanks alone passes.
    /// </summary>
    public static string RequiredText(JsonElement obj, string key) =>
        Text(obj, key) is { Length: > 0 } s ? s : throw new FormatException($"\"{key}\" is required (a text)");

    public static double? Number(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new FormatException($"\"{key}\" must be a number");
    }

    /// <summary>
    /// A single text is short for a list of one: "a" gives ["a"]. Absent gives null and [] gives an
    /// empty array, so callers can tell them apart.
    /// </summary>
    public static string[]? Texts(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return [v.GetString()!];
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(i => i.ValueKind != JsonValueKind.String))
            throw new FormatException($"\"{key}\" must be a text or an array of texts");
        return v.EnumerateArray().Select(i => i.GetString()!).ToArray();
    }

    /// <summary>
    /// The length must match exactly: with count 3, [1, 2] throws. The fallback is returned as the
    /// same array, without a length check.
    /// </summary>
    public static float[] Floats(JsonElement obj, string key, int count, float[] fallback)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(i => i.ValueKind != JsonValueKind.Number))
            throw new FormatException($"\"{key}\" must be an array of {count} numbers");
        return v.EnumerateArray().Select(i => i.GetSingle()).ToArray();
    }

    /// <summary>Throws when the object has a key outside <paramref name="known"/> (a typing mistake should not pass silently).</summary>
    public static void OnlyKeys(JsonElement obj, string what, params string[] known)
    {
        // Names compare case-sensitively, so "Version" is rejected where "version" is known.
        // Missing keys are not noticed here.
        foreach (var p in obj.EnumerateObject())
            if (!known.Contains(p.Name)) throw new FormatException($"{what} has an unknown key \"{p.Name}\" (known: {string.Join(", ", known)})");
    }
}
