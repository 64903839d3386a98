using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Background music and sound effects, with the player's on/off choices kept in the stored preferences.
/// Playback goes to the audio device when there is one; without one the game runs silently.
/// </summary>
public sealed class SoundManager : Manager
{
    const string MusicKey = "Kestrel_BackSound";
    const string EffectsKey = "Kestrel_SoundEffect";

    public AudioClip? currentMusic { get; private set; }
    public bool musicLooping { get; private set; }
    public float musicVolume { get; set; } = 1f;
    public float effectsVolume { get; set; } = 1f;

    public bool CanPlayBackSound() => StoredPreferences.GetInt(MusicKey, 1) == 1;
    public bool CanPlaySoundEffect() => StoredPreferences.GetInt(EffectsKey, 1) == 1;

    public void SetBackSoundEnabled(bool on)
    {
        StoredPreferences.SetInt(MusicKey, on ? 1 : 0);
        if (!on) StopBackSound();
    }

    public void SetSoundEffectEnabled(bool on) => StoredPreferences.SetInt(EffectsKey, on ? 1 : 0);

    public void PlayBacksound(AudioClip? clip, bool loop = true)
    {
        if (clip is null) { Log.Warning("background music not played: no clip given"); return; }
        AudioOutput.Stop(currentMusic);
        currentMusic = clip;
        musicLooping = loop;
        if (CanPlayBackSound()) AudioOutput.Play(clip, musicVolume, loop);
    }

    public void StopBackSound()
    {
        AudioOutput.Stop(currentMusic);
        currentMusic = null;
    }

    public void Play(AudioClip? clip)
    {
        if (clip is null) { Log.Warning("sound effect not played: no clip given"); return; }
        if (CanPlaySoundEffect()) AudioOutput.Play(clip, effectsVolume, false);
    }

    // The music of a game that is restarting (or quitting) stops with its sound manager.
    protected override void OnDestroy() => StopBackSound();
}
