using System.Text.Json;

namespace Kestrel.Content;

/// <summary>
/// What was last published into an output folder, kept there as ".kestrel-publish.json": per module its
/// version, the digest of its sources and the files its manifest listed, so that the next publish raises
/// exactly the modules whose sources changed and can say what clients will download.
/// </summary>
internal sealed class PublishRecord
{
    public const string FileName = ".kestrel-publish.json";

    public SortedDictionary<string, PublishedModule> modules { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The record in the folder; an empty one when there is none, null when it cannot be read.</summary>
    public static PublishRecord? Read(string outDir, out string? error)
    {
        error = null;
        var path = Path.Combine(outDir, FileName);
        if (!File.Exists(path)) return new PublishRecord();
        try
        {
            var record = JsonSerializer.Deserialize<PublishRecord>(File.ReadAllBytes(path)) ?? throw new JsonException("the document is empty");
            // A hand-edited record may hold gaps: a module without its entries counts as never published.
            record.modules ??= new(StringComparer.Ordinal);
            foreach (var key in record.modules.Where(m => m.Value is null || m.Value.files is null || m.Value.version is null || m.Value.sources is null).Select(m => m.Key).ToList())
                record.modules.Remove(key);
            return record;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            error = $"{path} cannot be read ({e.Message}); remove it to publish every module afresh at its current version";
            return null;
        }
    }

    public void Write(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
    }
}
