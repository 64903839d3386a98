namespace Kestrel.Engine;

/// <summary>Where a value of a template stands: the node's path ("" for the root), the component type and the field.</summary>
public sealed record TemplateReferenceSite(string node, string component, string field)
{
    public override string ToString() => $"node '{node}', {component}, field '{field}'";
}
