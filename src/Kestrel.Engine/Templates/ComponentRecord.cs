using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>One component of a template node: its type's full name, its enabled flag and its fields in order.</summary>
public sealed class ComponentRecord
{
    public ComponentRecord(string type) { this.type = type; }

    public string type { get; }
    public bool enabled { get; set; } = true;

    /// <summary>Field name → JSON value (see docs/bundle-format.md for the value forms).</summary>
    public List<KeyValuePair<string, JsonElement>> fields { get; } = new();
}
