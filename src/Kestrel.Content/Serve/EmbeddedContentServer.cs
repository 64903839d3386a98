using Kestrel.Engine;

namespace Kestrel.Content.Serve;

/// <summary>
/// The content server the App runs for itself when no content server is given: HTTPS on a free
/// loopback port, whose fresh certificate the App's web requests then accept for that endpoint only.
/// </summary>
public static class EmbeddedContentServer
{
    /// <summary>Starts serving <paramref name="builtDir"/> and pins its certificate; the caller disposes the server at exit.</summary>
    public static ContentServer Start(string builtDir)
    {
        var server = ContentServer.Start(new ContentServerOptions { Root = builtDir });
        CertificatePins.Pin(server.BaseUrl, server.Certificate!);
        Log.Info($"embedded content server at {server.ContentUrl} serving {Path.GetFullPath(builtDir)} (certificate SHA-256 {server.Fingerprint})");
        return server;
    }
}
