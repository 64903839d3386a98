namespace Kestrel.Engine;

/// <summary>A TrueType or OpenType font file.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data) { this.name = name; this.data = data; }

    public byte[] data { get; }

    /// <summary>Slot the text system keeps its parsed font in.</summary>
    public object? nativeHandle { get; set; }
}
