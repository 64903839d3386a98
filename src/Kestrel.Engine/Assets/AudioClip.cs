namespace Kestrel.Engine;

/// <summary>A sound: the encoded file (WAV or OGG) as shipped, with its length once known.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data, string format) { this.name = name; this.data = data; this.format = format; }

    /// <summary>The encoded file.</summary>
    public byte[] data { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string format { get; }

    /// <summary>Length in seconds (0 until known).</summary>
    public float length { get; set; }

    /// <summary>Slot the audio device keeps its decoded copy in.</summary>
    public object? nativeHandle { get; set; }
}
