using System.Text;

namespace Kestrel.Engine;

/// <summary>Raw bytes of a file shipped as an asset (scripts, JSON, protocol schemas).</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }

    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is skipped).</summary>
    public string text => Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? bytes.AsSpan(3) : bytes);
}
