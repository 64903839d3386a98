using System.Text;

namespace Kestrel.Testing;

/// <summary>An answer of the loopback server.</summary>
public sealed class ServedResponse
{
    public int Status = 200;
    /// <summary>The reason phrase; the usual one for the status when null.</summary>
    public string? Reason;
    public byte[] Body = Array.Empty<byte>();
    public Dictionary<string, string> Headers = new();
    /// <summary>Announce this length but send only <see cref="Body"/>, then close: a truncated body.</summary>
    public long? DeclaredLength;
    /// <summary>Send no "Content-Length": the body ends where the server closes the connection.</summary>
    public bool NoLength;
    /// <summary>Wait this long before sending anything.</summary>
    public TimeSpan Delay;
    /// <summary>Send the body in eight pieces, waiting this long after each one.</summary>
    public TimeSpan PieceDelay;

    public static ServedResponse Text(string text, int status = 200, string? reason = null) =>
        new() { Body = Encoding.UTF8.GetBytes(text), Status = status, Reason = reason };

    internal static string ReasonFor(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status " + status,
    };
}
