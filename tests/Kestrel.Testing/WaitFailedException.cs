namespace Kestrel.Testing;

/// <summary>A condition a test waited for did not come to hold in time (or something that was not to happen did).</summary>
public sealed class WaitFailedException(string message) : Exception(message);
