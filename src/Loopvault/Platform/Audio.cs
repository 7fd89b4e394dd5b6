namespace Loopvault.Platform;

/// <summary>A sound the game can play: a name and the file it is read from (content-relative).</summary>
public sealed class AudioClip
{
    public readonly string name;
    /// <summary>Full path of the sound file; the device loads it on first use.</summary>
    public readonly string path;

    public AudioClip(string name, string path) { this.name = name; this.path = path; }

    public override string ToString() => $"AudioClip({name})";
}

/// <summary>The sound output: one-shots and one looping voice per source.</summary>
public interface IAudioDevice
{
    /// <summary>Plays <paramref name="clip"/> once, over whatever else plays.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);
    /// <summary>Starts (or restarts) the source's own voice with its clip.</summary>
    void Play(object source, AudioClip clip, float volume, float pitch, bool loop);
    void Stop(object source);
    void Pause(object source);
}

/// <summary>No sound: the headless host and tests.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public void PlayOneShot(AudioClip clip, float volume, float pitch) { }
    public void Play(object source, AudioClip clip, float volume, float pitch, bool loop) { }
    public void Stop(object source) { }
    public void Pause(object source) { }
}

public static class Audio
{
    /// <summary>The host's sound output; silent until a host with speakers installs one.</summary>
    public static IAudioDevice Device { get; set; } = new SilentAudio();
}
