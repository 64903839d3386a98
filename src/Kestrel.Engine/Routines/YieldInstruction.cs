namespace Kestrel.Engine;

/// <summary>Base of the things a routine can wait for (besides null, another routine and an <see cref="AsyncOperation"/>).</summary>
public abstract class YieldInstruction { }
