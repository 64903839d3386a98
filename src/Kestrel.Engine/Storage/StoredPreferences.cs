using System.Text;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// The stored preferences: a key-value store of texts, integers and floats kept in "prefs.json" in the
/// data folder. Changes are written at the end of the frame (and on <see cref="Save"/>), atomically: a
/// temporary file is written and renamed over the old one, so a crash never leaves half a file.
/// A damaged or unreadable file is a warning and an empty store.
/// </summary>
public static class StoredPreferences
{
    const string FileName = "prefs.json";
    static Dictionary<string, JsonElement>? s_values;
    static bool s_dirty;
    static readonly object s_lock = new();

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (s_values is not null) return s_values;
            s_values = Load();
            return s_values;
        }
    }

    static Dictionary<string, JsonElement> Load()
    {
        var path = FilePath;
        try
        {
            if (!File.Exists(path)) return new();
            var text = File.ReadAllText(path, Encoding.UTF8);
            var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text);
            return doc ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"stored preferences at {path} could not be read ({e.Message}); starting with an empty store. Delete the file if this keeps happening.");
            return new();
        }
    }

    public static bool HasKey(string key) { lock (s_lock) return Values.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (s_lock) if (Values.Remove(key)) s_dirty = true; }

    public static void DeleteAll() { lock (s_lock) { Values.Clear(); s_dirty = true; } }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value));

    static void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) { Values[key] = value; s_dirty = true; }
    }

    /// <summary>Writes the store now when anything changed.</summary>
    public static void Save()
    {
        Dictionary<string, JsonElement> snapshot;
        lock (s_lock)
        {
            if (!s_dirty || s_values is null) return;
            snapshot = new Dictionary<string, JsonElement>(s_values);
            s_dirty = false;
        }
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, snapshot, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (s_lock) s_dirty = true;
            Log.Error($"stored preferences could not be written to {path}: {e.Message}; check that the data folder is writable");
        }
    }

    internal static void SaveIfChanged()
    {
        if (s_dirty) Save();
    }

    /// <summary>Forgets the loaded values (the next use reads the file again).</summary>
    internal static void Reset()
    {
        lock (s_lock) { s_values = null; s_dirty = false; }
    }
}
