namespace Kestrel;

/// <summary>Marks a field that an inspector shows but does not let anyone edit; it has no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute { }
