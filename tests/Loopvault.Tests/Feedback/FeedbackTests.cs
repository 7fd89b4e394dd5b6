/*
 * Checks what the player hears, feels and sees in response to play: hit sounds, haptics, camera
 * shake, particles, snow and near-miss labels. Most tests start a game through Play, advance it
 * with Hold, Release or World.Run and then look at the managers; the rest build a bare World with
 * just the component they need. The managers, saved settings and audio output are reached through
 * static members, so a world or game has to be created before them and is disposed when the test
 * ends. Times are counted in world frames, not seconds.
 */
using System.Numerics;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Platform;
using Loopvault.Shooting;
using Loopvault.Tests.Shooting;
using Loopvault.Tower;

namespace Loopvault.Tests.Feedback;

/// <summary>Remembers every sound sent to the output.</summary>
public sealed class SoundRecorder : IAudioDevice
{
    /// <summary>
    /// Kept in playing order, so an index taken between two holds separates their sounds.
    /// </summary>
    public readonly List<(string clip, float volume, float pitch)> Shots = new();
    public void PlayOneShot(AudioClip clip, float volume, float pitch) => Shots.Add((clip.name, volume, pitch));
    /// <summary>
    /// Source playback is ignored here and below, so the counts in the tests cover one-shot sounds
    /// only.
    /// </summary>
    public void Play(object source, AudioClip clip, float volume, float pitch, bool loop) { }
    public void Stop(object source) { }
    public void Pause(object source) { }
}

public class AudioTests : IDisposable
{
    private readonly SoundRecorder sounds = new();

    /// <summary>
    /// The output is a static shared by everything that plays sound. xUnit creates the class anew
    /// for each test, so each starts with an empty recorder, and Dispose puts a silent device back.
    /// </summary>
    public AudioTests() { Audio.Device = sounds; }
    public void Dispose() { Audio.Device = new SilentAudio(); }

    [Fact]
    public void HoldClimbsThePitchLadderAndAFreshHoldStartsAgain()
    {
        using var p = new Play();
        var hits = AudioManager_Pitch.instance!.perfectClips;
        Assert.NotEmpty(hits);
        int needed = p.Balls.BallsList.Count;
        // Guards the set-up: with too few balls the first hold could use them all up and leave
        // none for the second.
        Assert.True(needed >= 4, "the sub-level needs a few hits");
        p.Hold(3 * 6);   // a few balls in one hold
        // Sixty frames without firing give balls still in flight time to land before the sounds
        // are counted.
        p.Release(60);
        // The number of sounds so far is also the index of the first sound of the next hold.
        int first = sounds.Shots.Count;
        Assert.True(first >= 2);
        // Within a hold each hit is 0.1 higher than the one before: 0.9, 1.0, 1.1 and so on.
        for (int i = 0; i < first; i++) Assert.Equal(0.9f + 0.1f * i, sounds.Shots[i].pitch, 3);
        Assert.All(sounds.Shots, s => Assert.Equal(AudioManager_Pitch.HitVolume, s.volume, 4));
        Assert.All(sounds.Shots, s => Assert.Equal(hits[0].name, s.clip));

        p.Hold(1);
        p.Release(60);
        Assert.True(sounds.Shots.Count > first);
        Assert.Equal(0.9f, sounds.Shots[first].pitch, 3);
    }

    [Fact]
    public void TwentyFirstBallOfAHoldSoundsAt2Point9()
    {
        using var world = new World();
        Prefs.UseMemory();
        var go = new GameObject("Audio");
        go.AddComponent<AudioManager>();
        var pitch = go.AddComponent<AudioManager_Pitch>();
        pitch.perfectClips = new[] { new AudioClip("hit", "hit.wav") };
        // The argument is the ball's place in the hold, counted from 0, so the 21st ball passes 20
        // and gets 0.9 + 0.1 * 20 = 2.9. Passing 0 again returns to 0.9, so the pitch follows from
        // the argument.
        for (int k = 0; k < 21; k++) AudioManager.instance!.PlayFireSound(k);
        Assert.Equal(21, sounds.Shots.Count);
        Assert.Equal(2.9f, sounds.Shots[^1].pitch, 3);
        AudioManager.instance!.PlayFireSound(0);
        Assert.Equal(0.9f, sounds.Shots[^1].pitch, 3);
    }

