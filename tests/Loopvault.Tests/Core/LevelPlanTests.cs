/*
 * Checks how a level number turns into a plan: the number of sub-levels, the template and tier of
 * each, the tower sizes and the reward hits. Most tests let Plan build a level, then seed
 * SharedRandom with the level number and repeat the expected draws by hand. That makes the order
 * and ranges of the draws part of the contract: one draw added, dropped or moved changes every
 * later value. The rest cover tier tables, duration scaling, the independence and lifetime of
 * template copies, and the shared shuffle.
 */
using Loopvault.Core;
using Loopvault.Engine.Mathx;

namespace Loopvault.Tests.Core;

public class LevelPlanTests
{
    private static GameFixture Start() => new GameFixture().Started();

    private static void Plan(GameFixture g, int level)
    {
        SaveData.CurrentLevel = level;
        g.Levels.CreateNewLevel();
    }

    /// <summary>Index of the template (in that pool) whose cells the copy carries.</summary>
    private static int TemplateIndex(PresetPattern[] pool, PresetPattern copy)
    {
        // Compares ring counts and cells only, because a copy may get its own tier, durations and
        // tower size. Returns the first match, or -1 when no template in the pool has these cells.
        for (int i = 0; i < pool.Length; i++)
            if (pool[i].RingList.Count == copy.RingList.Count &&
                pool[i].RingList.Zip(copy.RingList).All(p => p.First.partArray.SequenceEqual(p.Second.partArray)))
                return i;
        return -1;
    }

    /// <summary>
    /// The tier is stored in the rotationType of each ring. A pattern with one tier gives a single
    /// entry, so callers that use Single also fail when the rings disagree.
    /// </summary>
    private static int[] Tiers(PresetPattern p) => p.RingList.Select(r => r.rotationType).Distinct().ToArray();

    [Fact]
    public void Level_1_has_two_fixed_easy_subLevels_with_their_reward_hits()
    {
        using var g = Start();
        Plan(g, 1);
        var lv = g.Levels;
        Assert.Equal(2, lv.subLevelCount);
        Assert.Equal(0, lv.currentPatternNo);
        Assert.Equal(0, TemplateIndex(lv.EasyPatterns, lv.SelectedPatterns[0]));
        Assert.Equal(1, TemplateIndex(lv.EasyPatterns, lv.SelectedPatterns[1]));
        Assert.All(lv.SelectedPatterns, p => Assert.Equal(new[] { 0 }, Tiers(p)));
        Assert.All(lv.HitValuesArray, h => Assert.InRange(h, 38, 44));
        Assert.Equal(new[] { 1, 20 }, lv.RewardHitValuesArray);

        // The draws follow the seed: the two tower sizes are the first two draws of level 1's sequence.
        SharedRandom.InitState(1);
        // Level 1's templates are fixed and use no draw, so the tower sizes come first in the
        // sequence. Array elements are evaluated left to right, which keeps the two draws in
        // order.
        Assert.Equal(new[] { SharedRandom.Range(38, 44), SharedRandom.Range(38, 44) }, lv.HitValuesArray);
    }

    [Fact]
    public void Level_2_draws_template_1_or_2_then_2_to_9_in_draw_order()
    {
        using var g = Start();
        Plan(g, 2);
        var lv = g.Levels;
        SharedRandom.InitState(2);
        // The draws alternate: template, tower size, template, tower size. Range includes both
        // ends, so Range(1, 2) can give template 1 or 2.
        int first = SharedRandom.Range(1, 2), hit0 = SharedRandom.Range(38, 44);
        int second = SharedRandom.Range(2, 9), hit1 = SharedRandom.Range(38, 44);
        Assert.Equal(2, lv.subLevelCount);
        Assert.Equal(first, TemplateIndex(lv.EasyPatterns, lv.SelectedPatterns[0]));
        Assert.Equal(second, TemplateIndex(lv.EasyPatterns, lv.SelectedPatterns[1]));
        Assert.Equal(new[] { hit0, hit1 }, lv.HitValuesArray);
        Assert.All(lv.SelectedPatterns, p => Assert.Equal(new[] { 0 }, Tiers(p)));
    }

