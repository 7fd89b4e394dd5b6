/*
 * Checks how RockManager hands out scenery: one small rock from RockList for each base in use, and
 * one large environment rock behind the last base. AssertLaidOut holds the layout rules and is run
 * again after each level change in the same world, so a rock not returned to the pool would upset
 * the later counts. The other tests cover which theme variant a rock shows and what happens when
 * the pool is empty.
 */
using System.Numerics;
using Loopvault.Arena;
using Loopvault.Core;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Arena;

public class RockTests
{
    private static RockManager Rocks => RockManager.instance!;

    private static void AssertLaidOut(GameFixture g)
    {
        // The level's own count drives the checks, so they fit any level; bases beyond it are not
        // looked at.
        int count = g.Levels.subLevelCount;
        var bases = BaseManager.instance!.BaseArray;
        var placed = Rocks.RockSmallArray.Where(r => r.activeSelf).ToList();
        Assert.Equal(count, placed.Count);
        // Rocks are neither lost nor made: with 12 in the array and 5 bases in use, 7 must remain
        // in the list. Those left over hang under the manager, not under a base.
        Assert.Equal(Rocks.RockSmallArray.Length - count, Rocks.RockList.Count);
        Assert.All(Rocks.RockList, r => Assert.Equal(Rocks.transform, r.transform.parent));
        for (int k = 0; k < count; k++)
        {
            // Rocks are matched to bases by parent, since the order in which the pool gives them
            // out is not part of the rule.
            var onBase = placed.Where(r => r.transform.parent == bases[k].transform).ToList();
            Assert.Single(onBase);
            Assert.Equal(new Vector3(0f, -1.99f, 7.99f), onBase[0].transform.localPosition);
            BaseLayoutTests.AssertNear(bases[k].transform.forward, onBase[0].transform.forward);
        }

        var env = Rocks.EnvironmentRockArray.Where(r => r.activeSelf).ToList();
        Assert.Single(env);
        var last = bases[count - 1].transform;
        // Twenty units against the last base's forward: a base at z = 30 facing +z puts the rock
        // at z = 10. Height is checked apart, as it is fixed at -8 whatever the base's own height.
        var expected = last.position - 20f * last.forward;
        var at = env[0].transform.position;
        Assert.Equal(expected.X, at.X, 3);
        Assert.Equal(expected.Z, at.Z, 3);
        Assert.Equal(-8f, at.Y, 3);
        BaseLayoutTests.AssertNear(last.forward, env[0].transform.forward);
    }

    [Fact]
    public void Every_level_takes_its_rocks_from_a_full_pool_and_puts_one_large_rock_behind_the_last_base()
    {
        using var g = new GameFixture().Started();
        Assert.True(Rocks.RockSmallArray.Length >= 5);
        Assert.True(Rocks.EnvironmentRockArray.Length >= 3);
        AssertLaidOut(g);
        foreach (int level in new[] { 35, 36, 80 })
        {
            // The level must be set before StartNewLevel, which lays out the level from it.
            SaveData.CurrentLevel = level;
            g.Game.StartNewLevel();
            AssertLaidOut(g);
        }
    }

    /// <summary>
    /// The flags can overlap, so the rows fix their precedence: ice beats desert, desert beats
    /// forest, and sea is what remains when none is set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "SeaTheme")]
    [InlineData(true, false, false, "IceTheme")]
    [InlineData(true, true, false, "IceTheme")]
    [InlineData(false, true, true, "DesertTheme")]
    [InlineData(false, false, true, "ForestTheme")]
    public void A_rock_shows_only_the_variant_of_the_levels_theme(bool ice, bool desert, bool forest, string shown)
    {
        using var g = new GameFixture().Started();
        var themes = ThemeManager.instance!;
        themes.isIceTheme = ice;
        themes.isDesertTheme = desert;
        themes.isForestTheme = forest;
        g.Game.StartNewLevel();
        // Filtering on activeInHierarchy leaves out pooled rocks.
        var active = Rocks.RockSmallArray.Concat(Rocks.EnvironmentRockArray).Where(r => r.activeInHierarchy).ToList();
        Assert.NotEmpty(active);
        foreach (var rock in active)
        {
            var e = rock.GetComponent<RockParentElement>()!;
            var variants = new[] { e.SeaTheme!, e.IceTheme!, e.DesertTheme!, e.ForestTheme! };
            // Comparing the whole list fails both on a wrong variant and on two shown at once.
            Assert.Equal(new[] { shown }, variants.Where(v => v.activeSelf).Select(v => v.name).ToArray());
        }
    }

    [Fact]
    public void An_empty_pool_leaves_the_base_bare_with_a_log_line()
    {
        using var g = new GameFixture().Started();
        // Emptying the list alone is enough, since PickAndSetRock draws from it; the call must
        // then add no child and must not throw.
        Rocks.RockList.Clear();
        var b = BaseManager.instance!.BaseArray[2].gameObject;
        int children = b.transform.childCount;
        Rocks.PickAndSetRock(b);
        Assert.Equal(children, b.transform.childCount);
        Assert.True(Loopvault.Engine.Log.Contains("no small rock left for Base_2"));
    }
}
