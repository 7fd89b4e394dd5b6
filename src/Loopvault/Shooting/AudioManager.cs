namespace Loopvault.Shooting;

/// <summary>Level-fail and level-clear sounds; forwards the hit sound.</summary>
public class AudioManager : Component
{
    public static AudioManager? instance;

    public AudioSource? audioSource;
    /// <summary>Kept for the designers; the game itself never fires it.</summary>
    public AudioClip? FireSound;
    public AudioClip? LevelFailSound;
    public AudioClip? LevelClearSound;
    /// <summary>The bang of a TNT block going off.</summary>
    public AudioClip? TntSound;

    protected override void Wake()
    {
        instance ??= this;
        audioSource ??= gameObject.AddComponent<AudioSource>();
    }

    /// <summary>The switch is read at every call, so the settings toggle takes effect at the next sound.</summary>
    public static bool SoundOn => SaveData.Sound != 0;

    public void PlayFireSound(int _perfectCounter)
    {
        if (SoundOn) AudioManager_Pitch.instance?.PlayPerfectSound(_perfectCounter);
    }

    public void PlayLevelFailSound() { if (SoundOn) PlaySingleSound(LevelFailSound, 0.7f); }

    public void PlayLevelClearSound() { if (SoundOn) PlaySingleSound(LevelClearSound, 1f); }

    public void PlayTntSound() { if (SoundOn) PlaySingleSound(TntSound, 0.6f); }

    public void SetClip(AudioClip? clip) { if (audioSource != null) audioSource.clip = clip; }
    public void PlaySingleSound(AudioClip? clip) => PlaySingleSound(clip, 1f);
    public void PlaySingleSound(AudioClip? clip, float _volume) => audioSource?.PlayOneShot(clip, _volume);
    public void PlayMusic() => audioSource?.Play();
    public void StopMusic() => audioSource?.Stop();
    public void PauseMusic() => audioSource?.Pause();
    public void SetVolume(float volume) { if (audioSource != null) audioSource.volume = Math.Clamp(volume, 0f, 1f); }
}