    [Theory]
    [InlineData(false, new[] { 1, 1 })]
    [InlineData(true, new[] { 1, 1, 2 })]
    public void Level_10_gets_its_medium_subLevel_only_with_the_progression_table(bool progression, int[] tiers)
    {
        using var g = Start();
        g.Game.isV15_Progression = progression;
        // Without the table level 10 has two sub-levels of tier 1; with it comes a third of tier
        // 2. Whatever the count, the last sub-level has 20 reward hits and the earlier ones have
        // 1.
        Plan(g, 10);
        Assert.Equal(tiers.Length, g.Levels.subLevelCount);
        Assert.Equal(tiers, g.Levels.SelectedPatterns.Select(p => Tiers(p).Single()).ToArray());
        Assert.Equal(20, g.Levels.RewardHitValuesArray[^1]);
        Assert.All(g.Levels.RewardHitValuesArray[..^1], r => Assert.Equal(1, r));
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(20, 3)]
    [InlineData(21, 4)]
    [InlineData(40, 4)]
    [InlineData(41, 5)]
    public void Progression_table_fixes_the_subLevel_count(int level, int count)
    {
        using var g = Start();
        g.Game.isV15_Progression = true;
        // The rows sit on both sides of each change: two sub-levels up to level 5, three from 6 to
        // 20, four from 21 to 40 and five from 41.
        Plan(g, level);
        Assert.Equal(count, g.Levels.subLevelCount);
    }

    [Fact]
    public void Random_rule_keeps_counts_in_range_and_draws_them_first()
    {
        using var g = Start();
        for (int level = 1; level <= 80; level++)
        {
            Plan(g, level);
            SharedRandom.InitState(level);
            // Repeats the count as the first draw after seeding, so a draw placed before it in the
            // plan would break this. Up to level 10 the count is fixed at 2 and nothing is drawn
            // for it.
            int expected = level <= 10 ? 2 : level <= 30 ? SharedRandom.Range(2, 3) : SharedRandom.Range(2, 4);
            Assert.Equal(expected, g.Levels.subLevelCount);
        }
    }

    [Fact]
    public void Every_level_takes_its_tiers_from_the_table()
    {
        using var g = Start();
        g.Game.isV15_Progression = true; // up to five sub-levels, so every column is reached
        for (int level = 1; level <= 100; level++)
        {
            Plan(g, level);
            var tiers = g.Levels.SelectedPatterns.Select(p => Tiers(p).Single()).ToArray();
            // Tiers allowed from the third sub-level on. With only two sub-levels the slice below
            // is empty and this set goes unused.
            int[] later = level <= 9 ? new[] { 1 } : level <= 19 ? new[] { 2 } : level <= 29 ? new[] { 1, 2 } : level <= 39 ? new[] { 3 } : new[] { 2, 3, 4 };
            // The first sub-level is tier 0 on levels 1 and 2 and tier 1 after that, whatever the
            // band.
            Assert.Equal(level <= 2 ? 0 : 1, tiers[0]);
            if (level <= 2) { Assert.Equal(0, tiers[1]); continue; }
            Assert.Contains(tiers[1], level <= 19 ? new[] { 1 } : level <= 29 ? new[] { 1, 2 } : new[] { 2 });
            foreach (var t in tiers[2..]) Assert.Contains(t, later);
        }
    }

    /// <summary>Tier (1 Easy … 4 Expert) of each draw 0…9 of a drawn sub-level, by band of levels.</summary>
    [Theory]
    [InlineData(20, new[] { 1, 2 })]
    [InlineData(29, new[] { 1, 2 })]
    [InlineData(40, new[] { 2, 2, 2, 2, 2, 3, 3, 3, 4, 4 })]
    [InlineData(49, new[] { 2, 2, 2, 2, 2, 3, 3, 3, 4, 4 })]
    [InlineData(50, new[] { 2, 2, 2, 2, 3, 3, 3, 3, 4, 4 })]
    [InlineData(59, new[] { 2, 2, 2, 2, 3, 3, 3, 3, 4, 4 })]
    [InlineData(60, new[] { 2, 2, 2, 2, 3, 3, 3, 4, 4, 4 })]
    [InlineData(200, new[] { 2, 2, 2, 2, 3, 3, 3, 4, 4, 4 })]
    public void A_drawn_subLevel_takes_the_tier_its_draw_names(int level, int[] tierOfDraw)
    {
        // The position in the array is the draw. Draw 4 gives tier 2 at level 49 but tier 3 at
        // level 50, and draw 7 goes from tier 3 at level 59 to tier 4 at level 60.
        Assert.Equal(tierOfDraw, Enumerable.Range(0, tierOfDraw.Length).Select(d => LevelManager.DrawnTier(level, d)));
    }

