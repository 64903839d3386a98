namespace Kestrel.Engine;

/// <summary>A TrueType or OpenType font file.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data) { this.name = name; this.data = data; }

    public byte[] data { get; }

    /// <summary>Which face of a font collection (.ttc) to use; 0 for plain font files.</summary>
    public int faceIndex { get; set; }

    /// <summary>Slot the text system keeps its parsed font in.</summary>
    public object? nativeHandle { get; set; }
}
