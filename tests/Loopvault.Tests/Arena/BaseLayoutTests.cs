/*
 * Checks where a level's bases stand, which rewards they carry, and how their hit volumes and
 * arrows are set up. Apart from the pure geometry of RandomCircle, each test creates a GameFixture
 * first, because Bases reads the static BaseManager.instance. The expected numbers are worked out
 * in the tests themselves, in one case by replaying the random draws that SetAllBase makes. Save
 * data and the random generator are static too, so tests set the values they depend on just before
 * the call that uses them.
 */
using System.Numerics;
using Loopvault.Arena;
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Services;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Arena;

public class BaseLayoutTests
{
    /// <summary>
    /// Read afresh on each use, so a test gets the current manager and not one left from an earlier
    /// fixture.
    /// </summary>
    private static BaseManager Bases => BaseManager.instance!;

    [Fact]
    public void A_level_of_two_subLevels_uses_bases_0_and_1_with_a_gem_then_the_boss_chest()
    {
        using var g = new GameFixture().Started();
        Assert.Equal(2, g.Levels.subLevelCount);
        var bases = Bases.BaseArray;
        Assert.Equal(5, bases.Length);
        // The five base objects exist whatever the level needs; only the first subLevelCount of
        // them are switched on.
        Assert.Equal(new[] { true, true, false, false, false }, bases.Select(b => b.gameObject.activeSelf).ToArray());
        Assert.False(bases[0].BossLevelText!.gameObject.activeSelf);
        Assert.True(bases[1].BossLevelText!.gameObject.activeSelf);
        Assert.Equal(LocalizationManager.Get("BOSS") + "\n" + LocalizationManager.Get("LEVEL"), bases[1].BossLevelText!.text);

        // One reward for each base in play, in base order: the last base gets the chest, the one
        // before it a gem.
        Assert.Equal(2, Bases.GemList.Count);
        var gem = Bases.GemList[0].GetComponent<Gem>()!;
        var chest = Bases.GemList[1].GetComponent<Gem>()!;
        Assert.True(gem.isGem);
        Assert.Equal("Gem", gem.tag);
        Assert.Equal(1, gem.hitCount);
        Assert.False(chest.isGem);
        Assert.Equal("TreasureBox", chest.tag);
        Assert.Equal(20, chest.hitCount);
        Assert.NotNull(chest.GetComponent<Loopvault.Engine.Physics.BoxCollider>());
        // The current reward went under the rising tower; the chest still waits at its base's tower spot.
        Assert.Equal(StackManager.instance!.transform, gem.transform.parent);
        AssertNear(bases[1].StackPos!.position, chest.transform.position);
        // Only the current base's tower volume is on, and it is the one balls score on.
        Assert.True(bases[0].StaticCollider!.gameObject.activeSelf);
        Assert.False(bases[1].StaticCollider!.gameObject.activeSelf);
        Assert.Equal("Base", bases[0].StaticCollider!.gameObject.tag);
    }

