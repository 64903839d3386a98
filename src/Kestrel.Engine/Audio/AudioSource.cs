namespace Kestrel.Engine;

/// <summary>
/// Plays a sound clip from a scene object: once or looping, at a volume, by itself when it wakes when
/// <see cref="playOnAwake"/> is set. Stops when disabled or destroyed. Silent (never failing) without an
/// audio device.
/// </summary>
public class AudioSource : Component
{
    float m_PlayStart = float.NegativeInfinity;
    bool m_Playing;

    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;

    /// <summary>Whether the clip is playing (a clip of unknown length counts as playing until stopped).</summary>
    public bool isPlaying => m_Playing && (loop || clip is null || clip.length <= 0 || Time.unscaledTime - m_PlayStart < clip.length);

    public void Play()
    {
        if (!IsAlive(clip)) { Log.Warning($"audio source on '{name}': no clip to play"); return; }
        if (m_Playing) AudioOutput.Stop(clip);
        m_Playing = true;
        m_PlayStart = Time.unscaledTime;
        if (!mute) AudioOutput.Play(clip, volume, loop);
    }

    /// <summary>Plays a clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!IsAlive(oneShot) || mute) return;
        AudioOutput.Play(oneShot, volume * volumeScale, false);
    }

    public void Stop()
    {
        if (!m_Playing) return;
        m_Playing = false;
        AudioOutput.Stop(clip);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && IsAlive(clip)) Play();
    }

    protected internal override void OnDisable() => Stop();
}
