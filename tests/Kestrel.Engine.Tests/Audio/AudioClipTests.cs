/*
 * Checks sample storage in clips and the playing state of a sound source. Offsets passed to
 * SetData and GetData count samples per channel, while the arrays hold the channels interleaved.
 * Playback is advanced by stepping frames with a fixed time.
 */
namespace Kestrel.Engine.Tests;

/// <summary>Clips made from samples and the sound source that plays them.</summary>
public class AudioClipTests : EngineTest
{
    [Fact]
    public void Clips_made_from_samples_read_back_what_was_written()
    {
        var clip = AudioClip.Create("mic", 4, 2, 8000);
        Assert.Equal((4, 2, 8000, 0.0005f), (clip.samples, clip.channels, clip.frequency, clip.length));
        // Offset 2 with two channels is array index 4, so the first four values stay 0. Four
        // samples at 8000 Hz last 4 / 8000 = 0.0005 s.
        Assert.True(clip.SetData(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 2));
        var all = new float[8];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0.1f, 0.2f, 0.3f, 0.4f }, all);
        var tail = new float[4];
        // Offset 3 is index 6, which leaves just two stored values for a buffer of four.
        clip.GetData(tail, 3);
        Assert.Equal(new[] { 0.3f, 0.4f, 0f, 0f }, tail);
        var broken = new AudioClip("broken", new byte[] { 1, 2, 3 }, "wav");
        Assert.Equal(0, broken.samples);
        Assert.False(broken.GetData(all, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 1, 0, 8000));
    }

    [Fact]
    public void A_sound_source_plays_and_stops_silently_without_a_device()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", 8000, 1, 8000);
        source.Play();
        Assert.True(source.isPlaying);
        // Fifty frames of 0.05 s make 2.5 s, well past the end of the one-second clip.
        for (int i = 0; i < 50; i++) Frame(0.05f);
        Assert.False(source.isPlaying);
        source.loop = true;
        source.Play();
        source.sceneObject.SetActive(false);
        Assert.False(source.isPlaying);
    }
}
