namespace Kestrel.Engine;

/// <summary>Resumes at the next fixed step's frame.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }
