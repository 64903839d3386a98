using System.Buffers.Binary;
using Kestrel;
using Kestrel.Engine;

// Recorded audio as WAV bytes: a 44-byte header and 16-bit PCM samples, little-endian.
public static partial class CUtil
{
    /// <summary>
    /// The clip as a WAV file with its leading and trailing silence (frames where every channel is exactly
    /// 0) cut off; the silence inside stays. None when nothing but silence is left.
    /// </summary>
    public static byte[]? ClipBytes(AudioClip? clip)
    {
        if (!EngineObject.IsAlive(clip)) return null;
        int channels = clip.channels, frames = clip.samples;
        if (channels <= 0 || frames <= 0) return null;
        var all = new float[frames * channels];
        if (!clip.GetData(all, 0)) return null;
        int first = 0, last = frames - 1;
        while (first <= last && Silent(all, first, channels)) first++;
        while (last >= first && Silent(all, last, channels)) last--;
        if (first > last) return null;
        int kept = last - first + 1;
        var voice = AudioClip.Create("voice", kept, channels, clip.frequency);
        voice.SetData(all.AsSpan(first * channels, kept * channels).ToArray(), 0);
        using var ms = new MemoryStream(HEADER_SIZE + kept * channels * 2);
        WriteHeader(ms, voice);
        ConvertAndWrite(ms, voice);
        return ms.ToArray();
    }

    static bool Silent(float[] samples, int frame, int channels)
    {
        for (int c = 0; c < channels; c++)
            if (samples[frame * channels + c] != 0f) return false;
        return true;
    }

    /// <summary>The 44-byte header for the clip: PCM, 16 bits, its channels and rate, channels × samples × 2 data bytes.</summary>
    public static void WriteHeader(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        int channels = clip.channels, rate = clip.frequency;
        uint dataSize = (uint)((long)clip.samples * channels * 2);
        Span<byte> h = stackalloc byte[HEADER_SIZE];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataSize);
        stream.Write(h);
    }

    /// <summary>
    /// Every sample of every channel (interleaved, as the header declares them) as a signed 16-bit
    /// integer: clamped to -1 … 1, × 32767, truncated toward zero.
    /// </summary>
    public static void ConvertAndWrite(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)(s * 32767f));
        }
        stream.Write(bytes);
    }
}
