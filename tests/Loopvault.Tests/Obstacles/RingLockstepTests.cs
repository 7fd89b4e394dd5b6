/*
 * Checks the rule that keeps rings from turning in lockstep while their solid cells together block
 * the whole circle. Solid cells are held as ulong masks, so a set of rings closes every angle when
 * the OR of its masks equals RingLockstep.AllCells. The tests go from the bare Resolve call with
 * hand-made draws, through a small scene with a searched seed, to real levels 1 to 2000 and the
 * pattern pools. The scene and level tests depend on the shared random stream and on state set
 * before GenerateRings, so the order of their steps matters.
 */
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Obstacles;
using Loopvault.Tests.Core;
using static Loopvault.Tests.Obstacles.RingScene;

namespace Loopvault.Tests.Obstacles;

/// <summary>Rings whose cells together close every angle never turn in lockstep.</summary>
public class RingLockstepTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Pool entries are not behaviour numbers: position 4 of this pool holds 5 and draws behaviour
    /// 33, and entry 0 draws 11. Tests pass the position, and the expected replacement is found by
    /// stepping to the next position.
    /// </summary>
    private static readonly int[] Medium = { 0, 1, 2, 3, 5, 6, 7 };
    private static readonly int[] Hard = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    /// <summary>
    /// The defaults describe one base draw. A case that overrides a single argument therefore
    /// differs from the base in that respect alone, which is what the "other direction" and "other
    /// pace" cases need.
    /// </summary>
    private static RotationDraw Draw(int[] pool, int position, int dir = 1, int duration = 800, int level = 159) =>
        RotationDraw.Of(pool, position, level, duration, dir);

    private static ulong Solid(params int[] cells) => RingLockstep.SolidCells(Cells(cells));
    /// <summary>
    /// The AND is needed because ~ also sets the bits above the ring's cells, and a mask with those
    /// bits would never compare equal to AllCells after a union.
    /// </summary>
    private static ulong Complement(ulong cells) => ~cells & RingLockstep.AllCells;

    [Fact]
    public void A_later_ring_in_lockstep_that_closes_every_angle_moves_on_in_its_pool()
    {
        // Solid are cells 0–1, 10–19 and 28–35, so the complement is 2–9 and 20–27. Cell 5 lies in
        // the first of those runs, which is why clearing it below leaves a gap that both rings
        // share.
        ulong first = Solid(Range(0, 2).Concat(Range(10, 10)).Concat(Range(28, 8)).ToArray());
        ulong closing = Complement(first);
        ulong sharing = closing & ~(1UL << 5);   // one cell open in both
        var spin33 = Draw(Medium, 4);           // behaviour 33, 8 × 0.64 s

        // (earlier draws, earlier cells, draw, cells) → behaviour number and direction kept
        var cases = new (RotationDraw[] earlier, ulong[] cells, RotationDraw draw, ulong mine, int number, int dir, string why)[]
        {
            (new[] { spin33 }, new[] { first }, spin33, closing, 34, 1, "same draw, no shared open cell: next of the pool"),
            (new[] { spin33 }, new[] { first }, spin33, sharing, 33, 1, "an open cell in common: unchanged"),
            (new[] { spin33 }, new[] { first }, Draw(Medium, 4, dir: -1), closing, 33, -1, "other direction: unchanged"),
            (new[] { spin33 }, new[] { first }, Draw(Medium, 4, duration: 850), closing, 33, 1, "other pace: unchanged"),
            (new[] { Draw(Medium, 5) }, new[] { first }, Draw(Medium, 5), closing, 35, 1, "last but one entry"),
            (new[] { Draw(Medium, 6, duration: 1000) }, new[] { first }, Draw(Medium, 6, duration: 1000), closing, 11, 1, "wraps to the pool's start"),
            // 44 repeats 43's steps at the same factor: the move skips it.
            (new[] { Draw(Hard, 10) }, new[] { first }, Draw(Hard, 10), closing, 11, 1, "43 then 44 is still lockstep"),
            (new[] { Draw(Hard, 10) }, new[] { first }, Draw(Hard, 11), closing, 11, 1, "44 moves with 43"),
            // Level 1 knows one behaviour only: the ring turns the other way instead.
            (new[] { Draw(new[] { 0 }, 0, level: 1) }, new[] { first }, Draw(new[] { 0 }, 0, level: 1), closing, 11, -1, "pool of one: reversed"),
        };
        // Each case feeds one earlier ring and its mask to Resolve. Number and direction are
        // checked together, because a move within the pool must keep the direction, while a pool
        // of one keeps the number and flips the direction.
        foreach (var c in cases)
        {
            var kept = RingLockstep.Resolve(c.earlier, c.cells, c.draw, c.mine);
            Assert.True(c.number == kept.number && c.dir == kept.direction, $"{c.why}: got {kept.number}/{kept.direction}");
        }

        // Three rings: no two close every angle, all three together do, so the third moves on.
        ulong a = Solid(Range(0, 12)), b = Solid(Range(12, 12)), third = Solid(Range(24, 12));
        // The masks hold cells 0–11, 12–23 and 24–35. The first two leave 24–35 open, so Closes
        // must be false for them; the third fills that gap, so Resolve has to weigh the union of
        // the earlier rings and not just pairs.
        Assert.False(RingLockstep.Closes(new[] { spin33 }, new[] { a }, spin33, b));
        Assert.Equal(34, RingLockstep.Resolve(new[] { spin33, spin33 }, new[] { a, b }, spin33, third).number);
    }

    /// <summary>The old "Hourglass": its first and last rings share no open cell and turn at the same base pace.</summary>
    private static int[][] OldHourglass => new[]
    {
        Cells(Range(0, 2).Concat(Range(10, 10)).Concat(Range(28, 8)).ToArray()),
        Cells(Range(6, 6).Concat(Range(18, 6)).Concat(Range(30, 6)).ToArray()),
        Cells(Range(1, 10).Concat(Range(19, 10)).ToArray()),
    };

    /// <summary>
    /// Works in two passes over the same seed: a probe first records the raw draws, then the scene
    /// generates its rings from that seed. Comparing the two shows which ring was changed and that
    /// the change used no random numbers.
    /// </summary>
    [Fact]
    public void In_the_scene_only_the_closing_ring_changes_and_every_draw_is_still_made_in_order()
    {
        using var world = new World();
        var scene = new RingScene(level: 159, nearMiss: false);
        var cells = OldHourglass;
        // The first ring covers 0–1, 10–19 and 28–35 and the last covers 1–10 and 19–28, so their
        // union is complete although they overlap at 1, 10, 19 and 28.
        ulong outer = RingLockstep.SolidCells(cells[0]), inner = RingLockstep.SolidCells(cells[2]);

        // A seed at which the rings' own draws put the first and last ring in lockstep.
        var probe = new GameObject("probe").AddComponent<RotateRing_Editor>();
        int seed = -1;
        RotationDraw[] raw = Array.Empty<RotationDraw>();
        int after = 0;
        // Stops at the first seed whose third draw moves with its first, so raw and after still
        // hold that seed's values when the loop ends. Without a match they would hold the last
        // seed's values, hence the check on seed right after.
        for (int s = 0; s < 5000 && seed < 0; s++)
        {
            SharedRandom.InitState(s);
            // Tier, durations and order must match the plan built below (800, 900, 800), or the
            // recorded draws would not be the ones the scene makes.
            raw = new[] { probe.DrawRotation(2, 800), probe.DrawRotation(2, 900), probe.DrawRotation(2, 800) };
            // One more number is taken as a marker of the stream's position. The same call after
            // GenerateRings gives the same value if the layout consumed the stream just as these
            // three draws did.
            after = SharedRandom.Range(0, 1_000_000);
            if (raw[2].MovesWith(raw[0])) seed = s;
        }
        Assert.True(seed >= 0, "no seed puts the rings in lockstep");

        var pattern = scene.Plan(tier: 2, duration: 800, cells);
        // The middle ring gets a pace of its own, which keeps it out of lockstep with the two
        // outer ones, so the first and last ring alone decide the outcome.
        pattern.RingList[1].rotationDuration = 900;
        SharedRandom.InitState(seed);
        scene.rings.GenerateRings();
        int afterLayout = SharedRandom.Range(0, 1_000_000);
        var built = Children(scene.rings.transform).Select(r => r.gameObject.GetComponent<RingElement>()!).ToArray();

        Assert.Equal(after, afterLayout);                       // the same draws, no more, no fewer
        Assert.Equal(raw[0].number, built[0].myRotationType);
        Assert.Equal(raw[1].number, built[1].myRotationType);
        Assert.Equal(raw[0].direction, built[0].rotateDir);
        Assert.Equal(raw[1].direction, built[1].rotateDir);
        var expected = RingLockstep.Resolve(raw.AsSpan(0, 2), new[] { outer, RingLockstep.SolidCells(cells[1]) }, raw[2], inner);
        // Guards the test itself: if Resolve left the number alone, the next assertion would pass
        // without proving that a ring was moved.
        Assert.NotEqual(raw[2].number, expected.number);
        Assert.Equal(expected.number, built[2].myRotationType);
        Assert.Equal(raw[2].direction, built[2].rotateDir);
        output.WriteLine($"seed {seed}: rings {raw[0].number}/{raw[1].number}/{raw[2].number} → last ring {built[2].myRotationType}");
    }

    /// <summary>Rings of one sub-level as built: what each does and its solid cells.</summary>
    private static (int number, int dir, float seconds, ulong solid)[] BuildSubLevel(GameFixture g, int sub)
    {
        // Needs a started fixture, since it reads RingsManager.instance, and the current level
        // must already be created. currentPatternNo is set before GenerateRings so that the masks
        // and the built rings belong to the same sub-level.
        var levels = g.Levels;
        levels.currentPatternNo = sub;
        var masks = levels.SelectedPatterns[sub].RingList.Select(r => RingLockstep.SolidCells(r.partArray)).ToArray();
        var rings = RingsManager.instance!;
        rings.GenerateRings();
        var built = new List<(int, int, float, ulong)>();
        for (int i = 0; i < rings.transform.childCount; i++)
        {
            var ring = rings.transform.GetChild(i);
            // Rings being destroyed can still be children here. They are skipped, and masks is
            // indexed by built.Count and not by i, so that each live ring is paired with its own
            // pattern entry; with two dying rings in front, child 2 takes masks[0].
            if (ring.gameObject.IsDestroying) continue;
            var e = ring.gameObject.GetComponent<RingElement>()!;
            built.Add((e.myRotationType, e.rotateDir, e.originalAssingedDuration, masks[built.Count]));
        }
        return built.ToArray();
    }

    // Rings with the same steps, direction and pace, whose solid cells together leave no angle open.
    private static string? LockstepClosing((int number, int dir, float seconds, ulong solid)[] rings)
    {
        // Maps behaviours with equal steps to one number so that they fall in one group: 43 and 44
        // with the same direction and seconds are compared together, though their numbers differ.
        static int Motion(int n) => n switch { 44 => 43, 45 => 41, _ => n };
        foreach (var group in rings.GroupBy(r => (Motion(r.number), r.dir, r.seconds)))
        {
            // A lone ring cannot be in lockstep with another, so it is passed over whatever its
            // mask. The result is the first closing group described as text, or null if there is
            // none, and the caller prints the text in its failure message.
            if (group.Count() < 2) continue;
            ulong union = group.Aggregate(0UL, (u, r) => u | r.solid);
            if (union == RingLockstep.AllCells) return $"{group.Count()} rings {group.Key}";
        }
        return null;
    }

    [Fact]
    public void No_subLevel_of_levels_1_to_2000_has_lockstep_rings_closing_every_angle_and_plans_repeat()
    {
        using var g = new GameFixture().Started();
        var firstPass = new Dictionary<int, string>();
        int subLevels = 0;
        for (int level = 1; level <= 2000; level++)
        {
            SaveData.CurrentLevel = level;
            g.Levels.CreateNewLevel();
            var plan = new List<string>();
            for (int sub = 0; sub < g.Levels.subLevelCount; sub++)
            {
                var rings = BuildSubLevel(g, sub);
                subLevels++;
                var fault = LockstepClosing(rings);
                Assert.True(fault == null, $"level {level} sub-level {sub}: {fault}");
                plan.Add(string.Join(",", rings.Select(r => $"{r.number}/{r.dir}/{r.seconds}")));
            }
            g.World.Step();
            // Three levels are picked for the repeat check. What is stored here supplies the keys
            // for the passes below, which replace the plans once the TNT flag is off.
            if (level is 159 or 181 or 1713) firstPass[level] = string.Join(" | ", plan);
        }
        output.WriteLine($"{subLevels} sub-levels checked");

        // The same level number builds the same rings again (the TNT's clock-seeded chance aside, which
        // takes a draw when it comes up).
        g.Game.isV17_TNT = false;
        // Rebuilds the reference plans with isV17_TNT off, so that both sides of the later
        // comparison are made under the same setting. Iterating a copy of the keys keeps the
        // writes to the dictionary apart from its enumeration.
        foreach (var level in firstPass.Keys.ToArray())
        {
            SaveData.CurrentLevel = level;
            g.Levels.CreateNewLevel();
            firstPass[level] = string.Join(" | ", Enumerable.Range(0, g.Levels.subLevelCount)
                .Select(sub => string.Join(",", BuildSubLevel(g, sub).Select(r => $"{r.number}/{r.dir}/{r.seconds}"))));
            g.World.Step();
        }
        foreach (var (level, plan) in firstPass)
        {
            SaveData.CurrentLevel = level;
            g.Levels.CreateNewLevel();
            var again = Enumerable.Range(0, g.Levels.subLevelCount)
                .Select(sub => string.Join(",", BuildSubLevel(g, sub).Select(r => $"{r.number}/{r.dir}/{r.seconds}")))
                .ToArray();
            g.World.Step();
            Assert.Equal(plan, string.Join(" | ", again));
        }
    }

    /// <summary>
    /// Checks pattern data without building rings. It is stricter than the level test: rings that
    /// merely share a rotationDuration count as able to move together, whatever behaviour or
    /// direction they would draw.
    /// </summary>
    [Fact]
    public void No_shipped_pattern_has_rings_of_one_pace_that_close_every_angle_together()
    {
        // Rings of equal base pace turn in lockstep whenever they draw the same behaviour and direction.
        using var g = new GameFixture().Started();
        var pools = new[] { ("easy", g.Levels.EasyPatterns), ("medium", g.Levels.MediumPatterns), ("hard", g.Levels.HardPatterns), ("expert", g.Levels.ExpertPatterns) };
        foreach (var (name, pool) in pools)
            foreach (var pattern in pool)
                foreach (var group in pattern.RingList.GroupBy(r => r.rotationDuration))
                {
                    if (group.Count() < 2) continue;
                    ulong union = group.Aggregate(0UL, (u, r) => u | RingLockstep.SolidCells(r.partArray));
                    Assert.True(union != RingLockstep.AllCells, $"{name} \"{pattern.name}\": rings at {group.Key} close every angle");
                }
    }
}