    [Fact]
    public void Level_35_with_two_subLevels_has_easy_and_medium_only()
    {
        using var g = Start();
        // Level 35's own count draw decides between 2 and 4 sub-levels; force the two-sub-level case.
        SaveData.CurrentLevel = 35;
        // Runs the steps of the plan one by one. CreateSubLevelCount still takes its draw, and its
        // result is then overwritten before SetPatterns reads it.
        SharedRandom.InitState(35);
        g.Levels.CreateSubLevelCount();
        g.Levels.subLevelCount = 2;
        g.Levels.SetPatterns();
        var tiers = g.Levels.SelectedPatterns.Select(p => Tiers(p).Single()).ToArray();
        Assert.Equal(new[] { 1, 2 }, tiers);
        // A second check that doesn't rely on the stored tier: the cells match no Hard template.
        Assert.Equal(-1, TemplateIndex(g.Levels.HardPatterns, g.Levels.SelectedPatterns[1]));
    }

    [Fact]
    public void The_same_level_twice_gives_the_same_plan()
    {
        using var g = Start();
        g.Game.isV110_DiffTowerLength = true;
        for (int level = 1; level <= 90; level += 7)
        {
            // Planning the level again after another one shows that the result depends on the
            // level number and not on what was drawn before.
            Plan(g, level);
            var a = Signature(g.Levels);
            Plan(g, 3); // something else in between
            Plan(g, level);
            Assert.Equal(a, Signature(g.Levels));
        }
    }

    /// <summary>
    /// Flattens the plan into one string, so two plans compare by value although their pattern
    /// objects differ. A new field that affects play should be added here, or the test won't notice
    /// it.
    /// </summary>
    private static string Signature(LevelManager lv) =>
        lv.subLevelCount + "|" + string.Join("|", lv.SelectedPatterns.Select(p =>
            p.HitCounter + ":" + string.Join(";", p.RingList.Select(r => r.rotationType + "/" + r.rotationDuration + "/" + string.Concat(r.partArray)))))
        + "|" + string.Join(",", lv.HitValuesArray) + "|" + string.Join(",", lv.RewardHitValuesArray);

    [Fact]
    public void Expert_falling_back_three_times_gives_an_easy_template_with_tier_4_and_an_expert_tower()
    {
        using var g = Start();
        var lv = g.Levels;
        int easyCount = lv.EasyPatterns.Length;
        // Searches for a seed whose first three draws are all 0, the value that sends each tier
        // down to the one below. First throws if there is no such seed in the range.
        int seed = Enumerable.Range(0, 100000).First(s =>
        {
            SharedRandom.InitState(s);
            return SharedRandom.Range(0, 2) == 0 && SharedRandom.Range(0, 2) == 0 && SharedRandom.Range(0, 2) == 0;
        });
        // The whole sequence: three fallback draws, the Easy index, then each tier's tower draw, innermost first.
        SharedRandom.InitState(seed);
        for (int i = 0; i < 3; i++) SharedRandom.Range(0, 2);
        int index = SharedRandom.Range(0, easyCount - 1);
        // The Easy, Medium and Hard tower sizes are drawn but overwritten on the way back up, so
        // these three results are discarded. Only the Expert draw from 22 to 30 survives in
        // HitCounter.
        SharedRandom.Range(38, 44);
        SharedRandom.Range(32, 41);
        SharedRandom.Range(25, 34);
        int expertHits = SharedRandom.Range(22, 30);

        // The replay above used up the sequence, so the seed is set again before the real call.
        SharedRandom.InitState(seed);
        var copy = lv.GetExpertPattern();
        var template = lv.EasyPatterns[index];
        Assert.Equal(index, TemplateIndex(lv.EasyPatterns, copy));
        Assert.Equal(new[] { 4 }, Tiers(copy));
        Assert.Equal(expertHits, copy.HitCounter);
        // Each tier passed on the way up scales the duration and truncates it, so the factors
        // can't be merged. 850 becomes 807, then 778, then 762, while one multiplication by the
        // product would give 763.
        var expected = template.RingList.Select(r =>
            LevelManager.ScaleDuration(LevelManager.ScaleDuration(LevelManager.ScaleDuration(r.rotationDuration, 0.95f), 0.965f), 0.98f));
        Assert.Equal(expected, copy.RingList.Select(r => r.rotationDuration));
        // The template itself is untouched.
        Assert.All(template.RingList, r => Assert.Equal(0, r.rotationType));
    }

