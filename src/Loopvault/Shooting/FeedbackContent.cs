/*
 * Turns the feedback JSON under the content folder into live scene objects: particle systems,
 * audio components with their clips, and the haptics object. Build is the entry point; it loads
 * FeedbackSettings once and hands the same instance to BuildParticles and BuildAudio. Bad content
 * degrades instead of stopping the build: an unreadable file gives default settings, an unusable
 * clip stays null, and numbers are clamped or replaced while each system is filled in. Piece
 * meshes come from a static cache, so systems that name the same shape share one mesh.
 */
using System.Text.Json;
using Loopvault.Content;

namespace Loopvault.Shooting;

/// <summary>Look of one particle effect (content/feedback/particles.json).</summary>
public sealed class ParticleLook
{
    /// <summary>"cube", "gem", "ball", "flake" or "slab".</summary>
    public string mesh { get; set; } = "cube";
    public string colour { get; set; } = "#FFFFFFFF";
    /// <summary>
    /// Null becomes an empty array. An entry that does not parse turns white and keeps its place
    /// rather than being dropped.
    /// </summary>
    public string[]? colours { get; set; }
    public int max { get; set; } = 12;
    /// <summary>
    /// Capped by the clamped max, so a burst above it is cut down to it.
    /// </summary>
    public int burst { get; set; } = 12;
    public float rate { get; set; }
    public float duration { get; set; }
    /// <summary>
    /// Two finite numbers in either order; any other length, or a NaN or infinity, brings back this
    /// default pair.
    /// </summary>
    public float[] lifetime { get; set; } = { 0.5f, 0.8f };
    public float[] speed { get; set; } = { 2f, 4f };
    public float[] direction { get; set; } = { 0f, 1f, 0f };
    public float spread { get; set; } = 0.6f;
    public float radial { get; set; }
    public float gravity { get; set; } = 9f;
    /// <summary>Landing height under the system's origin (omit: the pieces fall freely).</summary>
    public float? floor { get; set; }
    public float drag { get; set; } = 1f;
    public float[] size { get; set; } = { 0.2f, 0.3f };
    public float endSize { get; set; } = 0.1f;
    public bool fade { get; set; } = true;
    public float[] spin { get; set; } = { 90f, 360f };
    /// <summary>"point", "box", "sphere" or "ring".</summary>
    public string shape { get; set; } = "point";
    public float[] shapeSize { get; set; } = { 0f, 0f, 0f };
    public bool worldSpace { get; set; }
    public bool unlit { get; set; }
    /// <summary>Position of the system under the object it is attached to.</summary>
    public float[] offset { get; set; } = { 0f, 0f, 0f };
}

/// <summary>Every effect's look; an effect missing from the file gets the plain default look.</summary>
public sealed class FeedbackSettings
{
    /// <summary>
    /// Clamped to 1..16 when the systems are built.
    /// </summary>
    public int confettiSystems { get; set; } = 4;
    public Dictionary<string, ParticleLook> effects { get; set; } = new();
    public AudioSettings audio { get; set; } = new();

    public sealed class AudioSettings
    {
        /// <summary>Hit clips, one per level in turn (paths under content/).</summary>
        public string[] hits { get; set; } = Array.Empty<string>();
        public string? fire { get; set; }
        public string? fail { get; set; }
        public string? clear { get; set; }
        public string? tnt { get; set; }
    }

    public const string RelativePath = "feedback/feedback.json";

    /// <summary>
    /// A missing file or folder, or denied access, yields default settings and a log line.
    /// Exceptions of other kinds are not caught here and reach the caller.
    /// </summary>
    public static FeedbackSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, RelativePath);
        try { return Parse(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Feedback content: cannot read {path} ({e.Message}); effects use the plain look and play silently");
            return new FeedbackSettings();
        }
    }

    public static FeedbackSettings Parse(string json, string source = "feedback settings") =>
        ContentFile.ParseSettings(json, ContentJson.Default.FeedbackSettings, "Feedback content", source, "effects use the plain look and play silently");

    /// <summary>
    /// The null check covers an entry written as null in the JSON, which TryGetValue still reports
    /// as found. The fallback is a new object at each call, so changing it affects no other effect.
    /// </summary>
    public ParticleLook Look(string effect) => effects.TryGetValue(effect, out var l) && l != null ? l : new ParticleLook();
}

