/*
 * Checks how RotateRing_Editor picks a behaviour, duration and direction, and how the ring then
 * turns in a headless World. The random draws come from the shared SharedRandom, so tests seed it
 * before StartRotatation to make the outcome repeatable. Motion tests step the world through
 * YawTracker, which adds up signed yaw, and compare the total with hand-worked angles. A World is
 * created before the ring, because the ring is made without naming a world. The last test covers
 * the text parsing of RotateInputData rows.
 */
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.Tweening;
using Loopvault.Engine.UI;
using Loopvault.Obstacles;

namespace Loopvault.Tests.Obstacles;

public class RingRotationTests
{
    /// <summary>
    /// The level goes into in-memory prefs before the component is added, so it is in place
    /// whenever the ring reads it.
    /// </summary>
    private static RotateRing_Editor NewRing(int level)
    {
        Prefs.UseMemory();
        Prefs.SetInt("CurrentLevel", level);
        return new GameObject("ring").AddComponent<RotateRing_Editor>();
    }

    /// <summary>Steps the world and follows the ring's yaw through whole turns.</summary>
    private sealed class YawTracker
    {
        private readonly World _world;
        private readonly Transform _ring;
        private float _last;
        /// <summary>
        /// Signed degrees since construction, not wrapped: two full turns read 720, and swinging
        /// back lowers it.
        /// </summary>
        public float Turned { get; private set; }
        /// <summary>
        /// Simulated time summed from FixedDelta, not wall-clock time.
        /// </summary>
        public float Seconds { get; private set; }

        public YawTracker(World world, Transform ring) { _world = world; _ring = ring; _last = Yaw(ring); }

        // From the facing, not the Euler decomposition, which may flip at half turns.
        private static float Yaw(Transform t)
        {
            // Turns +Z by the local rotation and takes atan2(X, Z): facing +Z gives 0, facing +X
            // gives 90, within -180 to 180.
            var f = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, t.localRotation);
            return MathF.Atan2(f.X, f.Z) * Euler.Rad2Deg;
        }

