namespace Kestrel.Engine;

/// <summary>
/// Keeps a public settable property of a component out of templates and clones: put it on properties that are
/// derived from others (a world-space position, a computed offset), so that only the stored values travel.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class TemplateIgnoreAttribute : Attribute;
