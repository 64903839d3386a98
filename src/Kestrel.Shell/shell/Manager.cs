namespace Kestrel;

/// <summary>Base of every manager.</summary>
public abstract class Manager : Base { }
