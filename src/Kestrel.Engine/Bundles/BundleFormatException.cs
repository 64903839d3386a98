namespace Kestrel.Engine;

/// <summary>A bundle file that is not a readable bundle: foreign, truncated or corrupted.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
