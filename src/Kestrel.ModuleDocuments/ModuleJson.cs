using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrel;

/// <summary>
/// The one JSON mapping of the module documents, used by the content tools that write them, the content
/// server that rewrites them and the shell that reads them. Keys map to the records' public fields by
/// exact, case-sensitive name; keys a record does not define are skipped; a missing key leaves the
/// field's default. Writing gives the same bytes for the same record on every machine, so an unchanged
/// document keeps its digest: fields in their declared order, map keys in ordinal order, two-space
/// indents, "\n" line ends and a final "\n", non-ASCII text as it is.
/// </summary>
public static class ModuleJson
{
    // Reading keeps a map's keys in the document's order: the update works off a manifest in that order.
    internal static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    static readonly JsonSerializerOptions s_write = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NewLine = "\n",
        // The files are read by the shell and by people, never embedded in a page: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new SortedKeysConverter() },
    };

    /// <summary>Reads a document; raises <see cref="JsonException"/> for text that is not one (including "null").</summary>
    public static T Read<T>(string json, string documentName) where T : class =>
        JsonSerializer.Deserialize<T>(json, ReadOptions) ?? throw NullDocument(documentName);

    /// <summary>Reads a document from its UTF-8 bytes; raises <see cref="JsonException"/> for bytes that are not one.</summary>
    public static T Read<T>(ReadOnlySpan<byte> utf8, string documentName) where T : class
    {
        // A byte-order mark is not JSON, but editors write one; the text reader drops it too.
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        return JsonSerializer.Deserialize<T>(utf8, ReadOptions) ?? throw NullDocument(documentName);
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, s_write) + "\n";

    /// <summary>The written document as UTF-8 bytes (no byte-order mark).</summary>
    public static byte[] WriteBytes<T>(T value) => Encoding.UTF8.GetBytes(Write(value));

    static JsonException NullDocument(string documentName) => new($"{documentName} holds null instead of an object");
}