    [Theory]
    [InlineData(1, 5, 0)]
    [InlineData(5, 5, 4)]
    [InlineData(6, 5, 0)]
    [InlineData(7, 5, 1)]
    [InlineData(4, 1, 0)]
    [InlineData(3, 0, 0)]
    public void LevelChoosesTheHitClipInTurn(int level, int clips, int expected)
    {
        using var world = new World();
        Prefs.UseMemory();
        SaveData.CurrentLevel = level;
        var pitch = new GameObject("Audio").AddComponent<AudioManager_Pitch>();
        pitch.perfectClips = Enumerable.Range(0, clips).Select(i => new AudioClip("c" + i, "c.wav")).ToArray();
        pitch.SetClipCounter();
        // The clip index is (level - 1) modulo the number of clips: level 7 with five clips gives
        // 6 % 5 = 1. With no clips it stays 0, where a bare modulo would divide by zero.
        Assert.Equal(expected, pitch.counter);
        pitch.PlayPerfectSound(0);   // never out of range, with or without clips
    }

    [Fact]
    public void SoundOffMidLevelSilencesTheNextHitAndKeepsThePitch()
    {
        using var p = new Play();
        p.Hold(1);
        p.Release(60);
        Assert.Single(sounds.Shots);
        SaveData.Sound = 0;
        var source = AudioManager_Pitch.instance!.audioSource!;
        // 1.7 is a marker: a sounding first hit would set 0.9, so finding it unchanged shows that
        // the muted hit left before touching the source.
        source.pitch = 1.7f;
        p.Hold(1);
        p.Release(60);
        AudioManager.instance!.PlayLevelFailSound();
        AudioManager.instance!.PlayLevelClearSound();
        // The single sound is the one from before the switch. The hit and both level sounds made
        // while sound was off added nothing.
        Assert.Single(sounds.Shots);
        Assert.Equal(1.7f, source.pitch);
        SaveData.Sound = 1;
        AudioManager.instance!.PlayLevelFailSound();
        Assert.Equal(("fail", 0.7f), (sounds.Shots[^1].clip, sounds.Shots[^1].volume));
    }

    [Fact]
    public void HapticSwitchIsReadAtEveryImpact()
    {
        using var p = new Play();
        var rec = p.Game.Record;
        // Drops whatever was recorded while the game started, so the counts begin at the first
        // impact.
        rec.Calls.Clear();
        p.Hold(1);
        p.Release(60);
        Assert.Equal(1, rec.Count("haptic:Light"));
        SaveData.Haptic = 0;
        p.Hold(1);
        p.Release(60);
        CustomHaptic.instance.Trigger_Heavy();
        // Counts by prefix, so a haptic of any strength would show. The light one from the first
        // impact must stay the only one, even after a direct call for a heavy one.
        Assert.Equal(1, rec.Calls.Count(c => c.StartsWith("haptic:")));
    }
}

public class ShakeTests
{
    /// <summary>
    /// Pairs each timed starter with its length in frames. The names come from nameof, so renaming
    /// a method cannot leave a stale string for the reflection call.
    /// </summary>
    public static TheoryData<string, int> Durations => new()
    {
        { nameof(ShakeEffect.EnableShake), 30 },
        { nameof(ShakeEffect.EnableShake_Small), 12 },
        { nameof(ShakeEffect.EnableLiteShake), 12 },
        { nameof(ShakeEffect.ShakeForSomeTime), 60 },
    };

