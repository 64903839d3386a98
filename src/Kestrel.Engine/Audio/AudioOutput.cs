using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>
/// Plays sound clips on the audio device. It is off until the App turns it on (windowed runs); a machine
/// without an audio device plays nothing and says so once, never failing.
/// </summary>
public static class AudioOutput
{
    static bool s_tried, s_ready, s_subscribed;
    static readonly List<(AudioClip clip, float volume)> s_looping = new();

    /// <summary>Whether clips are sent to the audio device at all.</summary>
    public static bool enabled { get; set; }

    /// <summary>Whether the audio device was opened.</summary>
    public static bool isReady => s_ready;

    /// <summary>Plays the clip once, or over and over until <see cref="Stop"/>; false when nothing was heard.</summary>
    public static bool Play(AudioClip clip, float volume, bool loop)
    {
        MainThread.Assert("AudioOutput.Play");
        if (!enabled || !EnsureDevice()) return false;
        if (SoundOf(clip) is not Sound sound) return false;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        if (loop)
        {
            s_looping.RemoveAll(l => ReferenceEquals(l.clip, clip));
            s_looping.Add((clip, volume));
            if (!s_subscribed) { s_subscribed = true; FrameLoop.SystemsTick += KeepLooping; }
        }
        return true;
    }

    public static void Stop(AudioClip? clip)
    {
        if (clip is null) return;
        s_looping.RemoveAll(l => ReferenceEquals(l.clip, clip));
        if (s_ready && clip.nativeHandle is Sound sound) Raylib.StopSound(sound);
    }

    static void KeepLooping()
    {
        if (!s_ready) return;
        foreach (var (clip, volume) in s_looping.ToArray())
        {
            if (!EngineObject.IsAlive(clip)) { s_looping.RemoveAll(l => ReferenceEquals(l.clip, clip)); continue; }
            if (clip.nativeHandle is Sound sound && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
        }
    }

    static bool EnsureDevice()
    {
        if (s_tried) return s_ready;
        s_tried = true;
        try
        {
            Raylib.InitAudioDevice();
            s_ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_ready = false;
        }
        if (!s_ready) Log.Warning("no audio device: the game runs silently");
        return s_ready;
    }

    static Sound? SoundOf(AudioClip clip)
    {
        if (clip.nativeHandle is Sound cached) return cached;
        if (clip.format == "pcm") return SoundOfSamples(clip);
        var wave = Raylib.LoadWaveFromMemory("." + clip.format, clip.data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"sound '{clip.name}' could not be decoded as {clip.format}; rebuild the content");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clip.nativeHandle = sound;
        return sound;
    }

    /// <summary>A clip made from samples: the device copies them from a float wave.</summary>
    static unsafe Sound? SoundOfSamples(AudioClip clip)
    {
        var samples = clip.Samples;
        if (samples is null || samples.Length == 0) return null;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / clip.channels),
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            clip.nativeHandle = sound;
            return sound;
        }
    }

    /// <summary>Stops everything and closes the device (the App calls it at exit).</summary>
    public static void Shutdown()
    {
        s_looping.Clear();
        if (s_ready) Raylib.CloseAudioDevice();
        s_ready = false;
        s_tried = false;
    }
}
