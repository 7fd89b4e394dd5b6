namespace Loopvault.Shooting;

/// <summary>A voice on a scene object: its own clip, volume and pitch, plus one-shots through the audio device.</summary>
public class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool isPlaying { get; private set; }

    public void Play()
    {
        if (clip == null) return;
        Audio.Device.Play(this, clip, volume, pitch, loop);
        isPlaying = true;
    }

    public void Stop() { Audio.Device.Stop(this); isPlaying = false; }

    public void Pause() { Audio.Device.Pause(this); isPlaying = false; }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        Audio.Device.PlayOneShot(oneShot, Math.Clamp(volume * volumeScale, 0f, 1f), pitch);
    }

    protected override void OnDisable() { if (isPlaying) Stop(); }
}
