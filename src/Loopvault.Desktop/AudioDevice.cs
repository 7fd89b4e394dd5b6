using Loopvault.Engine;
using Loopvault.Platform;
using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>
/// The game's sound output through raylib. Each clip is loaded once, on first use, with a few voices
/// so that a fast stream of hits overlaps instead of cutting itself off. Without an audio device the
/// game plays on silently.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private const int VoicesPerClip = 6;
    // The hit ladder climbs without limit; past this the output only squeaks.
    public const float MinPitch = 0.25f, MaxPitch = 4f;

    private sealed class Loaded
    {
        public Sound main;
        public readonly Sound[] voices = new Sound[VoicesPerClip];
        public int next;
    }

    private readonly Dictionary<string, Loaded?> clips = new();
    private readonly Dictionary<object, (Sound voice, string path)> sourceVoices = new(ReferenceEqualityComparer.Instance);

    /// <summary>Opens the audio device and makes it the game's sound output; dispose to close it again.</summary>
    public static IDisposable Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Line("No audio device: the game plays without sound");
            return new Silent();
        }
        var device = new RaylibAudio();
        Audio.Device = device;
        return device;
    }

    private sealed class Silent : IDisposable { public void Dispose() { } }

    private Loaded? Get(AudioClip clip)
    {
        if (clips.TryGetValue(clip.path, out var l)) return l;
        var sound = Raylib.LoadSound(clip.path);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Line($"Sound {clip.name} could not be loaded from {clip.path}; it stays silent");
            clips[clip.path] = null;
            return null;
        }
        l = new Loaded { main = sound };
        for (int i = 0; i < VoicesPerClip; i++) l.voices[i] = Raylib.LoadSoundAlias(sound);
        clips[clip.path] = l;
        return l;
    }

    private static void Start(Sound s, float volume, float pitch)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f);
        Raylib.PlaySound(s);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var l = Get(clip);
        if (l == null) return;
        // A free voice if there is one, else the oldest.
        int pick = l.next;
        for (int i = 0; i < VoicesPerClip; i++)
        {
            int k = (l.next + i) % VoicesPerClip;
            if (!Raylib.IsSoundPlaying(l.voices[k])) { pick = k; break; }
        }
        l.next = (pick + 1) % VoicesPerClip;
        Start(l.voices[pick], volume, pitch);
    }

    public void Play(object source, AudioClip clip, float volume, float pitch, bool loop)
    {
        var l = Get(clip);
        if (l == null) return;
        if (sourceVoices.TryGetValue(source, out var v))
        {
            Raylib.StopSound(v.voice);
            if (v.path != clip.path) { Raylib.UnloadSoundAlias(v.voice); sourceVoices.Remove(source); }
        }
        if (!sourceVoices.TryGetValue(source, out v))
        {
            v = (Raylib.LoadSoundAlias(l.main), clip.path);
            sourceVoices[source] = v;
        }
        // A source's own voice plays its clip once; the game has no looping music.
        Start(v.voice, volume, pitch);
    }

    public void Stop(object source)
    {
        if (sourceVoices.TryGetValue(source, out var v)) Raylib.StopSound(v.voice);
    }

    public void Pause(object source)
    {
        if (sourceVoices.TryGetValue(source, out var v)) Raylib.PauseSound(v.voice);
    }

    public void Dispose()
    {
        if (ReferenceEquals(Audio.Device, this)) Audio.Device = new SilentAudio();
        foreach (var (voice, _) in sourceVoices.Values) Raylib.UnloadSoundAlias(voice);
        sourceVoices.Clear();
        foreach (var l in clips.Values)
        {
            if (l == null) continue;
            foreach (var v in l.voices) Raylib.UnloadSoundAlias(v);
            Raylib.UnloadSound(l.main);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
