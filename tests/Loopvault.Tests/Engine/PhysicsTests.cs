/*
 * Checks the engine's trigger physics by building volumes as scene objects, moving them by hand,
 * stepping the world and comparing the contacts that Recorder logged with the expected ones. Ball
 * and Box build the fixtures and put a Recorder on each object. After placing a ball, a test steps
 * the world once before moving it, because a path is swept from the position of an earlier step.
 * Overlap and cast queries are called directly and need no step. The last test uses the engine's
 * own sweep function as a slow, complete reference for what a step should report.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Scene;

namespace Loopvault.Tests.Engine;

public class PhysicsTests
{
    /// <summary>Logs every trigger contact its object receives as "receiver>other".</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so all recorders append to one list and the order of contacts across objects can
        /// be checked. It outlives a test, which is why tests clear it before stepping.
        /// </summary>
        public static readonly List<string> Log = new();
        public Action<Collider>? onEnter;
        protected internal override void OnTriggerEnter(Collider other)
        {
            // Log before the callback runs, so a contact whose handler switches the sphere off is
            // still recorded.
            Log.Add(name + ">" + other.name);
            onEnter?.Invoke(other);
        }
    }

    private static SphereCollider Ball(string name, Vector3 at, float radius = 0.2f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        go.AddComponent<Recorder>();
        return s;
    }

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, string tag = "Untagged", Vector3 euler = default)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        go.transform.eulerAngles = euler;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        go.AddComponent<Recorder>();
        return b;
    }

    private static List<string> BallHits(string ball) => Recorder.Log.Where(l => l.StartsWith(ball + ">", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Frames end with the ball half a step before and half a step after the box's centre. In the
    /// first case that is z = -0.25 and 0.25. The ball's centre passes 0.18 outside the box's side
    /// (0.68 - 0.5), so its 0.2 radius reaches only sqrt(0.04 - 0.0324) = 0.087 past the face at
    /// 0.15. It touches while |z| is under about 0.237, which falls between the two frames.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3, Vector3> ThinCrossings => new()
    {
        // name, ball step per frame, box size, box rotation, ball's sideways offset
        { "clips the edge of a 0.3-thick box at 30 units a second", 0.5f, new Vector3(1f, 1f, 0.3f), Vector3.Zero, new Vector3(0.68f, 0f, 0f) },
        { "crosses a thin ring cell turned 30 degrees", 1.0f, new Vector3(0.6f, 0.3f, 0.08f), new Vector3(0f, 30f, 0f), Vector3.Zero },
        { "grazes the corner of a small box", 0.5f, new Vector3(0.3f, 0.3f, 0.3f), Vector3.Zero, new Vector3(0.28f, 0.28f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ThinCrossings))]
    public void Fast_ball_enters_a_volume_its_path_crosses_between_two_frames(string _, float step, Vector3 size, Vector3 euler, Vector3 offset)
    {
        using var world = new World();
        Recorder.Log.Clear();
        Box("wall", Vector3.Zero, size, euler: euler);
        var ball = Ball("ball", offset + new Vector3(0, 0, -6f * step - step / 2));
        world.Step();

        var physics = world.Physics;
        var overlapsAtFrames = new List<Collider>();
        for (int i = 0; i < 12; i++)
        {
            ball.transform.position += new Vector3(0, 0, step);
            // Discrete tests at the frame positions alone would miss it (the fixture really is a tunnelling case).
            physics.OverlapSphere(ball.WorldCenter, ball.WorldRadius, overlapsAtFrames);
            Assert.DoesNotContain(overlapsAtFrames, c => c.name == "wall");
            world.Step();
        }

        Assert.Equal(new[] { "ball>wall" }, BallHits("ball"));
        Assert.Contains("wall>ball", Recorder.Log); // the other side hears of it too
    }

    [Fact]
    public void A_pair_enters_once_per_overlap_and_again_after_leaving()
    {
        using var world = new World();
        Recorder.Log.Clear();
        Box("zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var ball = Ball("ball", new Vector3(0, 0, -3f));
        world.Step();
        // The ball touches the zone while |z| is under 1.2, the half size 1 plus its radius 0.2.
        // So -2 is outside, -1 enters, and 0, 0.5 and 1 stay in. The repeated 3 gives one whole
        // step spent outside before the move to 0 enters again, and the last step leaves, which
        // adds nothing to the running total.
        float[] path = { -2f, -1f, 0f, 0.5f, 1f, 3f, 3f, 0f, 0f, -3f };
        var hitsPerFrame = new List<int>();
        foreach (var z in path)
        {
            ball.transform.position = new Vector3(0, 0, z);
            world.Step();
            hitsPerFrame.Add(BallHits("ball").Count);
        }
        // Enters moving in, stays inside silently, leaves, enters again on the way back.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 1, 2, 2, 2 }, hitsPerFrame);
    }

    [Fact]
    public void Contacts_of_one_step_arrive_in_path_order_and_stop_when_the_sphere_is_switched_off()
    {
        using var world = new World();
        Recorder.Log.Clear();
        // Made in the order c, a, b, so contacts reported in the order of creation would fail the
        // test.
        Box("c", new Vector3(0, 0, 3f), new Vector3(1, 1, 0.1f));
        Box("a", new Vector3(0, 0, 1f), new Vector3(1, 1, 0.1f));
        var stopper = Box("b", new Vector3(0, 0, 2f), new Vector3(1, 1, 0.1f), tag: "Border");
        var ball = Ball("ball", new Vector3(0, 0, -0.5f));
        world.Step();

        ball.transform.position = new Vector3(0, 0, 3.5f);
        world.Step();
        Assert.Equal(new[] { "ball>a", "ball>b", "ball>c" }, BallHits("ball"));

        // Second run: the ball stops at "b" by switching its sphere off, as a ball does at a ring cell.
        Recorder.Log.Clear();
        ball.transform.position = new Vector3(0, 0, -0.5f);
        // Makes the sphere forget where it was. Without it the next step would sweep back from 3.5
        // to -0.5 and log the boxes on the way.
        ball.ResetSweep();
        world.Step();
        ball.GetComponent<Recorder>()!.onEnter = other => { if (other.CompareTag("Border")) ball.enabled = false; };
        ball.transform.position = new Vector3(0, 0, 3.5f);
        world.Step();
        Assert.Equal(new[] { "ball>a", "ball>b" }, BallHits("ball"));
        Assert.DoesNotContain("c>ball", Recorder.Log);

        // A fire ball switches its sphere off and on again inside the contact and flies on.
        Recorder.Log.Clear();
        ball.enabled = true;
        // The sphere has been off, and switching it on again starts a new path, so this move back
        // is not swept either, even without ResetSweep.
        ball.transform.position = new Vector3(0, 0, -0.5f);
        world.Step();
        // Switching off and on inside a contact must not be taken for a stop: the remaining
        // contacts of the same step still arrive, so c is reached.
        ball.GetComponent<Recorder>()!.onEnter = other => { if (other.CompareTag("Border")) { ball.enabled = false; ball.enabled = true; } };
        ball.transform.position = new Vector3(0, 0, 3.5f);
        world.Step();
        Assert.Equal(new[] { "ball>a", "ball>b", "ball>c" }, BallHits("ball"));
        Assert.True(stopper.enabled);
    }

    [Fact]
    public void Volumes_follow_their_object_and_obey_enable_flags_and_active_state()
    {
        using var world = new World();
        Recorder.Log.Clear();
        // A ring turned 90 degrees and scaled by 2; its cell sits at local +x, which that yaw turns to world -z.
        var ring = new GameObject("ring");
        ring.transform.eulerAngles = new Vector3(0, 90f, 0);
        ring.transform.localScale = new Vector3(2f, 2f, 2f);
        var cell = new GameObject("cell", ring.transform);
        cell.transform.localPosition = new Vector3(1f, 0, 0);
        var box = cell.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        box.center = new Vector3(0.5f, 0, 0); // local x 1.5 → world (0, 0, -3), 1 unit across

        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, -3f), box.WorldCenter), 4);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0.5f, 0.5f, 0.5f), box.WorldHalfExtents), 5);

        var ball = Ball("ball", new Vector3(0.7f, 0, -3f), radius: 0.25f);
        var physics = world.Physics;
        var hits = new List<Collider>();
        physics.OverlapSphere(ball.WorldCenter, ball.WorldRadius, hits);
        Assert.Contains(box, hits);
        ball.transform.position = new Vector3(0.8f, 0, -3f);
        physics.OverlapSphere(ball.WorldCenter, ball.WorldRadius, hits);
        // The list held the box before this call, so the equality also shows that the query
        // replaces the list's contents. The ball's own collider is among the results.
        Assert.Equal(new Collider[] { ball }, hits);

        // Disabled volume, inactive parent, disabled sphere: no contact; each restored one makes a fresh entry.
        ball.transform.position = new Vector3(0, 0, -3f);
        // The ball sits at the middle of the box from here on, and in each of the next three steps
        // a different switch is off, so the missing contact is due to that switch.
        box.enabled = false;
        world.Step();
        ring.SetActive(false);
        box.enabled = true;
        world.Step();
        ball.enabled = false;
        ring.SetActive(true);
        world.Step();
        Assert.Empty(Recorder.Log);
        ball.enabled = true;
        world.Step();
        // The cell was built by hand without a Recorder, so no "cell>ball" line can appear.
        Assert.Equal(new[] { "ball>cell" }, Recorder.Log);
    }

    [Fact]
    public void A_sphere_switched_on_and_placed_in_one_frame_does_not_sweep_from_its_parking_spot()
    {
        using var world = new World();
        Recorder.Log.Clear();
        // Parked below the scene with its sphere off; the launcher's volume lies between the parking spot and the muzzle.
        Box("between", new Vector3(0, -25f, 0), new Vector3(4, 1, 4));
        var ball = Ball("ball", new Vector3(0, -50f, 0));
        ball.enabled = false;
        world.Run(3);
        ball.enabled = true;
        // The straight line from y = -50 to y = 1 crosses the box at -25, so a sweep from the
        // parked position would log a contact.
        ball.transform.position = new Vector3(0, 1f, 0);
        world.Run(3);
        Assert.Empty(Recorder.Log);

        // Likewise a placement while flying (sent back behind the character) is not a path.
        ball.transform.position = new Vector3(0, -40f, 0);
        // The jump is 41 units in one step with the sphere on. A move of 4 units, as in the path
        // order test, is still swept, so it is the length that tells a placement from a move.
        world.Step();
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void Template_copies_keep_their_own_contacts_and_spheres_meet_spheres()
    {
        using var world = new World();
        Recorder.Log.Clear();
        var template = Ball("ball", new Vector3(0, 0, -5f));
        template.gameObject.SetActive(false);
        Box("zone", Vector3.Zero, Vector3.One);
        var a = GameObject.Instantiate(template.gameObject);
        a.name = "a";
        a.SetActive(true);
        world.Step();
        a.transform.position = Vector3.Zero;
        world.Step();
        var b = GameObject.Instantiate(a); // copied while inside: it has not entered anything yet
        b.name = "b";
        world.Step();
        // b starts with no contacts of its own, so it enters both the zone and a, although a was
        // inside before it was copied. Both lists are sorted since the order of the lines is not
        // what is tested here.
        Assert.Equal(new[] { "a>zone", "zone>a", "b>zone", "zone>b", "b>a", "a>b" }.Order(), Recorder.Log.Order());

        // Two spheres crossing each other in one step (head on) meet once.
        Recorder.Log.Clear();
        var p = Ball("p", new Vector3(-2f, 5f, 0));
        var q = Ball("q", new Vector3(2f, 5f, 0));
        world.Step();
        // The two are 4 apart both before and after the step and meet only midway, at x = 0, so
        // the frame positions alone would show no contact.
        p.transform.position = new Vector3(2f, 5f, 0);
        q.transform.position = new Vector3(-2f, 5f, 0);
        world.Step();
        Assert.Equal(new[] { "p>q", "q>p" }.Order(), Recorder.Log.Order());
    }

    [Fact]
    public void Sphere_cast_sees_trigger_volumes_and_reports_the_first_enabled_hit()
    {
        using var world = new World();
        var physics = world.Physics;
        var near = Box("near", new Vector3(0, 0, 4f), new Vector3(2, 2, 1), tag: "Border");
        Box("far", new Vector3(0, 0, 8f), new Vector3(2, 2, 1), tag: "Base");
        var side = Box("side", new Vector3(0.55f, 0, 2f), new Vector3(1, 1, 1), tag: "NearMissPart");
        side.gameObject.layer = 8;

        // The cast sphere (0.1) clips the side box on layer 8 first unless the mask leaves it out.
        Assert.True(physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("NearMissPart", hit.tag);
        Assert.Equal(1.5f - MathF.Sqrt(0.01f - 0.0025f), hit.distance, 4); // touches the box's near edge
        Assert.Equal(0f, Vector3.Distance(new Vector3(0.05f, 0, 1.5f), hit.point), 4);

        // The direction has length 5, yet the distance is 3.4 (front face 3.5 less radius 0.1), so
        // distances are in world units and not in multiples of the direction. The mask has all
        // bits set but bit 8.
        Assert.True(physics.SphereCast(Vector3.Zero, 0.1f, new Vector3(0, 0, 5f), out hit, 10f, ~(1 << 8)));
        Assert.Equal("Border", hit.tag);
        Assert.Same(near, hit.collider);
        Assert.Equal(3.4f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 3.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        near.enabled = false;
        Assert.True(physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, out hit, 10f, ~(1 << 8)));
        Assert.Equal("Base", hit.tag);
        Assert.False(physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, out _, 5f, ~(1 << 8)));
        Assert.False(physics.SphereCast(Vector3.Zero, 0.1f, -Vector3.UnitZ, out _, 10f));

        // A sphere volume; a cast starting inside one does not report it but sees what lies beyond.
        var gem = Ball("gem", new Vector3(0, 3f, 0), radius: 0.5f);
        gem.tag = "Gem";
        Assert.True(physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitY, out hit));
        Assert.Equal(2.4f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 2.5f, 0), hit.point);
        Assert.False(physics.SphereCast(new Vector3(0, 3f, 0), 0.1f, Vector3.UnitY, out _));
        near.enabled = true;
        Assert.True(physics.SphereCast(new Vector3(0, 0, 4f), 0.1f, Vector3.UnitZ, out hit, 10f, ~(1 << 8)));
        Assert.Equal("Base", hit.tag);
    }

    /// <summary>
    /// The fraction is the share of the motion covered at first touch, and -1 stands for no touch.
    /// In the corner case the centre is 0.3 past the box on both x and y, so it touches sqrt(0.25 -
    /// 0.18) = 0.265 before the face at z = -1. Starting from -3, that is 1.735 of 4, or 0.434.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, float> SweepCases => new()
    {
        // start (box frame), motion, radius, half extents, expected first-touch fraction
        { new Vector3(0, 0, -3), new Vector3(0, 0, 4), 0.5f, Vector3.One, 0.375f },                         // face: z from -3 reaches -1.5
        { new Vector3(2, 0, -3), new Vector3(0, 0, 4), 0.5f, Vector3.One, -1f },                             // passes beside
        { new Vector3(1.3f, 0, -3), new Vector3(0, 0, 4), 0.5f, Vector3.One, (3f - 1f - 0.4f) / 4f },       // edge: touches at z = -1 - sqrt(0.25 - 0.09)
        { new Vector3(1.3f, 1.3f, -3), new Vector3(0, 0, 4), 0.5f, Vector3.One, (3f - 1f - MathF.Sqrt(0.25f - 0.18f)) / 4f }, // corner
        { new Vector3(0.5f, 0, 0), new Vector3(0, 0, 4), 0.5f, Vector3.One, 0f },                           // starts inside
        { new Vector3(-3, -3, -3), new Vector3(6, 6, 6), 0f, Vector3.One, 1f / 3f },                         // ray through a corner
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void Swept_sphere_against_box_finds_the_first_touch(Vector3 p0, Vector3 d, float r, Vector3 half, float expected)
    {
        bool hit = Geometry.SweepSphereBox(p0, d, r, half, 1f, out float t);
        Assert.Equal(expected >= 0f, hit);
        if (hit) Assert.Equal(expected, t, 4);
    }

    [Fact]
    public void Broad_phase_finds_exactly_the_contacts_a_full_search_finds()
    {
        using var world = new World();
        Recorder.Log.Clear();
        var rng = new RandomSequence(7);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 300; i++)
        {
            var size = new Vector3(rng.Range(0.05f, 1.5f), rng.Range(0.05f, 1.5f), rng.Range(0.05f, 1.5f));
            var at = new Vector3(rng.Range(-10f, 10f), rng.Range(-3f, 3f), rng.Range(-10f, 10f));
            boxes.Add(Box("box" + i, at, size, euler: new Vector3(rng.Range(0f, 360f), rng.Range(0f, 360f), 0)));
        }
        boxes.Add(Box("ground", new Vector3(0, -3.5f, 0), new Vector3(60f, 0.4f, 60f))); // too big for grid cells
        var balls = new List<SphereCollider>();
        for (int i = 0; i < 120; i++)
            balls.Add(Ball("ball" + i, new Vector3(rng.Range(-10f, 10f), rng.Range(-3.5f, 3f), rng.Range(-10f, 10f)), rng.Range(0.1f, 0.4f)));

        var touching = new HashSet<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            Recorder.Log.Clear();
            // The positions before the move are kept as the start of the sweep. In frame 0 nothing
            // moves, so the sweep has zero length and comes down to a plain overlap test.
            var from = balls.Select(b => b.WorldCenter).ToList();
            if (frame > 0) foreach (var b in balls) b.transform.position += rng.InsideUnitSphere() * 2f;
            var now = new HashSet<string>();
            for (int i = 0; i < balls.Count; i++)
                foreach (var box in boxes)
                    if (Shape.FromCollider(box, withSweep: false).Sweep(from[i], balls[i].WorldCenter - from[i], balls[i].WorldRadius, 1f, out _))
                        now.Add(balls[i].name + ">" + box.name);
            world.Step();

            var entered = Recorder.Log.Where(l => l.StartsWith("ball", StringComparison.Ordinal) && !l.Contains(">ball", StringComparison.Ordinal));
            // A pair is new when this frame's path touches the box and the last frame's path did
            // not touch it at any point.
            Assert.Equal(now.Except(touching).Order(), entered.Order());
            // Guards against a run in which both sides are empty and the comparison proves
            // nothing.
            Assert.NotEmpty(now.Except(touching));
            touching = now;
        }
    }
}