    [Fact]
    public void Longer_towers_add_each_tiers_extra_draw_after_its_tower_draw()
    {
        using var g = Start();
        g.Game.isV110_DiffTowerLength = true;
        Plan(g, 1);
        SharedRandom.InitState(1);
        // The left operand is evaluated first, so the tower draw comes before the extra one. The
        // sums run from 38 + 9 = 47 to 44 + 17 = 61.
        int h0 = SharedRandom.Range(38, 44) + SharedRandom.Range(9, 17);
        int h1 = SharedRandom.Range(38, 44) + SharedRandom.Range(9, 17);
        Assert.Equal(new[] { h0, h1 }, g.Levels.HitValuesArray);
        Assert.All(g.Levels.HitValuesArray, h => Assert.InRange(h, 47, 61));
    }

    [Theory]
    [InlineData(100, 0.95f, 95)]
    [InlineData(20, 0.95f, 19)]      // a float factor widened to double would give 18
    [InlineData(200, 0.965f, 193)]
    [InlineData(271743, 0.965f, 262232)] // single-precision rounding lifts it past the exact 262231.995
    [InlineData(267501, 0.98f, 262151)]
    [InlineData(1, 0.95f, 0)]
    public void Duration_scaling_is_single_precision_and_truncates(int duration, float factor, int expected)
    {
        // At the size of the 271743 row, neighbouring single-precision values are 1/32 apart. The
        // product is therefore rounded to 262232 before the cast truncates it.
        Assert.Equal(expected, LevelManager.ScaleDuration(duration, factor));
    }

    [Fact]
    public void Copies_are_independent_of_their_templates()
    {
        using var g = Start();
        Plan(g, 1);
        var copy = g.Levels.SelectedPatterns[0];
        var template = g.Levels.EasyPatterns[0];
        // Clears the copy's cells in place. If the copy shared its array with the template, the
        // template would lose its solid cells as well.
        Array.Clear(copy.RingList[0].partArray);
        Assert.Contains(1, template.RingList[0].partArray);
        Assert.NotSame(template.RingList[0], copy.RingList[0]);
    }

    [Fact]
    public void A_new_level_destroys_the_previous_copies()
    {
        using var g = Start();
        Plan(g, 12);
        // Keeps the old patterns in an array of their own, since the next plan replaces the
        // contents of SelectedPatterns.
        var old = g.Levels.SelectedPatterns.ToArray();
        Plan(g, 13);
        // The step gives the destruction time to take effect before IsAlive is read.
        g.World.Step();
        Assert.All(old, p => Assert.False(p.gameObject.IsAlive));
        Assert.All(g.Levels.SelectedPatterns, p => Assert.True(p.gameObject.IsAlive));
    }

    [Theory]
    // Seed 14 draws 3, 8, 3, 3, 3, 1, 1, 4, 2, 5, 1, 9: each index i swaps with its draw in turn.
    [InlineData(14, new[] { 3, 10, 1, 4, 7, 9, 5, 2, 0, 11, 6, 8 })]
    [InlineData(0, new[] { 3, 9, 0, 2, 1, 4, 8, 6, 7, 10, 5, 11 })]
    public void ShuffleShared_gives_the_same_order_for_a_fixed_seed(int seed, int[] expected)
    {
        // Starts as 0 to 11 in order. For seed 14 the first draw, 3, swaps indexes 0 and 3, so 3
        // leads the result; the last draw, 9, swaps index 11 with 9, which leaves 8 at the end.
        var items = Enumerable.Range(0, 12).ToArray();
        SharedRandom.InitState(seed);
        ShuffleManager.ShuffleShared(items);
        Assert.Equal(expected, items);
    }
}
