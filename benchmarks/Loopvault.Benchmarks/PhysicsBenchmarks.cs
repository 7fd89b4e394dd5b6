/*
 * Times one physics step over the same layout, once with the rings still and once with them
 * turning. Setup builds 500 cells and 200 balls and runs 120 untimed steps; Step and that warm-up
 * share Advance, which moves the transforms first and steps the physics last. Nothing is reset
 * between invocations, so each measured step goes on from the positions and velocities the one
 * before left. Cleanup prints the summed trigger entries, warm-up included.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Scene;

namespace Loopvault.Benchmarks;

/// <summary>
/// One physics step with 200 spheres flying at 30 units a second through 500 box volumes. The boxes
/// are cells of ten rings around a tower; with <see cref="TurningRings"/> the rings turn every step, as
/// they do in play, so every box moves too.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private sealed class HitCounter : Component
    {
        public int hits;
        protected internal override void OnTriggerEnter(Collider other) => hits++;
    }

    [Params(false, true)]
    public bool TurningRings;

    private World _world = null!;
    private readonly List<Transform> _rings = new();
    /// <summary>
    /// These three arrays run in parallel: index i is the same ball in each.
    /// </summary>
    private Transform[] _balls = null!;
    private Vector3[] _velocity = null!;
    private HitCounter[] _counters = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var rng = new RandomSequence(1);
        for (int r = 0; r < 10; r++)
        {
            var ring = new GameObject("ring" + r);
            ring.transform.position = new Vector3(0, -2f + r * 0.6f, 0);
            _rings.Add(ring.transform);
            for (int c = 0; c < 50; c++)
            {
                var cell = new GameObject("cell", ring.transform) { tag = "Border" };
                float yaw = c * 360f / 50f;
                cell.transform.localEulerAngles = new Vector3(0, yaw, 0);
                // Turns the radial offset by the rotation set one line up, so the angle has to be
                // assigned first. Radii run from 2.5 (r = 0) to 4.3 (r = 9), inside the arena's
                // ±5.
                cell.transform.localPosition = Vector3.Transform(new Vector3(0, 0, 2.5f + r * 0.2f), cell.transform.localRotation);
                var box = cell.AddComponent<BoxCollider>();
                box.size = new Vector3(0.3f, 0.3f, 0.3f);
            }
        }
        _balls = new Transform[200];
        _velocity = new Vector3[200];
        _counters = new HitCounter[200];
        for (int i = 0; i < _balls.Length; i++)
        {
            var ball = new GameObject("ball");
            var s = ball.AddComponent<SphereCollider>();
            s.radius = 0.2f;
            _counters[i] = ball.AddComponent<HitCounter>();
            ball.transform.position = new Vector3(rng.Range(-5f, 5f), rng.Range(-2f, 4f), rng.Range(-5f, 5f));
            var dir = rng.InsideUnitSphere();
            // Normalizing a zero vector gives NaN, hence the UnitZ fallback. 0.5 a step is 30 a
            // second at 60 steps.
            _velocity[i] = Vector3.Normalize(dir.LengthSquared() > 1e-6f ? dir : Vector3.UnitZ) * 0.5f;
            _balls[i] = ball.transform;
        }
        for (int i = 0; i < 120; i++) Advance(); // warm: pools and grid storage at their working size
    }

    private void Advance()
    {
        if (TurningRings)
            for (int r = 0; r < _rings.Count; r++) _rings[r].Rotate(new Vector3(0, (r & 1) == 0 ? 1.5f : -1.5f, 0));
        for (int i = 0; i < _balls.Length; i++)
        {
            // p is stored even when it lies outside; only the velocity flips. From X = 4.8 at 0.4
            // a step the ball reaches 5.2, turns to -0.4 and is back at 4.8 a step later.
            var p = _balls[i].position + _velocity[i];
            // Bounce inside the arena so contacts keep happening.
            if (MathF.Abs(p.X) > 5f) _velocity[i].X = -_velocity[i].X;
            if (p.Y < -2f || p.Y > 4f) _velocity[i].Y = -_velocity[i].Y;
            if (MathF.Abs(p.Z) > 5f) _velocity[i].Z = -_velocity[i].Z;
            _balls[i].position = p;
        }
        _world.Physics.Step();
    }

    [Benchmark(Description = "200 moving spheres vs 500 boxes, one step")]
    public void Step() => Advance();

    [GlobalCleanup]
    public void Cleanup()
    {
        long hits = 0;
        foreach (var c in _counters) hits += c.hits;
        Console.WriteLine($"// contacts delivered: {hits}");
        _world.Dispose();
    }
}