/// <summary>Builds the particle systems, the audio objects with their clips, and the haptics object.</summary>
public static class FeedbackContent
{
    /// <summary>The effect looks the builder reads from the content file.</summary>
    public static readonly string[] EffectNames =
    {
        "breakBurst", "diamondCollect", "confetti", "fireBall", "feverFire", "feverExplosion", "tankDestroy",
        "characterDestroy", "ringBoost", "feverGlow", "feverGather", "splash", "splashLong", "tnt", "snow",
    };

    /// <summary>
    /// Creates new scene objects at every call and removes none from an earlier one.
    /// </summary>
    public static void Build(string contentRoot)
    {
        var s = FeedbackSettings.Load(contentRoot);
        BuildParticles(new GameObject("Particles").AddComponent<Particles_Manager>(), s);
        BuildAudio(s, contentRoot);
        new GameObject("CustomHaptic").AddComponent<CustomHaptic>();
    }

    public static void BuildAudio(FeedbackSettings s, string contentRoot)
    {
        var audio = new GameObject("Audio");
        var manager = audio.AddComponent<AudioManager>();
        var pitch = audio.AddComponent<AudioManager_Pitch>();
        manager.FireSound = Clip(s.audio.fire, contentRoot);
        manager.LevelFailSound = Clip(s.audio.fail, contentRoot);
        manager.LevelClearSound = Clip(s.audio.clear, contentRoot);
        manager.TntSound = Clip(s.audio.tnt, contentRoot);
        // Unusable hit clips are skipped, so the array holds no nulls and later clips move up:
        // with three entries and the second missing, the third lands at index 1.
        var hits = new List<AudioClip>();
        foreach (var h in s.audio.hits ?? Array.Empty<string>())
            if (Clip(h, contentRoot) is { } c) hits.Add(c);
        pitch.perfectClips = hits.ToArray();
        pitch.SetClipCounter();
    }

