/*
 * Checks what GenerateRings builds from a planned pattern: the discs, the arc parts over runs of
 * solid cells, and the Border, NearMissPart and TNT volumes inside them. A ring has 36 cells of 10
 * degrees; its children are parts, their children are cells, and each cell holds a volume. The
 * helpers turn volume positions back into cell numbers, so the tests compare plain lists of cells
 * with the plan. Random choices are made repeatable by seeding SharedRandom first. Where a layout
 * replaces an earlier one, the world must step before children are counted, since old rings go
 * only at the end of the frame.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;
using Loopvault.Obstacles;
using static Loopvault.Tests.Obstacles.RingScene;

namespace Loopvault.Tests.Obstacles;

public class RingLayoutTests
{
    /// <summary>
    /// Works from where each volume really stands, not from its name or index, and sorts the
    /// result. Duplicates are kept, so a cell covered twice would show up.
    /// </summary>
    private static int[] BorderCells(Transform ring) =>
        RingScene.Cells(ring).Where(c => c.volume.CompareTag("Border")).Select(c => CellAt(ring, c.volume.position)).OrderBy(c => c).ToArray();

    /// <summary>
    /// Keeps duplicates too: a gap of one cell between two runs is listed once for each run.
    /// </summary>
    private static int[] NearMissCells(Transform ring) =>
        RingScene.Cells(ring).Where(c => c.volume.CompareTag("NearMissPart")).Select(c => CellAt(ring, c.volume.position)).OrderBy(c => c).ToArray();

    [Fact]
    public void Rings_follow_the_geometry_table_and_rise_after_a_pause()
    {
        using var world = new World();
        var scene = new RingScene();
        // Cells() without arguments plans a ring that is open all round. The pattern is kept
        // because the end of the test looks at what the layout did to it.
        var pattern = scene.Plan(Cells(0, 1), Cells(), Cells(), Cells(), Cells(10));
        scene.rings.GenerateRings();

        Assert.Equal(5, scene.rings.transform.childCount);
        for (int i = 0; i < 5; i++)
        {
            var ring = scene.Ring(i);
            var disc = ring.gameObject.GetComponent<RingObject>()!;
            Assert.Equal("Pattern_Easy_3", ring.name);
            // Each ring lies 0.6 further out and is 0.4 wide: ring 0 spans 3.9 to 4.3, ring 4
            // spans 6.3 to 6.7.
            Assert.Equal(i * 0.6f + 3.9f, disc.radius0, 5);
            Assert.Equal(i * 0.6f + 4.3f, disc.radius1, 5);
            Assert.Equal(0f, disc.height);
            Assert.Equal(0f, disc.slice);
            Assert.Same(scene.templates.RingParentMat, ring.gameObject.GetComponent<MeshRenderer>()!.material);
            Assert.Equal(-0.1f, ring.localPosition.Y, 5);
            Assert.NotNull(ring.gameObject.GetComponent<RingElement>());
        }
        Assert.Equal(0, scene.Ring(1).childCount);      // an all-open ring is only its disc

        var part = scene.Ring(4).GetChild(0);
        var arc = part.gameObject.GetComponent<RingObject>()!;
        Assert.Equal(6.3f, arc.radius0, 5);
        Assert.Equal(6.7f, arc.radius1, 5);
        Assert.Equal(127, arc.sides);
        Assert.Equal(0.5f, arc.height);                 // the template's part height stays
        // The slice is the angle cut out of the full circle, not the angle covered: one solid cell
        // leaves 360 - 10 = 350.
        Assert.Equal(350f, arc.slice);
        Assert.Same(scene.templates.ColliderMat, part.gameObject.GetComponent<MeshRenderer>()!.material);
        var (_, volume) = RingScene.Cells(scene.Ring(4)).First(c => c.volume.CompareTag("Border"));
        // The border volume sits in the middle of the part: 6.3 + 0.2 across the ring and half of
        // the 0.5 height.
        Assert.Equal(new Vector3(6.5f, 0.25f, 0f), volume.localPosition);
        var (_, nearMiss) = RingScene.Cells(scene.Ring(4)).First(c => c.volume.CompareTag("NearMissPart"));
        // The near-miss volume lies 0.3 inside the ring's inner edge of 6.3, so a ball that just
        // slips past the end of a part can meet it.
        Assert.Equal(6.0f, nearMiss.localPosition.X, 5);

        world.Run(89);                                  // 1.5 s: still waiting under ground
        Assert.Equal(-0.1f, scene.Ring(0).localPosition.Y, 3);
        // Together with the 89 frames before, this makes 122, just over 2 s: the 1.5 s wait, the
        // half-second rise and a little to spare.
        world.Run(31 + 2);
        Assert.All(Children(scene.rings.transform), r => Assert.Equal(0.51f, r.localPosition.Y, 3));
        // Building a part clears its solid cells in the pattern, so no 1 is left. A layout
        // therefore uses up the pattern it was given.
        Assert.All(pattern.RingList, p => Assert.DoesNotContain(1, p.partArray));
    }

    [Fact]
    public void All_solid_ring_is_one_whole_part_with_two_overlapping_near_miss_cells()
    {
        using var world = new World();
        var scene = new RingScene();
        scene.Plan(Enumerable.Repeat(1, 36).ToArray());
        scene.rings.GenerateRings();
        var ring = scene.Ring(0);

        Assert.Equal(1, ring.childCount);
        Assert.Equal(0f, ring.GetChild(0).gameObject.GetComponent<RingObject>()!.slice);
        // 36 border cells plus the two near-miss cells that a run gets at its ends, here lying
        // over solid cells because the ring has no gap.
        Assert.Equal(38, ring.GetChild(0).childCount);
        Assert.Equal(Enumerable.Range(0, 36), BorderCells(ring));
        // Before the first cell and after the last: two neighbouring cells at the seam.
        var ends = NearMissCells(ring);
        Assert.Equal(2, ends.Length);
        // The two cells must be neighbours on the circle. Sorted cells 4 and 5 differ by 1, while
        // 0 and 35 differ by 35 across the seam; both count.
        Assert.Equal(1, (ends[1] - ends[0] + 36) % 36 is 1 or 35 ? 1 : 0);
        Assert.All(RingScene.Cells(ring).Where(c => c.volume.CompareTag("NearMissPart")), c => Assert.Equal("NearMissPart", c.cell.gameObject.tag));
    }

    [Theory]
    [InlineData(new[] { 34, 35, 0, 1 }, new[] { 33, 2 })]      // found at cell 0, extended backwards over the seam
    [InlineData(new[] { 35, 0 }, new[] { 34, 1 })]
    [InlineData(new[] { 5, 6, 7 }, new[] { 4, 8 })]
    [InlineData(new[] { 0 }, new[] { 1, 35 })]
    public void Parts_cover_exactly_the_solid_cells_of_the_pattern(int[] solid, int[] nearMiss)
    {
        using var world = new World();
        var scene = new RingScene();
        scene.Plan(Cells(solid));
        scene.rings.GenerateRings();
        var ring = scene.Ring(0);

        Assert.Equal(1, ring.childCount);
        Assert.Equal(solid.OrderBy(c => c), BorderCells(ring));
        Assert.Equal(nearMiss.OrderBy(c => c), NearMissCells(ring));
        // The arc starts where the first cell of the run starts.
        var part = ring.GetChild(0);
        // The test data lists each run in turning order, so its first entry is where the run
        // begins even across the seam. For 34, 35, 0, 1 the angle is -5 - 340 = -345, which wraps
        // to 15, and the slice is 360 - 40 = 320.
        int first = solid[0];
        Assert.Equal(Euler.Wrap360(-5f - 10f * first), part.localEulerAngles.Y, 2);
        Assert.Equal(360f - 10f * solid.Length, part.gameObject.GetComponent<RingObject>()!.slice);
    }

    [Fact]
    public void Runs_one_cell_apart_both_put_a_near_miss_volume_on_the_gap()
    {
        using var world = new World();
        var scene = new RingScene();
        scene.Plan(Cells(0, 1, 2, 4, 5, 6));
        scene.rings.GenerateRings();
        var ring = scene.Ring(0);

        Assert.Equal(2, ring.childCount);
        // Cell 3 appears twice, as the end of the first run and as the start of the second. Cells
        // 35 and 7 are the outer ends.
        Assert.Equal(new[] { 3, 3, 7, 35 }, NearMissCells(ring));
        // Three border cells and two near-miss cells for each run.
        Assert.Equal(5, ring.GetChild(0).childCount);
        Assert.Equal(5, ring.GetChild(1).childCount);
    }

    [Fact]
    public void Without_near_miss_only_the_solid_cells_get_volumes_and_no_TNT()
    {
        using var world = new World();
        // The level and the TNT flag would both allow TNT, so only the missing near-miss cells can
        // keep it away.
        var scene = new RingScene(level: 20, nearMiss: false);
        scene.game.isV17_TNT = true;
        // TNT comes by chance, about one time in three, so a single layout would prove little.
        // Twelve layouts in a row would all miss it with a chance below one in a hundred.
        for (int seed = 0; seed < 12; seed++)
        {
            SharedRandom.SeedClock(seed);
            scene.Plan(Cells(3, 4, 5), Cells(10, 11));
            scene.rings.GenerateRings();
            world.Step();
            var all = Children(scene.rings.transform).SelectMany(r => RingScene.Cells(r)).ToList();
            Assert.Equal(5, all.Count);
            Assert.All(all, c => Assert.Equal("Border", c.volume.gameObject.tag));
            // Two parents up from a cell is its ring, whose place among the rings gives the inner
            // radius; the volume stands 0.2 further out, in the middle of the ring.
            Assert.All(all, c => Assert.Equal(new Vector3(RingsManager.InnerRadiusOf(c.cell.parent!.parent!.GetSiblingIndex()) + 0.2f, 0.25f, 0f), c.volume.localPosition));
        }
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void TNT_appears_from_level_eleven_in_about_one_sub_level_in_three(int level, bool expectSome)
    {
        using var world = new World();
        var scene = new RingScene(level);
        scene.game.isV17_TNT = true;
        // Seeded once for the whole loop, so the layouts differ from each other but the total is
        // the same on each run.
        SharedRandom.SeedClock(1234);
        int withTnt = 0;
        const int tries = 240;
        for (int n = 0; n < tries; n++)
        {
            // Ring 0 is open, so the run 3 to 5 on ring 1 is the first part built. That makes
            // cells 2 and 6 the only places where TNT may appear.
            scene.Plan(Cells(), Cells(3, 4, 5), Cells(20, 21));
            scene.rings.GenerateRings();
            world.Step();
            int count = Children(scene.rings.transform).Sum(r => TntsIn(r).Count());
            Assert.InRange(count, 0, 1);
            if (count == 0) continue;
            withTnt++;
            // Always at an end cell of the first part built: ring 1's run, just before or just after it.
            var (cell, tnt) = TntsIn(scene.Ring(1)).Single();
            Assert.Contains(CellAt(scene.Ring(1), tnt.position), new[] { 2, 6 });
            Assert.Same(tnt, cell.GetChild(0));                       // the volume it replaced is gone
            Assert.Equal(1, cell.childCount);
            Assert.Equal("Untagged", cell.gameObject.tag);
            Assert.Equal("TNT", tnt.GetChild(0).gameObject.tag);
            // TNT stands in the middle of ring 1 (inner radius 4.5 + 0.2), not in the near-miss
            // band further in where the replaced volume would have been.
            Assert.Equal(new Vector3(4.7f, 0.25f, 0f), tnt.localPosition);
            Assert.Equal(Quaternion.Identity, tnt.localRotation);
            // The run began with two near-miss cells; TNT took one and the other must remain.
            Assert.Single(NearMissCells(scene.Ring(1)));
        }
        // A third of 240 tries is 80, so 50 to 110 is accepted.
        if (expectSome) Assert.InRange(withTnt, tries / 3 - 30, tries / 3 + 30);
        else Assert.Equal(0, withTnt);
    }

    [Fact]
    public void A_pending_TNT_takes_the_start_end_when_its_draw_is_not_0_and_the_far_end_when_it_is()
    {
        using var world = new World();
        var scene = new RingScene(12);
        scene.game.isV17_TNT = true;
        SharedRandom.SeedClock(99);
        var seen = new HashSet<int>();
        // Tries seeds until both ends have been seen, at most 200 of them; the check after the
        // loop fails if one end never came up.
        for (int seed = 0; seed < 200 && seen.Count < 2; seed++)
        {
            // The first ring's first run is built first, so its start-end draw is the sub-level's first shared draw.
            SharedRandom.InitState(seed);
            int draw = SharedRandom.Range(0, 1);
            // The peek above used up the first draw. Setting the same seed again makes the layout
            // start with that very draw, so the expected end is known beforehand.
            SharedRandom.InitState(seed);
            scene.Plan(Cells(3, 4, 5), Cells(20, 21));
            scene.rings.GenerateRings();
            world.Step();
            var tnts = TntsIn(scene.Ring(0)).ToList();
            if (tnts.Count == 0) continue; // none pending this time (the clock's one in three)
            int expected = draw != 0 ? 2 : 6; // the open cell before the run, else the one after it
            Assert.Equal(expected, CellAt(scene.Ring(0), tnts.Single().tnt.position));
            seen.Add(expected);
        }
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Walks from ring to parts to cells and yields each child named "TNT" together with the cell
    /// that holds it.
    /// </summary>
    private static IEnumerable<(Transform cell, Transform tnt)> TntsIn(Transform ring) =>
        Children(ring).SelectMany(Children).SelectMany(cell => Children(cell).Where(c => c.name == "TNT").Select(t => (cell, t)));

    [Fact]
    public void Boss_sub_level_without_barriers_leaves_the_container_empty()
    {
        using var world = new World();
        var scene = new RingScene();
        scene.game.isV15_NoBarrier_Boss = true;
        scene.Plan(Cells(1, 2), Cells(7));
        scene.rings.GenerateRings();
        // The flag alone changes nothing here: the first sub-level still gets its two rings. Only
        // the last one, the boss, is left without.
        Assert.Equal(2, scene.rings.transform.childCount);

        scene.levels.currentPatternNo = 1;
        // This call must also remove the rings of the sub-level before; they are gone after the
        // step.
        scene.rings.GenerateRings();
        world.Step();
        Assert.Equal(0, scene.rings.transform.childCount);
    }

    [Fact]
    public void Second_layout_from_the_same_pattern_copy_has_discs_but_no_parts()
    {
        using var world = new World();
        var scene = new RingScene();
        scene.Plan(Cells(1, 2, 3), Cells(7, 8));
        scene.rings.GenerateRings();
        // The first call cleared the solid cells in the pattern, so this one finds only open rings
        // and builds bare discs. The step then removes the first pair, which leaves two rings and
        // not four.
        scene.rings.GenerateRings();
        world.Step();
        Assert.Equal(2, scene.rings.transform.childCount);
        Assert.All(Children(scene.rings.transform), r => Assert.Equal(0, r.childCount));
    }

    [Fact]
    public void Balls_meet_the_border_on_solid_cells_and_pass_the_open_ones()
    {
        using var world = new World();
        var scene = new RingScene();
        scene.Plan(Cells(), Cells(), Cells(), Cells(), Cells(RingScene.Range(0, 18)));   // outer ring, first half solid
        scene.rings.GenerateRings();
        world.Run(150);                                                   // risen, volumes fitted
        var ring = scene.Ring(4);
        // The turning is stopped and the angle set to zero so that a cell number matches a fixed
        // direction. The step afterwards lets physics take over the new pose before the casts.
        Tweens.Kill(ring);
        ring.localRotation = Quaternion.Identity;
        world.Step();

        float y = ring.position.Y + 0.25f;
        for (float angle = 7f; angle < 360f; angle += 0.5f)
        {
            var dir = new Vector3(MathF.Cos(angle * Euler.Deg2Rad), 0f, MathF.Sin(angle * Euler.Deg2Rad));
            // Starting at radius 6.1 and going 1.5 outward, the cast crosses the whole ring from
            // 6.3 to 6.7, at the middle height of the volumes.
            var from = new Vector3(0f, y, 0f) + dir * 6.1f;                // just inside the outer ring's near-miss band
            bool hit = world.Physics.SphereCast(from, 0.1f, dir, out var h, 1.5f);
            // Cell n covers the angles from 10n + 5 up to 10n + 15: 100 degrees gives floor(9.5),
            // cell 9.
            int cell = (int)MathF.Floor((angle - 5f) / 10f);
            // Cells near the two ends of the solid half are not checked, since near-miss volumes
            // stand there and the ball's 0.1 radius can touch a neighbouring cell.
            if (cell >= 1 && cell <= 16) { Assert.True(hit, $"no volume at {angle}°"); Assert.Equal("Border", h.tag); }
            else if (cell >= 20 && cell <= 33) Assert.False(hit, hit ? $"{h.tag} at {angle}° in the open" : "");
        }
    }
}

/// <summary>
/// Lets the tests ask a Transform for its tag directly; the question is passed on to the game
/// object, which holds the tag.
/// </summary>
internal static class TransformTestExtensions
{
    public static bool CompareTag(this Transform t, string tag) => t.gameObject.CompareTag(tag);
}
