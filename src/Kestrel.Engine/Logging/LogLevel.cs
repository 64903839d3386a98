namespace Kestrel.Engine;

/// <summary>Debug lines (per-point traces) stay off the console by default; the file gets them all.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }
