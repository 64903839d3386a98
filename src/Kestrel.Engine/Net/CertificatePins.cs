using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kestrel.Engine;

/// <summary>
/// Server certificates that web requests accept without a trusted chain: one per loopback endpoint, for
/// servers the application itself starts with a certificate made at start. The pin is exact: the same
/// scheme host and port, and the certificate's SHA-256 fingerprint. Every other host is validated against
/// the system's trust store as usual.
/// </summary>
public static class CertificatePins
{
    static readonly ConcurrentDictionary<string, byte[]> s_pins = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Accepts the certificate whose SHA-256 fingerprint is <paramref name="sha256"/> (32 bytes) for
    /// https requests to exactly <paramref name="host"/>:<paramref name="port"/>. The host must be a
    /// loopback address or "localhost"; anything else is refused, because a pin there would replace
    /// real validation of a remote server.
    /// </summary>
    public static void Pin(string host, int port, byte[] sha256)
    {
        ArgumentNullException.ThrowIfNull(sha256);
        if (sha256.Length != 32) throw new ArgumentException("a SHA-256 fingerprint has 32 bytes", nameof(sha256));
        if (!IsLoopbackHost(host)) throw new ArgumentException($"only loopback hosts can be pinned, not '{host}'", nameof(host));
        if (port is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        s_pins[Key(host, port)] = (byte[])sha256.Clone();
    }

    /// <summary>Pins <paramref name="certificate"/> for the host and port of <paramref name="baseUrl"/>.</summary>
    public static void Pin(Uri baseUrl, X509Certificate2 certificate) =>
        Pin(baseUrl.Host, baseUrl.Port, SHA256.HashData(certificate.RawData));

    public static void Unpin(string host, int port) => s_pins.TryRemove(Key(host, port), out _);

    public static bool IsLoopbackHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var h = host.Trim('[', ']');
        return IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip);
    }

    static string Key(string host, int port) => host.Trim('[', ']') + ":" + port;

    /// <summary>
    /// The validation for other secure connections (the game server's socket): the pin of
    /// <paramref name="host"/>:<paramref name="port"/> when there is one, otherwise the system's verdict.
    /// </summary>
    public static bool Validate(string host, int port, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is not null && s_pins.TryGetValue(Key(host, port), out var pin))
            return CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.GetRawCertData()), pin);
        return errors == SslPolicyErrors.None;
    }

    /// <summary>The validation used by the shared HTTP client.</summary>
    internal static bool Validate(Uri? requestUri, X509Certificate2? certificate, SslPolicyErrors errors)
    {
        if (requestUri is not null && certificate is not null && s_pins.TryGetValue(Key(requestUri.Host, requestUri.Port), out var pin))
            return CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.RawData), pin);
        return errors == SslPolicyErrors.None;
    }
}
