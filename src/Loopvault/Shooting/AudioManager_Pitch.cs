namespace Loopvault.Shooting;

/// <summary>The hit sound of the level at a pitch that climbs along a stream of balls.</summary>
public class AudioManager_Pitch : Component
{
    public static AudioManager_Pitch? instance;

    public AudioSource? audioSource;
    /// <summary>One hit clip per level, in turn.</summary>
    public AudioClip[] perfectClips = Array.Empty<AudioClip>();
    /// <summary>Index of the clip used in the current level.</summary>
    public int counter;

    public const float HitVolume = 0.08f;

    protected override void Wake()
    {
        instance ??= this;
        // Its own voice: the ladder's pitch must not bend the fail and clear sounds.
        audioSource ??= gameObject.AddComponent<AudioSource>();
        SetClipCounter();
    }

    public void SetClipCounter()
    {
        int n = perfectClips.Length;
        counter = n == 0 ? 0 : ((SaveData.CurrentLevel - 1) % n + n) % n;
    }

    /// <summary>Pitch of the ball fired <paramref name="perfectCounter"/> balls into a hold: 0.9, 1.0, 1.1, …</summary>
    public static float PitchFor(int perfectCounter) => 1f + 0.1f * (perfectCounter - 1);

    public void PlayPerfectSound(int _perfectCounter)
    {
        if (!AudioManager.SoundOn || audioSource == null) return;
        audioSource.pitch = PitchFor(_perfectCounter);
        if (perfectClips.Length == 0) return;
        audioSource.PlayOneShot(perfectClips[Math.Clamp(counter, 0, perfectClips.Length - 1)], HitVolume);
    }

    public void SetClip(AudioClip? clip) { if (audioSource != null) audioSource.clip = clip; }
    public void PlaySingleSound(AudioClip? clip) => PlaySingleSound(clip, 1f);
    public void PlaySingleSound(AudioClip? clip, float _volume) => audioSource?.PlayOneShot(clip, _volume);
    public void PlayMusic() => audioSource?.Play();
    public void StopMusic() => audioSource?.Stop();
    public void PauseMusic() => audioSource?.Pause();
    public void SetVolume(float volume) { if (audioSource != null) audioSource.volume = Math.Clamp(volume, 0f, 1f); }
}