        /// <summary>
        /// The argument is a time on the tracker's own clock, not a length: RunTo(8) then RunTo(16)
        /// steps eight more seconds. The result is the total since construction.
        /// </summary>
        public float RunTo(float seconds)
        {
            // The small margin keeps rounding in the summed steps from adding one tick too many.
            while (Seconds < seconds - 1e-4f)
            {
                _world.Step();
                Seconds += Time.FixedDelta;
                float now = Yaw(_ring);
                // Takes the short way round, so 179 to -179 adds 2 rather than -358. This holds
                // while the ring turns less than half a turn per tick.
                Turned += Euler.DeltaAngle(_last, now);
                _last = now;
            }
            return Turned;
        }
    }

    /// <summary>
    /// A lazy iterator: the ring is made and the seed set when the caller enumerates, so the World
    /// must still exist then. The seed depends on level and tier alone, so a run repeats exactly.
    /// </summary>
    private static IEnumerable<int> Behaviours(int level, int tier, int rings = 300)
    {
        var ring = NewRing(level);
        SharedRandom.InitState(level * 7919 + tier);
        for (int i = 0; i < rings; i++)
        {
            ring.StartRotatation(tier, 100);
            yield return ring.myRotationType;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void Level_one_always_spins_steadily_at_the_pattern_duration(int tier)
    {
        using var world = new World();
        var ring = NewRing(1);
        SharedRandom.InitState(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 100; i++)
        {
            // 420 is in hundredths of a second, hence 4.2 s. Tier 9 has no pool of its own and
            // must give the same result.
            ring.StartRotatation(tier, 420);
            Assert.Equal(11, ring.myRotationType);
            Assert.Equal(4.2f, ring.duration, 5);
            Assert.Equal(ring.duration, ring.originalAssingedDuration);
            seen.Add(ring.rotateDir);
        }
        // Both directions have to turn up within the 100 draws.
        Assert.Equal(new HashSet<int> { -1, 1 }, seen);
    }

    [Fact]
    public void Draws_come_in_order_pool_then_level_two_override_then_direction()
    {
        using var world = new World();
        foreach (int level in new[] { 1, 2, 5 })
        {
            var ring = NewRing(level);
            for (int seed = 0; seed < 40; seed++)
            {
                // Draws the expected numbers by hand, then rewinds to the same seed so
                // StartRotatation consumes the same sequence.
                SharedRandom.InitState(seed);
                // Range includes its upper bound here, so 0 to 11 covers the twelve entries of the
                // tier 3 pool.
                int pooled = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }[SharedRandom.Range(0, 11)];
                // Level 2 draws again and drops the pooled index, but the first draw is still used
                // up. Skipping it would shift the direction draw.
                int index = level == 2 ? SharedRandom.Range(0, 2) : pooled;
                int dir = SharedRandom.Range(0, 1) != 0 ? -1 : 1;
                // A probe: if StartRotatation drew more or fewer numbers, the next value after it
                // would differ from this one.
                int next = SharedRandom.Range(0, 1000);

                SharedRandom.InitState(seed);
                ring.StartRotatation(3, 200);
                // Level 1 ignores the drawn index and gives 11, yet still uses up the draw, or the
                // direction below would not match.
                Assert.Equal(level < 2 ? 11 : RotateRing_Editor.BehaviourNumbers[index], ring.myRotationType);
                Assert.Equal(dir, ring.rotateDir);
                Assert.Equal(level < 2 ? 2f : 200 * RotateRing_Editor.DurationFactors[index] * 0.01f, ring.duration);
                Assert.Equal(next, SharedRandom.Range(0, 1000));   // nothing else drawn
            }
        }
    }

    [Fact]
    public void Every_behaviour_scales_the_base_duration_by_its_own_factor()
    {
        using var world = new World();
        var factors = new Dictionary<int, float>
        {
            [11] = 1f,
            [21] = 1.5f,
            [22] = 3.2f,
            [31] = 0.81f,
            [32] = 0.32f,
            [33] = 0.64f,
            [34] = 1.22f,
            [35] = 2.25f,
            [41] = 0.7f,
            [42] = 0.64f,
            [43] = 1.25f,
            [44] = 1.25f,
            [45] = 0.64f,
            [46] = 1.25f,
            [47] = 1.25f,
        };
        var ring = NewRing(5);
        var seen = new HashSet<int>();
        // Tier 0 yields 11 and tier 4 the other fourteen, so together they can reach the whole
        // table. The search stops once all fifteen have been seen.
        for (int seed = 0; seed < 400 && seen.Count < factors.Count; seed++)
            foreach (int tier in new[] { 0, 3, 4 })
            {
                SharedRandom.InitState(seed);
                ring.StartRotatation(tier, 200);
                // The base is 200 * 0.01 = 2 s, so behaviour 22 lasts 6.4 s. A number missing from
                // the table throws at the lookup.
                Assert.Equal(2f * factors[ring.myRotationType], ring.duration, 4);
                seen.Add(ring.myRotationType);
            }
        Assert.Equal(factors.Count, seen.Count);
    }

    [Fact]
    public void Level_two_gets_only_the_steady_spin_and_the_two_swings()
    {
        using var world = new World();
        // The level 2 draw replaces the pooled one, so the tier has no effect, not even the
        // out-of-range -1.
        foreach (int tier in new[] { 0, 2, 4, -1 })
            Assert.Equal(new[] { 11, 21, 22 }, Behaviours(2, tier).Distinct().Order());
    }

    [Fact]
    public void From_level_three_the_tier_picks_the_pool()
    {
        using var world = new World();
        Assert.All(Behaviours(3, 0), b => Assert.Equal(11, b));
        Assert.All(Behaviours(7, 5), b => Assert.Equal(11, b));          // an unknown tier behaves as index 0
        // Tier 4 holds the fifteen known behaviours without the steady spin 11, which leaves
        // fourteen.
        var expert = Behaviours(3, 4).ToHashSet();
        Assert.DoesNotContain(11, expert);
        Assert.Equal(14, expert.Count);
        Assert.Equal(new[] { 11, 21, 22, 31, 33, 34 }, Behaviours(12, 1).Distinct().Order());
        Assert.Equal(new[] { 11, 21, 22, 31, 33, 34, 35 }, Behaviours(30, 2).Distinct().Order());
        Assert.Equal(12, Behaviours(40, 3).Distinct().Count());
    }

    [Fact]
    public void Behaviour_22_at_duration_500_swings_sixteen_seconds_each_way()
    {
        using var world = new World();
        var ring = NewRing(5);
        // Looks for a seed that gives behaviour 22 in the positive direction. Tweens are killed
        // both before and after a step, so neither one started at once nor one started on the tick
        // is left to turn the ring during the measured run.
        int seed = Enumerable.Range(0, 500).First(s =>
        {
            SharedRandom.InitState(s);
            ring.StartRotatation(4, 500);
            Tweens.Kill(ring.transform);
            world.Step();
            Tweens.Kill(ring.transform);
            return ring.myRotationType == 22 && ring.rotateDir == 1;
        });
        SharedRandom.InitState(seed);
        ring.StartRotatation(4, 500);
        // 500 * 3.2 * 0.01 = 16 s for one swing of 720 degrees, or 45 degrees per second.
        Assert.Equal(16f, ring.duration, 4);

        var yaw = new YawTracker(world, ring.transform);
        Assert.InRange(yaw.RunTo(8f), 358f, 362f);       // halfway out
        Assert.InRange(yaw.RunTo(16f), 718f, 722f);      // two turns out
        Assert.InRange(yaw.RunTo(24f), 358f, 362f);      // and back
        Assert.InRange(yaw.RunTo(32f), -2f, 2f);
        Assert.InRange(yaw.RunTo(48f), 718f, 722f);      // endless
    }

    /// <summary>
    /// Angles are for direction 1. Behaviour 41, for example, goes 180 forward in 1 s, 90 back by
    /// 1.556 s, 180 forward by 2.556 s and 90 back by 3.111 s, giving 180, 90, 270, 180.
    /// </summary>
    public static TheoryData<int, float[], float[]> Steps => new()
    {
        // behaviour, sample times (d = 1 s), total angle turned at those times
        { 11, new[] { 0.25f, 1f, 1.5f }, new[] { 90f, 360f, 540f } },
        { 21, new[] { 1f, 2f, 3f }, new[] { 360f, 0f, 360f } },
        { 22, new[] { 1f, 2f }, new[] { 720f, 0f } },
        { 31, new[] { 1f, 2f }, new[] { 270f, 540f } },
        { 32, new[] { 1f, 2f }, new[] { 90f, 180f } },
        { 33, new[] { 1f, 2f }, new[] { 180f, 360f } },
        { 34, new[] { 1f, 2f }, new[] { 360f, 720f } },
        { 35, new[] { 1f, 2f }, new[] { 720f, 1440f } },
        { 41, new[] { 1f, 1.556f, 2.556f, 3.111f }, new[] { 180f, 90f, 270f, 180f } },
        { 42, new[] { 1.111f, 2.111f, 3.222f, 4.222f }, new[] { 0f, 180f, 180f, 360f } },
        { 43, new[] { 1f, 1.556f, 2.556f }, new[] { 360f, 180f, 540f } },
        { 44, new[] { 1f, 1.556f, 2.556f }, new[] { 360f, 180f, 540f } },
        { 45, new[] { 1f, 1.556f, 2.556f }, new[] { 180f, 90f, 270f } },
        { 46, new[] { 1f, 2f, 3f }, new[] { 360f, 0f, 360f } },
        { 47, new[] { 0.556f, 1.556f, 2.111f }, new[] { -90f, 360f, 270f } },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_behaviour_turns_through_its_steps(int behaviour, float[] times, float[] turned)
    {
        foreach (int dir in new[] { 1, -1 })
        {
            using var world = new World();
            var ring = NewRing(5);
            // Duration and direction are set by hand and the behaviour is started by name, so no
            // random draw takes part.
            ring.duration = 1f;
            ring.rotateDir = dir;
            var yaw = new YawTracker(world, ring.transform);
            ring.Invoke("RotateType" + behaviour, 0f);
            for (int i = 0; i < times.Length; i++)
            {
                // A chained step begins on the tick after the previous one ends: up to a frame per link.
                float at = times[i] + (behaviour > 40 ? Time.FixedDelta * i : 0f);
                // Multiplying by dir folds the mirrored run onto the same expected angles.
                Assert.InRange(yaw.RunTo(at) * dir, turned[i] - 2f, turned[i] + 2f);
            }
        }
    }

    [Fact]
    public void Slowing_starts_a_newer_slower_tween_that_wins_while_the_old_one_runs_on()
    {
        using var world = new World();
        var ring = NewRing(1);
        SharedRandom.InitState(3);
        ring.StartRotatation(0, 100);
        var yaw = new YawTracker(world, ring.transform);
        yaw.RunTo(0.5f);
        ring.SlowRotation();
        Assert.Equal(2.5f, ring.duration, 5);
        // The extra 0.05 s lets the slower tween take over before the one-second measurement
        // starts.
        float before = yaw.RunTo(0.55f);
        float after = yaw.RunTo(1.55f);
        Assert.Equal(144f, MathF.Abs(after - before), 0);        // 360° per 2.5 s
        // Slowing does not kill the first tween. Both run, and the newer one decides the angle.
        Assert.Equal(2, world.Tweens.ActiveCount);

        ring.RegularRotation();
        Assert.Equal(1f, ring.duration);
        before = yaw.RunTo(1.6f);
        after = yaw.RunTo(1.85f);
        // A quarter of a second at the restored 1 s per turn is 90 degrees. Abs is used because
        // the direction depends on the seed.
        Assert.Equal(90f, MathF.Abs(after - before), 0);
        Assert.Equal(3, world.Tweens.ActiveCount);
    }

    [Fact]
    public void A_chained_behaviour_keeps_its_older_chain_after_slowing()
    {
        using var world = new World();
        var ring = NewRing(5);
        ring.duration = 1f;
        ring.myRotationType = 41;
        // StartRotatation is bypassed here, so the type and the assigned duration it would have
        // set are filled in by hand.
        ring.originalAssingedDuration = 1f;
        ring.Invoke("RotateType41", 0f);
        world.Run(30);
        ring.SlowRotation();
        world.Step();
        Assert.Equal(2, world.Tweens.ActiveCount);
        // The old chain ends its first step at 1 s and goes on with 41_1, now at the slowed duration.
        world.Run(60);
        Assert.Equal(2, world.Tweens.ActiveCount);
        // Over many more links the count stays at two: a chain replaces its finished tween instead
        // of piling up new ones.
        world.Run(600);
        Assert.Equal(2, world.Tweens.ActiveCount);

        ring.StopRotation();
        world.Step();
        Assert.Equal(0, world.Tweens.ActiveCount);
        var held = ring.transform.localRotation;
        // A chain that survived the stop would start its next link within these steps and move the
        // ring.
        world.Run(120);
        Assert.Equal(held, ring.transform.localRotation);
    }

    [Fact]
    public void Pausing_holds_the_angle_and_unpausing_carries_on()
    {
        using var world = new World();
        var ring = NewRing(1);
        SharedRandom.InitState(1);
        ring.transform.localEulerAngles = new(0, 77, 0);
        ring.StartRotatation(0, 300);
        // Starting resets the yaw, so the 77 degrees set above must be gone.
        Assert.Equal(0f, ring.transform.localEulerAngles.Y);
        world.Run(20);
        ring.PauseRotation();
        var held = ring.transform.localRotation;
        world.Run(60);
        Assert.Equal(held, ring.transform.localRotation);
        ring.UnpauseRotation();
        world.Run(2);
        Assert.NotEqual(held, ring.transform.localRotation);
    }

    [Fact]
    public void Rotation_rows_parse_integers_and_keep_their_value_on_bad_text()
    {
        using var world = new World();
        var row = new GameObject("row").AddComponent<RotateInputData>();
        row.ringInput = new GameObject("a").AddComponent<InputField>();
        row.rotationTypeInput = new GameObject("b").AddComponent<InputField>();
        row.durationInput = new GameObject("c").AddComponent<InputField>();

        row.ringInput.text = "3"; row.SetRingNumber();
        row.rotationTypeInput.text = " 4 "; row.SetRotationType();
        row.durationInput.text = "-250"; row.SetDuration();
        Assert.Equal((3, 4, -250), (row.ringNumber, row.rotationType, row.duration));

        // Emptied first, so the count at the end covers the four bad texts alone.
        Log.ClearRecent();
        // Empty, letters, a fraction and a number too large for an int: each leaves -250 in place
        // and logs one line.
        foreach (var bad in new[] { "", "abc", "2.5", "99999999999" })
        {
            row.durationInput.text = bad;
            row.SetDuration();
            Assert.Equal(-250, row.duration);
        }
        Assert.Equal(4, Log.Recent.Count(l => l.Contains("not an integer")));
    }
}
