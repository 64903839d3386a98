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
