using System.Net;

namespace Kestrel.Engine;

/// <summary>
/// The one HTTP client behind every web request: connections are pooled per server, redirects are
/// followed, and certificates pass <see cref="CertificatePins.Validate"/>. Time-outs are per request.
/// </summary>
internal static class HttpClientShared
{
    static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    static HttpClient Create()
    {
        var handler = new HttpClientHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ServerCertificateCustomValidationCallback = (message, cert, _, errors) => CertificatePins.Validate(message.RequestUri, cert, errors),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