    /// <summary>
    /// Builds a camera away from the origin, so a wrong rest position would show. The one step lets
    /// the component start, after which it must have disabled itself. The caller has to dispose the
    /// returned world.
    /// </summary>
    private static (World world, ShakeEffect shake) Camera()
    {
        var world = new World();
        var go = new GameObject("Main Camera");
        go.transform.localPosition = new Vector3(0f, 3.2f, -6.5f);
        var shake = go.AddComponent<ShakeEffect>();
        world.Step();
        Assert.False(shake.enabled);
        return (world, shake);
    }

    [Theory]
    [MemberData(nameof(Durations))]
    public void ShakeLastsOneOverItsDecayAndComesToRest(string starter, int frames)
    {
        var (world, shake) = Camera();
        using var _ = world;
        var rest = shake.transform.localPosition;
        // Starts the shake by name, which needs a public method without parameters.
        typeof(ShakeEffect).GetMethod(starter)!.Invoke(shake, null);
        // Stops one frame short of the full length, where the shake must still be on and the
        // camera off its rest. Three more frames go just past the end, so float rounding in the
        // countdown cannot decide the result.
        world.Run(frames - 1);
        Assert.True(shake.enabled, "still shaking just before its time");
        Assert.NotEqual(rest, shake.transform.localPosition);
        world.Run(3);   // a float step either side of the end
        Assert.False(shake.enabled);
        Assert.Equal(rest, shake.transform.localPosition);
    }

    [Fact]
    public void UnlimitedShakeRunsUntilStoppedAndOverlapsKeepTheRest()
    {
        var (world, shake) = Camera();
        using var _ = world;
        var rest = shake.transform.localPosition;
        shake.ShakeUnlimited();
        // 300 frames is five times the longest timed shake, so a limit left over from one of those
        // would have ended it.
        world.Run(300);
        Assert.True(shake.enabled);
        shake.EnableLiteShake();   // a strike during the charge: the charge shake goes on around the same rest
        // A light shake alone lasts 12 frames. After 20 the component must still be enabled, so
        // the end of the short shake did not stop the long one.
        world.Run(20);
        Assert.True(shake.enabled);
        // Measured from the first rest position. Had the second shake taken the displaced position
        // as its rest, the camera could stray further and would come back to the wrong place.
        Assert.True((shake.transform.localPosition - rest).Length() <= 0.08f + 1e-5f);
        // Stopping restores the position within the call; no frame is run before the check.
        shake.StopShake();
        Assert.False(shake.enabled);
        Assert.Equal(rest, shake.transform.localPosition);
    }

    [Fact]
    public void StopWithoutAShakeLeavesTheCameraAlone()
    {
        var (world, shake) = Camera();
        using var _ = world;
        // A stop that restored a rest position never recorded would move the camera, so the
        // position must match the one set in Camera().
        shake.StopShake();
        Assert.Equal(new Vector3(0f, 3.2f, -6.5f), shake.transform.localPosition);
    }
}

public class ParticleTests
{
    [Fact]
    public void EleventhBurstRestartsTheFirstCopyAndAllocatesNothing()
    {
        using var p = new Play();
        var pm = Particles_Manager.instance!;
        Assert.Equal(Particles_Manager.PoolSize, pm.Ball_RightHit_Particles_Array.Length);
        Assert.False(pm.Ball_RightHit_Particle_Template!.activeSelf);
        var mesh = Primitives.Box(Vector3.One);
        for (int i = 0; i < 10; i++)
        {
            pm.Play_RightHit_Particle(mesh, Colour.Red, 90f, new Vector3(i, 0, 0), Vector3.One);
            p.World.Step();
        }
        // The counter moves on before it is used: burst 0 goes to copy 1 and burst 9 wraps round
        // to copy 0. So after ten bursts it is back at 0, and the eleventh takes copy 1 again.
        Assert.Equal(0, pm.rightHit_Counter);
        var first = pm.Ball_RightHit_Particles_Array[1];
        Assert.Equal(new Vector3(0, 0, 0), first.transform.position);
        // Counts bytes allocated by this thread only. The ten bursts before have already done any
        // first-call work, and nothing but the call under test stands between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        pm.Play_RightHit_Particle(mesh, Colour.Blue, 45f, new Vector3(20, 0, 0), new Vector3(2f));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1, pm.rightHit_Counter);
        Assert.Equal(new Vector3(20, 0, 0), first.transform.position);
        Assert.Equal(Colour.Blue, first.startColour);
        // The angle is passed in degrees and stored in radians: 45 becomes about 0.785.
        Assert.Equal(45f * 0.017453292f, first.startRotation, 5);
        Assert.Equal(first.burstCount, first.AliveCount);
        p.World.Run(120);
        Assert.Equal(0, first.AliveCount);
    }

