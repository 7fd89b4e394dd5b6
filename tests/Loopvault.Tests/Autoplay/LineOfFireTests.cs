using System.Numerics;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.DevTools;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;
using Loopvault.Obstacles;
using Loopvault.Tests.Obstacles;

namespace Loopvault.Tests.Autoplay;

public class LineOfFireTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float BallRadius = 0.18f;
    // The game's layout: launcher one unit behind the character at ball height, rings around the tower
    // spot 10 ahead, the fire point a little above and beside the character's centre line.
    private static readonly Vector3 Launcher = new(0f, -1.75f, -1f);
    private static readonly Vector3 FirePoint = new(0.25f, -1.55f, 0.4f);
    private static readonly Vector3 RingsAt = new(0f, -2.4f, 10f);

    /// <summary>A ball like the game's: a trigger sphere flown by the tween engine; it notes any ring cell it enters.</summary>
    private sealed class Probe : Component
    {
        public bool struck;
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.gameObject.tag == LineOfFire.BorderTag) struck = true;
        }
    }

    /// <summary>
    /// Asks the predictor after every step (as the autoplayer does, after the tweens), and at the next
    /// step fires a probe the way the shooter fires a ball.
    /// </summary>
    private sealed class Shooter : Component
    {
        public LineOfFire aim = new();
        public RingWatch watch = new();
        public Transform? launcher, rings;
        public bool measuring;
        public readonly List<(bool open, Probe probe)> shots = new();
        private bool _pending, _pendingOpen;

        protected override void Update()
        {
            if (!_pending) return;
            _pending = false;
            var ball = new GameObject("probe", launcher);
            ball.AddComponent<SphereCollider>().radius = BallRadius;
            var probe = ball.AddComponent<Probe>();
            ball.transform.position = FirePoint;
            ball.transform.LocalMoveTo(AutoPlayer.PathEnd, LineOfFire.BallSpeed).SetSpeedBased().SetEase(Ease.Linear);
            GameObject.Destroy(ball, 0.45f);
            shots.Add((_pendingOpen, probe));
        }

        protected override void LateUpdate()
        {
            watch.Observe(rings, Time.frameCount, Time.FixedDelta);
            if (!measuring) return;
            _pendingOpen = aim.IsOpen(world.Physics, watch, rings, FirePoint, launcher!.TransformPoint(AutoPlayer.PathEnd), BallRadius);
            _pending = true;
        }
    }

    /// <summary>A ring's cells from runs of solid cells given as (first, count) pairs.</summary>
    private static int[] Runs(params int[] firstAndCount)
    {
        var solid = new List<int>();
        for (int i = 0; i + 1 < firstAndCount.Length; i += 2) solid.AddRange(RingScene.Range(firstAndCount[i], firstAndCount[i + 1]));
        return RingScene.Cells(solid.ToArray());
    }

    /// <summary>
    /// Shipped patterns at levels that give their rings steady spins (level 1), swings (level 2) or every
    /// behaviour of their tier, with the share of passable shots the margins may give up: little for steady
    /// spins, more for eased turns whose speed changes during the flight.
    /// </summary>
    public static TheoryData<string, string, int, int, double> Layouts => new()
    {
        { "easy", "First gate", 1, 0, 0.1 },
        { "easy", "Crescent pair", 1, 1, 0.1 },
        { "medium", "Triple stack", 2, 2, 0.5 },
        { "medium", "Spiral", 9, 2, 0.5 },
        { "hard", "Needle row", 15, 3, 0.5 },
        { "expert", "Hurricane", 40, 4, 0.7 },
        { "expert", "Citadel", 45, 4, 0.7 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_predicted_line_matches_a_real_ball_fired_at_the_next_step(string pool, string name, int level, int tier, double maxMissedShare)
    {
        using var world = new World();
        // As at a level start: the rotation draws follow from the level number, not from earlier tests.
        Loopvault.Engine.Mathx.SharedRandom.InitState(level);
        var scene = new RingScene(level, nearMiss: true);
        var template = PatternFile.LoadPool(pool).Single(p => p.name == name);
        var pattern = new GameObject(name).AddComponent<PresetPattern>();
        pattern.RingList = template.RingList.Select(r => new Parts { partArray = (int[])r.partArray.Clone(), rotationType = tier, rotationDuration = r.rotationDuration }).ToList();
        scene.levels.SelectedPatterns = new[] { pattern, pattern };
        scene.levels.subLevelCount = 2;
        scene.rings.transform.position = RingsAt;
        scene.rings.GenerateRings();
        var launcher = new GameObject("BallsManager");
        launcher.transform.position = Launcher;
        var shooter = new GameObject("Shooter").AddComponent<Shooter>();
        shooter.launcher = launcher.transform;
        shooter.rings = scene.rings.transform;

        world.Run(130); // rings risen and turning, speeds measured
        shooter.measuring = true;
        world.Run(60 * 60);
        shooter.measuring = false;
        world.Run(40); // the last probes land

        var shots = shooter.shots;
        int unsafeShots = shots.Count(s => s.open && s.probe.struck);
        int open = shots.Count(s => s.open);
        int passable = shots.Count(s => !s.probe.struck);
        int missed = shots.Count(s => !s.open && !s.probe.struck);
        // Runs of passable shots in a row, and whether any shot of each was called open.
        var windows = new List<(int length, bool taken)>();
        for (int i = 0; i < shots.Count; i++)
        {
            if (shots[i].probe.struck) continue;
            int j = i;
            bool taken = false;
            while (j < shots.Count && !shots[j].probe.struck) { taken |= shots[j].open; j++; }
            windows.Add((j - i, taken));
            i = j;
        }
        int wide = windows.Count(w => w.length >= 4), wideTaken = windows.Count(w => w.length >= 4 && w.taken);
        output.WriteLine($"{name} at level {level}: {shots.Count} shots, {passable} passable, {open} called open, {missed} passable called closed, {unsafeShots} called open but struck; "
            + $"{windows.Count} open windows, {wide} of 4+ frames, {wideTaken} of those used, short ones used {windows.Count(w => w.length < 4 && w.taken)} of {windows.Count(w => w.length < 4)}");
        // Never "open" when the ball would strike; seldom "closed" when it would pass.
        Assert.True(unsafeShots == 0, $"{name}: {unsafeShots} of {open} shots called open were struck");
        Assert.True(passable >= 30 && passable < shots.Count, $"{name}: {passable} of {shots.Count} shots could pass");
        Assert.True(missed <= passable * maxMissedShare, $"{name}: {missed} of {passable} passable shots called closed");
    }

    [Fact]
    public void A_ring_not_yet_measured_counts_as_closed_and_no_rings_is_open()
    {
        using var world = new World();
        var scene = new RingScene(1);
        scene.Plan(Runs(0, 3));
        scene.rings.transform.position = RingsAt;
        var aim = new LineOfFire();
        var watch = new RingWatch();
        var to = Launcher + AutoPlayer.PathEnd;
        Assert.True(aim.IsOpen(world.Physics, watch, scene.rings.transform, FirePoint, to, BallRadius));
        scene.rings.GenerateRings();
        world.Run(1);
        watch.Observe(scene.rings.transform, Time.frameCount, Time.FixedDelta);
        Assert.False(aim.IsOpen(world.Physics, watch, scene.rings.transform, FirePoint, to, BallRadius));
    }

    [Fact]
    public void The_watch_unwraps_the_yaw_and_measures_speed_and_its_change()
    {
        using var world = new World();
        var ring = new GameObject("ring").transform;
        var parent = new GameObject("rings").transform;
        ring.SetParent(parent);
        var watch = new RingWatch();
        // 170° steps wrap every frame; the watch must see +170 each time, then a slowing turn.
        float[] yaws = { 0f, 170f, 340f, 510f, 600f, 660f };
        for (int f = 0; f < yaws.Length; f++)
        {
            ring.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaws[f] * MathF.PI / 180f);
            watch.Observe(parent, f, 0.1f);
        }
        Assert.True(watch.TryGet(ring, out var m));
        Assert.Equal(660f, m.yaw, 0.01f);
        Assert.Equal(600f, m.omega, 0.1f);         // 60° in 0.1 s
        Assert.Equal(-3000f, m.alpha, 1f);         // from 900°/s to 600°/s in 0.1 s
        Assert.Equal(6, m.samples);
        // A frame missed: the old speed is dropped.
        watch.Observe(parent, 8, 0.1f);
        Assert.True(watch.TryGet(ring, out m));
        Assert.Equal(1, m.samples);
        Assert.Equal(0f, m.omega);
    }
}
