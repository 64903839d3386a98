/*
 * Loads the encoded bytes as a native wave, converts it to floats and copies those into a managed
 * array. Null means empty data, an invalid wave or a missing native library; the last two are
 * logged.
 */
using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>Decodes WAV and OGG files into float samples (no audio device needed).</summary>
internal static unsafe class AudioDecoder
{
    public static (float[] samples, int channels, int frequency)? Decode(byte[] data, string format, string what)
    {
        if (data.Length == 0) return null;
        try
        {
            var wave = Raylib.LoadWaveFromMemory("." + format, data);
            if (!Raylib.IsWaveValid(wave))
            {
                Log.Error($"sound '{what}' could not be decoded as {format}; rebuild the content");
                return null;
            }
            try
            {
                // SampleCount is per channel, so 1000 stereo samples need 2000 floats.
                int count = (int)wave.SampleCount * (int)wave.Channels;
                var result = new float[count];
                float* src = Raylib.LoadWaveSamples(wave);
                // The result must be a managed copy, because the native buffer is freed here even
                // if copying throws.
                try { new ReadOnlySpan<float>(src, count).CopyTo(result); }
                finally { Raylib.UnloadWaveSamples(src); }
                return (result, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWave(wave); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"sound '{what}' cannot be decoded: the audio library is missing ({e.Message}); run scripts/setup.sh");
            return null;
        }
    }
}
