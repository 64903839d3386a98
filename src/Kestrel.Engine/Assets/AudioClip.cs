namespace Kestrel.Engine;

/// <summary>
/// A sound: either the encoded file (WAV or OGG) as shipped, or samples made at run time (a recording,
/// <see cref="Create"/>). Samples are floats from -1 to 1, interleaved by channel; an encoded clip is
/// decoded the first time its samples or its shape are asked for.
/// </summary>
public sealed class AudioClip : EngineObject
{
    float[]? m_Samples;
    int m_Channels, m_Frequency;
    bool m_Decoded;

    public AudioClip(string name, byte[] data, string format) { this.name = name; this.data = data; this.format = format; }

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        data = Array.Empty<byte>();
        format = "pcm";
        m_Samples = new float[lengthSamples * channels];
        m_Channels = channels;
        m_Frequency = frequency;
        m_Decoded = true;
        length = (float)lengthSamples / frequency;
    }

    /// <summary>A silent clip of that many samples per channel, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"a clip needs a sample count of zero or more, channels and a rate; got {lengthSamples}, {channels}, {frequency}");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>The encoded file; empty for clips made from samples.</summary>
    public byte[] data { get; }

    /// <summary>"wav" or "ogg"; "pcm" for clips made from samples.</summary>
    public string format { get; }

    /// <summary>Length in seconds (0 until known).</summary>
    public float length { get; set; }

    /// <summary>Slot the audio device keeps its decoded copy in.</summary>
    public object? nativeHandle { get; set; }

    /// <summary>Samples per channel (0 when the file cannot be decoded).</summary>
    public int samples { get { Decode(); return m_Samples is null || m_Channels == 0 ? 0 : m_Samples.Length / m_Channels; } }

    public int channels { get { Decode(); return m_Channels; } }

    /// <summary>Samples per second.</summary>
    public int frequency { get { Decode(); return m_Frequency; } }

    /// <summary>
    /// Copies samples from <paramref name="offsetSamples"/> (per channel) on into the array, interleaved,
    /// as many as fit; false (logged) when the clip has no samples to read.
    /// </summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Decode();
        if (m_Samples is null) { Log.Error($"sound '{name}' has no samples to read: it could not be decoded as {format}"); return false; }
        int start = Math.Clamp(offsetSamples, 0, samples) * m_Channels;
        Array.Copy(m_Samples, start, destination, 0, Math.Min(destination.Length, m_Samples.Length - start));
        return true;
    }

    /// <summary>Writes interleaved samples from <paramref name="offsetSamples"/> (per channel) on, as many as fit.</summary>
    public bool SetData(float[] source, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(source);
        Decode();
        if (m_Samples is null) { Log.Error($"sound '{name}' cannot take samples: it could not be decoded as {format}"); return false; }
        int start = Math.Clamp(offsetSamples, 0, samples) * m_Channels;
        Array.Copy(source, 0, m_Samples, start, Math.Min(source.Length, m_Samples.Length - start));
        nativeHandle = null; // the device's copy is stale
        return true;
    }

    /// <summary>The samples themselves (for the audio device), or null when there are none.</summary>
    internal float[]? Samples { get { Decode(); return m_Samples; } }

    void Decode()
    {
        if (m_Decoded) return;
        m_Decoded = true;
        if (AudioDecoder.Decode(data, format, name) is not { } pcm) return;
        m_Samples = pcm.samples;
        m_Channels = pcm.channels;
        m_Frequency = pcm.frequency;
        if (length == 0 && pcm.frequency > 0 && pcm.channels > 0) length = (float)pcm.samples.Length / pcm.channels / pcm.frequency;
    }
}
