using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrel.Content;

/// <summary>The module documents are indented JSON with "\n" line ends, so that the same build gives the same bytes everywhere.</summary>
internal static class LayoutJson
{
    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
