using System.Net;

namespace Kestrel.Content.Serve;

/// <summary>What <see cref="ContentServer.Start"/> serves and where.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The built content folder; its files are served at the same paths below the base URL.</summary>
    public required string Root { get; init; }

    /// <summary>The port; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The address to listen on; loopback unless told otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Plain HTTP instead of HTTPS; allowed only on a loopback address.</summary>
    public bool PlainHttp { get; init; }

    /// <summary>Receives one line per request; the engine log when not set.</summary>
    public Action<string>? RequestLog { get; init; }
}
