using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// An append-only record of what a desktop stand-in did, one JSON object per line in a file of the data
/// folder ("ads.jsonl", "analytics.jsonl", ...), each with the UTC time and the event name first. A write
/// that fails is logged and the service goes on.
/// </summary>
public sealed class JsonLinesJournal
{
    static readonly JsonSerializerOptions s_Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    readonly object m_Lock = new();

    public JsonLinesJournal(string fileName) => FileName = fileName;

    /// <summary>The file's name inside the data folder.</summary>
    public string FileName { get; }

    public string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Appends {"time":..., "event": name, field: value, ...}.</summary>
    public void Write(string eventName, params (string Name, object? Value)[] fields)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = s_Options.Encoder }))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("event", eventName);
                foreach (var (name, value) in fields)
                {
                    w.WritePropertyName(name);
                    JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object), s_Options);
                }
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.ToArray());
        }
        var path = FilePath;
        lock (m_Lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the {FileName} record could not be written to {path}: {e.Message}; check that the data folder is writable");
            }
        }
    }
}
