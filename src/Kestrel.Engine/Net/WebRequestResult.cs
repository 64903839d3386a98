namespace Kestrel.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the host could not be reached, the connection broke, the time-out passed, or the request was aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but could not be kept (the target file could not be written).</summary>
    DataProcessingError = 4,
}
