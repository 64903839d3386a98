using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>One scene object of a template: its own state, its transform, its other components and its children.</summary>
public sealed class TemplateNode
{
    public string name { get; set; } = "Object";
    public bool active { get; set; } = true;
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>The transform (a <see cref="Transform"/> when absent).</summary>
    public ComponentRecord? transform { get; set; }

    public List<ComponentRecord> components { get; } = new();
    public List<TemplateNode> children { get; } = new();
}

/// <summary>One component of a template node: its type's full name, its enabled flag and its fields in order.</summary>
public sealed class ComponentRecord
{
    public ComponentRecord(string type) { this.type = type; }

    public string type { get; }
    public bool enabled { get; set; } = true;

    /// <summary>Field name → JSON value (see docs/bundle-format.md for the value forms).</summary>
    public List<KeyValuePair<string, JsonElement>> fields { get; } = new();
}

/// <summary>Where a value of a template stands: the node's path ("" for the root), the component type and the field.</summary>
public sealed record TemplateReferenceSite(string node, string component, string field)
{
    public override string ToString() => $"node '{node}', {component}, field '{field}'";
}
