/*
 * Turns a small JSON recipe into the bytes of a playable WAV file. Render reads the settings,
 * fills in defaults, rejects values out of range and computes the samples one by one; Wav then
 * puts the header in front of them. Nothing is written to disk here: the caller receives the
 * bytes.
 */
using System.Buffers.Binary;

namespace Kestrel.Content;

/// <summary>
/// Makes a short sound from a recipe ("&lt;name&gt;.tone.json"): a wave ("sine", "square", "triangle") at a
/// frequency (optionally sweeping to another), a length, a volume and fade in/out times, written as a 16-bit
/// mono WAV file. Used for interface sounds, so that no recorded sound has to be committed.
/// </summary>
internal static class ToneRecipe
{
    public static byte[] Render(string file)
    {
        using var doc = SourceJson.Load(file);
        var root = SourceJson.Object(doc.RootElement, "a tone recipe");
        SourceJson.OnlyKeys(root, "the tone recipe", "wave", "frequency", "sweepTo", "seconds", "volume", "fade", "sampleRate");
        var wave = SourceJson.Text(root, "wave") ?? "sine";
        double f0 = SourceJson.Number(root, "frequency") ?? 440;
        // Without "sweepTo" both ends are equal and the pitch stays constant.
        double f1 = SourceJson.Number(root, "sweepTo") ?? f0;
        double seconds = SourceJson.Number(root, "seconds") ?? 0.2;
        double volume = SourceJson.Number(root, "volume") ?? 0.5;
        double fade = SourceJson.Number(root, "fade") ?? 0.01;
        int rate = (int)(SourceJson.Number(root, "sampleRate") ?? 22050);
        if (wave is not ("sine" or "square" or "triangle")) throw new FormatException($"\"wave\" '{wave}' is sine, square or triangle");
        // With the highest sample rate this caps a sound at 480,000 samples.
        if (seconds is <= 0 or > 10) throw new FormatException("\"seconds\" must be above 0 and at most 10");
        if (f0 is <= 0 or > 20000 || f1 is <= 0 or > 20000) throw new FormatException("frequencies must lie between 0 and 20000 Hz");
        if (volume is < 0 or > 1) throw new FormatException("\"volume\" lies between 0 and 1");
        if (rate is < 8000 or > 48000) throw new FormatException("\"sampleRate\" lies between 8000 and 48000");

        // The fraction is dropped: 0.2 s at 22050 Hz gives 4410 samples. A length below one sample
        // gives none, and the result is a bare header.
        int n = (int)(seconds * rate);
        var samples = new short[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double f = f0 + (f1 - f0) * (i / (double)n);
            // Phase counts cycles and is summed step by step, so the wave stays continuous while
            // the frequency changes.
            phase += f / rate;
            // The position within the current cycle, from 0 up to but not including 1; the
            // triangle is 1 at 0 and -1 at 0.5.
            double p = phase - Math.Floor(phase);
            double v = wave switch
            {
                "square" => p < 0.5 ? 1 : -1,
                "triangle" => 4 * Math.Abs(p - 0.5) - 1,
                _ => Math.Sin(2 * Math.PI * p),
            };
            // The smaller of the fade-in and fade-out ramps, at most 1. The tiny minimum avoids
            // dividing by zero when "fade" is 0. Fades longer than half the sound never reach full
            // volume: 0.2 s with a fade of 0.4 peaks at 0.25.
            double envelope = Math.Min(1, Math.Min(t / Math.Max(fade, 1e-6), (seconds - t) / Math.Max(fade, 1e-6)));
            samples[i] = (short)Math.Round(Math.Clamp(v * volume * envelope, -1, 1) * short.MaxValue);
        }
        return Wav(samples, rate);
    }

    /// <summary>A 16-bit mono PCM WAV file with the standard 44-byte header.</summary>
    static byte[] Wav(short[] samples, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, hence 36 and not 44 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is uncompressed PCM; the next field is the single channel.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: one channel of two bytes per sample, the same 2 that follows as the
        // block size.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
