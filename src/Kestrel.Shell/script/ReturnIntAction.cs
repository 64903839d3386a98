namespace Kestrel;

/// <summary>A callback without arguments that returns a 32-bit integer: non-zero to go on, 0 to stop.</summary>
public delegate int ReturnIntAction();