    [Fact]
    public void Each_bases_hit_volume_stands_on_the_line_of_fire_at_the_tower_inside_the_innermost_ring()
    {
        using var g = new GameFixture().Started();
        // Runs over all five bases, including those the level leaves switched off.
        foreach (var b in Bases.BaseArray)
        {
            var box = b.StaticCollider!.gameObject.GetComponent<Loopvault.Engine.Physics.BoxCollider>()!;
            var t = box.transform;
            var half = box.WorldHalfExtents;
            var spot = b.StackPos!.position;
            // Where every fired ball ends: the tower spot, at the height of the line of fire.
            var end = new Vector3(spot.X, -1.75f, spot.Z);
            // Undoing the volume's rotation brings the end point into the box's own axes, so each
            // coordinate can be compared with a half extent even when the base is turned.
            var local = Vector3.Transform(end - t.position, Quaternion.Inverse(t.rotation));
            Assert.True(MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z,
                $"{b.name}: the line of fire ends outside the volume ({local}, half {half})");
            // At least the tower's footprint (1.2 across), so a ball that meets a disc counts...
            Assert.True(half.X >= 0.6f && half.Z >= 0.6f, $"{b.name}: volume {half} is narrower than the tower");
            // ...and well inside the innermost ring (3.9), so no ball reaches it past a ring cell.
            float reach = MathF.Sqrt(half.X * half.X + half.Z * half.Z) + Vector3.Distance(new Vector3(t.position.X, 0f, t.position.Z), new Vector3(spot.X, 0f, spot.Z));
            // Reach is an upper bound: the box's flat half diagonal plus the distance of its
            // centre from the tower spot. A centred box with half sizes of 0.6 reaches about 0.85,
            // well under the limit of 3.4.
            Assert.True(reach < 3.9f - 0.5f, $"{b.name}: volume reaches {reach} from the tower spot");
            // It stands on the platform, from the tower's foot up past the balls' height.
            Assert.InRange(t.position.Y - half.Y, spot.Y - 0.5f, -1.75f - 0.2f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Each_later_base_stands_4_8_past_the_last_tower_spot_turning_minus_a_plus_a_minus_a(int seed)
    {
        using var g = new GameFixture().Started();
        var levels = g.Levels;
        // Set after the start so that SetAllBase below lays out four bases, with one hit value for
        // each.
        levels.subLevelCount = 4;
        levels.RewardHitValuesArray = new[] { 1, 1, 1, 20 };
        RockManager.instance!.ResetRocks();
        // Counted before SetAllBase runs, since the replayed draws depend on the size of the list
        // at that moment.
        int pool = RockManager.instance.RockList.Count;
        // Seeded directly before the call. Any other draw in between would shift the sequence and
        // break the comparison.
        SharedRandom.InitState(seed);
        Bases.SetAllBase();

        // The same draws in the documented order: each base's rock, then its direction.
        SharedRandom.InitState(seed);
        var drawn = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            // The result is dropped, but the draw must be made to keep the generator in step. The
            // upper argument shrinks by one for each base: with a pool of 10 it is 9, 8, 7, then
            // 6.
            SharedRandom.Range(0, pool - 1 - k);
            // Base 0 draws no direction, so drawn[k - 1] belongs to base k.
            if (k > 0) drawn.Add(SharedRandom.Range(10, 39));
        }

        var bases = Bases.BaseArray;
        for (int k = 1; k < 4; k++)
        {
            var p = bases[k - 1].StackPos!.position;
            // Brought to the height of the bases, so the difference is level and its length is the
            // distance along the ground.
            p.Y = -2.5f;
            var d = bases[k].transform.position - p;
            Assert.Equal(-2.5f, bases[k].transform.position.Y, 4);
            Assert.Equal(4.8f, d.Length(), 3);
            // X comes before Z here, so 0 degrees points along +z and positive angles turn toward
            // +x, as in RandomCircle.
            float angle = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            // Odd bases turn to the negative side: draws of 12, 30 and 25 give -12, 30 and -25.
            // The angles are measured from the world's +z, not from the previous base's direction.
            float expected = k % 2 == 1 ? -drawn[k - 1] : drawn[k - 1];
            Assert.Equal(expected, angle, 2);
            AssertNear(Vector3.Normalize(d), bases[k].transform.forward);
        }
        Assert.False(bases[4].gameObject.activeSelf);
    }

    [Fact]
    public void The_first_base_never_moves()
    {
        using var g = new GameFixture().Started();
        var first = Bases.BaseArray[0].transform;
        var home = first.position;
        // Visits fourteen levels, 1, 4, 7 up to 40, and compares exactly, so even a small drift
        // that builds up from level to level would fail.
        for (int level = 1; level <= 40; level += 3)
        {
            SaveData.CurrentLevel = level;
            g.Game.StartNewLevel();
            Assert.Equal(home, first.position);
            Assert.Equal(Quaternion.Identity, first.rotation);
        }
    }

    [Fact]
    public void Random_circle_turns_from_plus_z_toward_plus_x()
    {
        // The arguments are centre, radius and degrees. The centre's height is kept, here 5, and
        // only x and z move.
        AssertNear(new Vector3(1f, 5f, 2f + 4.8f), BaseManager.RandomCircle(new Vector3(1f, 5f, 2f), 4.8f, 0f));
        AssertNear(new Vector3(3f, 0f, 0f), BaseManager.RandomCircle(Vector3.Zero, 3f, 90f));
        AssertNear(new Vector3(-3f, 0f, 0f), BaseManager.RandomCircle(Vector3.Zero, 3f, -90f));
    }

    [Fact]
    public void The_arrows_show_with_the_path_preview_and_take_the_two_colours()
    {
        using var g = new GameFixture().Started();
        Assert.True(g.Game.isV110_ShowPath);
        var b = Bases.BaseArray[0];
        Assert.True(b.ArrowsImage!.gameObject.activeSelf);
        b.ChangeColorOfArrow(false);
        Assert.Equal(b.Arrow_DullColor, b.ArrowsImage.material!.colour);
        b.ChangeColorOfArrow(true);
        Assert.Equal(b.Arrow_HighlightColor, b.ArrowsImage.material!.colour);
        // If the two colours were equal, the checks above would pass even without a switch between
        // them.
        Assert.NotEqual(b.Arrow_HighlightColor, b.Arrow_DullColor);
        // Each base colours its own arrows.
        Assert.NotSame(b.ArrowsImage.material, Bases.BaseArray[1].ArrowsImage!.material);
    }

    [Fact]
    public void Without_the_path_preview_the_arrows_stay_hidden()
    {
        using var g = new GameFixture();
        // Cleared before Started, so the level is set up with the preview already off.
        g.Game.isV110_ShowPath = false;
        g.Started();
        Assert.All(Bases.BaseArray, b => Assert.False(b.ArrowsImage!.gameObject.activeSelf));
    }

    [Fact]
    public void The_reward_goes_under_the_tower_one_spacing_lower_and_keeps_that_as_its_rest()
    {
        using var g = new GameFixture().Started();
        var tower = new GameObject("tower");
        tower.transform.position = new Vector3(3f, -10f, 4f);
        // Selects the reward that AssignParent takes: pattern 1 goes with GemList[1], the chest.
        g.Levels.currentPatternNo = 1;
        var chest = Bases.GemList[1];
        var before = chest.transform.position;
        Bases.AssignParent(tower);
        Assert.Equal(tower.transform, chest.transform.parent);
        // Compares world positions: the change of parent must leave the chest where it was, apart
        // from the drop of 0.55.
        AssertNear(before - new Vector3(0f, 0.55f, 0f), chest.transform.position);
        // The rest position is local to the tower, so it has to be recorded after both the change
        // of parent and the drop.
        Assert.Equal(chest.transform.localPosition, chest.GetComponent<Gem>()!.defaultPos);
        Assert.Equal(chest.transform.localPosition + new Vector3(0f, 0.5f, 0f), chest.GetComponent<Gem>()!.UpperPos);
    }

    /// <summary>
    /// Measures the distance between the points as a whole and not axis by axis.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
