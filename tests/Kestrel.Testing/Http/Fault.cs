namespace Kestrel.Testing;

/// <summary>What the loopback server does wrong on a path (see <see cref="LoopbackServer.SetFault"/>).</summary>
public enum Fault
{
    /// <summary>Answers with an error status and no body.</summary>
    Status,
    /// <summary>Waits a while before answering.</summary>
    Delay,
    /// <summary>Announces the whole body, sends half of it and closes the connection.</summary>
    Truncate,
    /// <summary>Sends the body with every byte flipped.</summary>
    Corrupt,
    /// <summary>Holds the answer until released.</summary>
    Hold,
    /// <summary>Sends half of the body, then holds the rest until released.</summary>
    HoldHalfway,
    /// <summary>Sends the body in eight pieces with the fault's delay after each: slow, but never quiet for long.</summary>
    Slow,
    /// <summary>Answers a range request with the whole body, as a server without range support does.</summary>
    NoRanges,
}
