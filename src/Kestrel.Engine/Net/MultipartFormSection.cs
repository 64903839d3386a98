using System.Text;

namespace Kestrel.Engine;

/// <summary>One part of a "multipart/form-data" body: a named field, or a file when it has a file name.</summary>
public sealed class MultipartFormSection
{
    public MultipartFormSection(string name, string value)
        : this(name, Encoding.UTF8.GetBytes(value), null, "text/plain; charset=utf-8") { }

    public MultipartFormSection(string name, byte[] data, string? fileName = null, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        sectionName = name;
        sectionData = data ?? Array.Empty<byte>();
        this.fileName = fileName;
        this.contentType = contentType ?? (fileName is null ? "text/plain; charset=utf-8" : "application/octet-stream");
    }

    public string sectionName { get; }
    public byte[] sectionData { get; }
    public string? fileName { get; }
    public string contentType { get; }
}
