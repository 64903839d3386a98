using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrel;

/// <summary>
/// The one JSON mapping of the module documents: keys map to the records' public fields by exact,
/// case-sensitive name; keys a record does not define are skipped; a missing key leaves the field's default.
/// </summary>
public static class ModuleJson
{
    static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        // The files are read by the shell and by people, never embedded in a page: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a document; raises <see cref="JsonException"/> for text that is not one (including "null").</summary>
    public static T Read<T>(string json, string documentName) where T : class =>
        JsonSerializer.Deserialize<T>(json, s_options) ?? throw new JsonException($"{documentName} holds null instead of an object");

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, s_options);
}