    [Theory]
    [InlineData(true, true, "SplashParticle")]
    [InlineData(true, false, "SplashParticle")]
    [InlineData(false, true, "SplashParticle_Long")]
    [InlineData(false, false, null)]
    public void SplashFollowsItsFlags(bool splash, bool longer, string? expected)
    {
        using var p = new Play(g => { g.isV17_Splash = splash; g.isV17_Splash_StayLonger = longer; });
        var pm = Particles_Manager.instance!;
        pm.PlaySplashParticle(new Vector3(1, 2, 3), Vector3.UnitZ);
        // The plain splash flag wins: with both set only the short system plays, and the longer
        // one gets its turn only when the first flag is off.
        Assert.Equal(expected == "SplashParticle", pm.SplashParticle!.isPlaying);
        Assert.Equal(expected == "SplashParticle_Long", pm.SplashParticle_Long!.isPlaying);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void FeverExplosionOnlyInTheFeverVariants(bool trigger, bool golden, int copies)
    {
        using var p = new Play(g =>
        {
            // Turns the other fever variants off first, so the outcome depends only on the two
            // flags under test and not on the defaults.
            g.isV16_FeverMode = g.isV17_FeverMode_Auto = g.isV17_FeverMode_AutoExtended = false;
            g.isV17_FeverMode_Trigger = trigger;
            g.isV110_FeverMode_GoldenBall = golden;
        });
        var ball = new GameObject("Ball");
        // An explosion that does not exist and one that has finished both count as 0, so the check
        // does not depend on whether the object is kept afterwards.
        int Count() => p.World.Find("FeverExplosionParticle") is { } e && e.GetComponent<ParticleBurst>()!.isPlaying ? 1 : 0;
        Particles_Manager.instance!.PlayFireExplosionParticle(ball.transform);
        Assert.Equal(copies, Count());
        p.World.Run(90);
        Assert.Equal(0, Count());
    }

    [Fact]
    public void BrokenContentGivesPlainLooksAndNoCrash()
    {
        // Unreadable JSON gives empty settings and no exception, so callers can go on without
        // effects or sounds.
        var s = FeedbackSettings.Parse("{ not json", "test");
        Assert.Empty(s.effects);
        Assert.Empty(s.audio.hits);
        var shipped = FeedbackSettings.Load(ContentPaths.Root);
        // Both sides are sorted because dictionary order means nothing. Equality then rules out a
        // missing effect as well as one that no code name matches.
        Assert.Equal(FeedbackContent.EffectNames.OrderBy(n => n), shipped.effects.Keys.OrderBy(n => n));
        Assert.Equal(5, shipped.audio.hits.Length);
        foreach (var h in shipped.audio.hits) Assert.True(File.Exists(Path.Combine(ContentPaths.Root, h)), h);
    }
}

public class SnowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SnowFallsWhenTheFlagAsksForItAndStopsOtherwise(bool snow)
    {
        using var p = new Play(g => g.isV18_SnowFallEveryLevel = snow);
        var s = Particles_Manager.instance!.SnowFallParticle!;
        // An ice theme brings snow even with the flag off, so the expectation joins the two.
        // Without a theme manager only the flag counts.
        bool ice = ThemeManager.instance?.isIceTheme ?? false;
        Assert.Equal(snow || ice, s.gameObject.activeInHierarchy);
        Assert.Equal(snow || ice, s.AliveCount > 0);
    }
}