    /// <summary>
    /// Resolves a content path to a clip. Null means silence, and callers store it as it is; a
    /// blank path is taken as deliberate and is not logged.
    /// </summary>
    private static AudioClip? Clip(string? relative, string contentRoot)
    {
        if (string.IsNullOrWhiteSpace(relative)) return null;
        // Clips come from the content folder only.
        var root = Path.GetFullPath(contentRoot);
        // Combine discards the root when the path is itself absolute, and GetFullPath folds any
        // ".." away, so the check below sees the real destination: "../a.wav" under /game/content
        // becomes /game/a.wav and is refused.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The added separator keeps a sibling such as /game/content2 from matching the prefix
        // /game/content.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Line($"Feedback content: sound \"{relative}\" lies outside the content folder; left silent");
            return null;
        }
        if (!File.Exists(full))
        {
            Log.Line($"Feedback content: sound {relative} is missing; left silent");
            return null;
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(full), full);
    }

    public static void BuildParticles(Particles_Manager pm, FeedbackSettings s)
    {
        var root = pm.transform;
        var cubeRef = new GameObject("CubeParticleRef", root);
        cubeRef.AddComponent<MeshRenderer>().mesh = MeshFor("cube");
        // Holds the cube mesh for reference while staying inactive.
        cubeRef.SetActive(false);
        pm.CubeParticleRef = cubeRef;

        pm.Ball_RightHit_Particle_Template = System("Ball_RightHit_Particle", s.Look("breakBurst"), root, warm: false).gameObject;
        pm.DiamondCollectParticle = System("DiamondCollectParticle", s.Look("diamondCollect"), root);
        // Zero or a negative count gives one system and 40 gives 16, so the array is never empty.
        int confetti = Math.Clamp(s.confettiSystems, 1, 16);
        pm.ConfettiParticles = new ParticleBurst[confetti];
        for (int i = 0; i < confetti; i++) pm.ConfettiParticles[i] = System("ConfettiParticle_" + i, s.Look("confetti"), root);
        pm.FireBallParticle = System("FireBallParticle", s.Look("fireBall"), root, warm: false);
        pm.FeverFireParticle = System("FeverFireParticle", s.Look("feverFire"), root, warm: false);
        pm.FeverExplosionParticle = System("FeverExplosionParticle", s.Look("feverExplosion"), root, warm: false);
        pm.FeverExplosionParticle.destroyWhenDone = true;
        foreach (var t in new[] { pm.FireBallParticle, pm.FeverFireParticle, pm.FeverExplosionParticle }) t.gameObject.SetActive(false);
        pm.TankDestroyParticle = System("TankDestroyParticle", s.Look("tankDestroy"), root);
        pm.CharacterDestroyParticle = System("CharacterDestroyParticle", s.Look("characterDestroy"), root);
        pm.RingBoostParticle = System("RingBoostParticle", s.Look("ringBoost"), root);
        pm.FeverModeParticle = System("FeverModeParticle", s.Look("feverGlow"), root).gameObject;
        // The splash systems get a parent object of their own, so the look's offset is measured
        // from that parent and survives when the parent is moved.
        pm.SplashParticle = System("SplashParticle", s.Look("splash"), new GameObject("Splash", root).transform);
        pm.SplashParticle_Long = System("SplashParticle_Long", s.Look("splashLong"), new GameObject("SplashLong", root).transform);
        pm.TNTParticle = System("TNTParticle", s.Look("tnt"), root);
        pm.FeverModeGatherParticle = System("FeverModeGatherParticle", s.Look("feverGather"), root).gameObject;
        pm.SnowFallParticle = System("SnowFallParticle", s.Look("snow"), root);
        // Switched off only now because System has already called Warm on these four while their
        // objects were active.
        pm.FeverModeParticle.SetActive(false);
        pm.RingBoostParticle.gameObject.SetActive(false);
        pm.FeverModeGatherParticle.SetActive(false);
        pm.SnowFallParticle.gameObject.SetActive(false);
    }

    /// <summary>
    /// Creates one system under the parent and copies the look into it, limiting values on the way.
    /// With warm set to false the system is configured but Warm is not called.
    /// </summary>
    public static ParticleBurst System(string name, ParticleLook l, Transform parent, bool warm = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = V3(l.offset, Vector3.Zero);
        var p = go.AddComponent<ParticleBurst>();
        p.mesh = MeshFor(l.mesh);
        p.startColour = ColourOr(l.colour, Colour.White);
        p.colours = (l.colours ?? Array.Empty<string>()).Select(c => ColourOr(c, Colour.White)).ToArray();
        p.maxParticles = Math.Clamp(l.max, 1, 256);
        // Needs maxParticles set first, as that is its upper limit: max 8 with burst 12 gives 8,
        // and max 0 is raised to 1, so burst 12 gives 1.
        p.burstCount = Math.Clamp(l.burst, 0, p.maxParticles);
        p.emitRate = Finite(l.rate, 0f, 0f, 500f);
        p.duration = Finite(l.duration, 0f, 0f, 600f);
        (p.lifetimeMin, p.lifetimeMax) = Pair(l.lifetime, 0.5f, 0.8f, 0.05f, 60f);
        (p.speedMin, p.speedMax) = Pair(l.speed, 2f, 4f, -100f, 100f);
        p.direction = V3(l.direction, Vector3.UnitY);
        p.spread = Finite(l.spread, 0.6f, 0f, 1f);
        p.radial = Finite(l.radial, 0f, -1f, 1f);
        p.gravity = Finite(l.gravity, 9f, -100f, 100f);
        p.drag = Finite(l.drag, 1f, 0f, 1f);
        // When the floor is omitted or not finite, the component keeps its own initial value.
        if (l.floor is { } floor && float.IsFinite(floor)) p.floor = floor;
        (p.sizeMin, p.sizeMax) = Pair(l.size, 0.2f, 0.3f, 0f, 50f);
        p.endSize = Finite(l.endSize, 0.1f, 0f, 10f);
        p.fade = l.fade;
        (p.spinMin, p.spinMax) = Pair(l.spin, 90f, 360f, -3600f, 3600f);
        // Case is ignored; a null or unknown shape emits from a point.
        p.shape = l.shape?.ToLowerInvariant() switch { "box" => EmitShape.Box, "sphere" => EmitShape.Sphere, "ring" => EmitShape.Ring, _ => EmitShape.Point };
        p.shapeSize = V3(l.shapeSize, Vector3.Zero);
        p.worldSpace = l.worldSpace;
        p.unlit = l.unlit;
        // Comes last so that Warm sees the finished settings.
        if (warm) p.Warm();
        return p;
    }

    /// <summary>
    /// Static, so meshes outlive a single Build and are reused by the next. Every access goes
    /// through the lock in MeshFor.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Meshes = new();

    /// <summary>The low-poly piece shapes, shared by every system.</summary>
    public static Mesh MeshFor(string? name)
    {
        var key = (name ?? "cube").ToLowerInvariant();
        // Held while the mesh is built too, so two callers asking for the same new shape cannot
        // both create it.
        lock (Meshes)
        {
            if (Meshes.TryGetValue(key, out var m)) return m;
            m = key switch
            {
                "gem" => ShootingContent.Sphere(0.6f, 0, "PieceGem"),
                // Unlit specks a few pixels across: the plain icosahedron draws the same round dot.
                "ball" => ShootingContent.Sphere(0.5f, 0, "PieceBall"),
                "flake" => Primitives.Box(new Vector3(1f, 0.08f, 1f), "PieceFlake"),
                "slab" => Primitives.Box(new Vector3(1f, 0.1f, 0.6f), "PieceSlab"),
                _ => Primitives.Box(Vector3.One, "PieceCube"),
            };
            // An unknown name is cached under its own key with its own cube, so repeated requests
            // for it build nothing more.
            Meshes[key] = m;
            return m;
        }
    }

    /// <summary>
    /// The finite test is needed because Math.Clamp lets NaN through. For rate, 900 becomes 500 and
    /// NaN becomes the fallback 0.
    /// </summary>
    private static float Finite(float v, float fallback, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    /// <summary>
    /// Sorts the two values, then clamps each: a lifetime of {100, 0} becomes (0.05, 60). The
    /// fallback pair is returned unclamped, so callers must pass one already in range and in order.
    /// </summary>
    private static (float, float) Pair(float[]? v, float a, float b, float min, float max)
    {
        if (v is not { Length: 2 } || !float.IsFinite(v[0]) || !float.IsFinite(v[1])) return (a, b);
        float lo = Math.Clamp(Math.Min(v[0], v[1]), min, max), hi = Math.Clamp(Math.Max(v[0], v[1]), min, max);
        return (lo, hi);
    }

    /// <summary>
    /// Accepts exactly three finite numbers and applies no range limit; a single bad component
    /// rejects the whole vector.
    /// </summary>
    private static Vector3 V3(float[]? v, Vector3 fallback) =>
        v is { Length: 3 } && v.All(float.IsFinite) ? new Vector3(v[0], v[1], v[2]) : fallback;

    private static Colour ColourOr(string? hex, Colour fallback)
    {
        if (Colour.TryParseHex(hex, out var c)) return c;
        Log.Line($"Feedback content: \"{hex}\" is not a colour; using {fallback.ToHex()}");
        return fallback;
    }
}
