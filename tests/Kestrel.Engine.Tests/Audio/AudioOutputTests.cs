/*
 * Plays a generated WAV through the static audio output, switched off and then on, and accepts
 * machines with and without a sound device. Because the output is shared static state, the test
 * switches it off and shuts it down in the end whatever happens.
 */
namespace Kestrel.Engine.Tests;

public class AudioOutputTests : EngineTest
{
    /// <summary>
    /// Builds a mono 16-bit PCM file at 22050 Hz. Each sample takes two bytes, so 2205 samples give
    /// 0.1 s of sound and 4410 data bytes, and the RIFF size is 36 more than that.
    /// </summary>
    static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.1) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Playing_never_fails_with_or_without_an_audio_device_and_is_silent_when_switched_off()
    {
        var clip = new AudioClip("click", Wav(2205), "wav");
        AudioOutput.enabled = false;
        Assert.False(AudioOutput.Play(clip, 1f, false));
        try
        {
            AudioOutput.enabled = true;
            bool heard = AudioOutput.Play(clip, 0.5f, loop: true);
            // Play reports true exactly when a device is ready, so the same assertion holds on a
            // machine without one.
            Assert.Equal(AudioOutput.isReady, heard);
            Frame();
            AudioOutput.Stop(clip);
            var broken = new AudioClip("broken", new byte[] { 1, 2, 3 }, "wav");
            Assert.False(AudioOutput.Play(broken, 1f, false));
        }
        finally
        {
            AudioOutput.enabled = false;
            AudioOutput.Shutdown();
        }
    }
}