public class EffectLifetimeTests
{
    [Fact]
    public void FlameRidesWithItsBallAndGoesWithIt()
    {
        using var p = new Play();
        var ball = new GameObject("FlyingBall");
        Particles_Manager.instance!.PlayFireBallParticle(ball.transform);
        var flame = ball.GetComponentInChildren<ParticleBurst>();
        Assert.NotNull(flame);
        Assert.True(flame!.isPlaying);
        p.World.Run(10);
        Assert.True(flame.AliveCount > 0);
        // The flying pieces belong to an object of their own, found in the world by the flame's
        // name plus a suffix. Destroying the ball must remove it too, or one would be left behind
        // for every shot.
        var pieces = p.World.Find(flame.name + "_Pieces");
        Assert.NotNull(pieces);
        GameObject.Destroy(ball);
        p.World.Run(2);
        Assert.False(pieces!.IsAlive);
    }

    [Fact]
    public void NearMissLabelFadesAndRemovesItself()
    {
        using var p = new Play();
        var hud = HUD_Manager.instance!;
        hud.GenerateNearMissObj(Vector3.Zero, 30);
        // Single throws on none or on several, so it also checks that one near miss shows one
        // label.
        var label = hud.GetComponentsInChildren<NearMissEffect>().Single();
        Assert.Equal("+30", label.scoreText!.text);
        Assert.Equal(1f, label.text!.colour.A);
        p.World.Run(60);
        Assert.True(label.gameObject.IsAlive);
        Assert.True(label.text.transform.localPosition.Y > 0f, "the label rises");
        p.World.Run(35);
        // After 95 frames in all the label is switched off but not destroyed, which is what lets
        // the next near miss use it again.
        Assert.False(label.gameObject.activeSelf);

        // The next near miss shows the same label again, from the start.
        var home = hud.NearMissTemplate!.transform.Find("Text")!.localPosition;
        hud.GenerateNearMissObj(Vector3.Zero, 60);
        var again = hud.GetComponentsInChildren<NearMissEffect>().Single();
        Assert.Same(label, again);
        Assert.True(again.gameObject.activeInHierarchy);
        Assert.Equal("+60", again.scoreText!.text);
        // The first run left the label faded and raised, so reuse has to restore both its opacity
        // and the template's text position.
        Assert.Equal(1f, again.text!.colour.A);
        Assert.Equal(home, again.text.transform.localPosition);
        // The label must be the HUD's last child, so that it is drawn over its siblings.
        Assert.Same(again.transform, hud.transform.GetChild(hud.transform.childCount - 1));
        p.World.Run(95);
        Assert.False(again.gameObject.activeSelf);
    }

    [Fact]
    public void ConfettiPlaysAtEveryPointThereIsASystemFor()
    {
        using var p = new Play();
        var pm = Particles_Manager.instance!;
        // Makes two points more than there are systems; the surplus must be ignored and not run
        // past the end of the array.
        var points = Enumerable.Range(0, pm.ConfettiParticles.Length + 2)
            .Select(i => { var t = new GameObject("P" + i).transform; t.position = new Vector3(i, 1, 0); return t; }).ToArray();
        pm.Play_ConfettiParticles(points);
        for (int i = 0; i < pm.ConfettiParticles.Length; i++)
        {
            Assert.True(pm.ConfettiParticles[i].isPlaying);
            Assert.Equal(points[i].position, pm.ConfettiParticles[i].transform.position);
        }
        // The current base must not have more confetti points than there are systems, or some of
        // its points would stay empty.
        Assert.True(pm.ConfettiParticles.Length >= p.CurrentBase.ConfettiParticlePos.Length);
    }
}
