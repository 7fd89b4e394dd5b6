/*
 * Checks the pattern pools that ship with the game, and the rules deciding whether a set of rings
 * leaves the ball a way through. Pools are loaded through PatternFile and compared by size,
 * distinctness and average difficulty. The rules are first tried on small hand-built ring sets and
 * then applied to the later patterns of each pool.
 */
using Loopvault.Content;
using Loopvault.Core;

namespace Loopvault.Tests.DesignTools;

/// <summary>The shipped pools: big enough that levels seldom repeat, and harder by tier.</summary>
public class PatternPoolTests
{
    [Theory]
    [InlineData("easy", 40)]
    [InlineData("medium", 30)]
    [InlineData("hard", 30)]
    [InlineData("expert", 25)]
    public void Each_pool_holds_enough_distinct_patterns(string pool, int least)
    {
        var list = PatternFile.LoadPool(pool);
        Assert.True(list.Count >= least, $"{pool} holds {list.Count}");
        Assert.Equal(list.Count, list.Select(p => p.name).Distinct().Count());
        // A pattern's signature is its cells, ring by ring, with a bar between rings. Durations
        // are left out, so two patterns that differ only in speed count as the same.
        Assert.Equal(list.Count, list.Select(p => string.Join("|", p.RingList.Select(r => string.Concat(r.partArray)))).Distinct().Count());
    }

    [Fact]
    public void Higher_tiers_have_more_rings_and_turn_faster_on_average()
    {
        // The comparison below takes neighbours in this order, so PatternFile.Pools has to list
        // the pools from easiest to hardest.
        var pools = PatternFile.Pools.Select(PatternFile.LoadPool).ToList();
        var rings = pools.Select(l => l.Average(p => p.RingList.Count)).ToList();
        // Averaged over all rings of a pool, so a pattern with many rings weighs more. A smaller
        // duration means a faster turn.
        var durations = pools.Select(l => l.SelectMany(p => p.RingList).Average(r => r.rotationDuration)).ToList();
        for (int t = 1; t < pools.Count; t++)
        {
            Assert.True(rings[t] > rings[t - 1], $"rings per pattern: {string.Join(", ", rings)}");
            Assert.True(durations[t] < durations[t - 1], $"mean durations: {string.Join(", ", durations)}");
        }
    }
}

public class PatternRuleTests
{
    /// <summary>
    /// Each pair fills count cells starting at from and wraps past the last cell: with 36 cells,
    /// (30, 12) would fill 30 to 35 and then 0 to 5.
    /// </summary>
    private static Parts Ring(int duration, params (int from, int count)[] solid)
    {
        var p = new Parts { rotationDuration = duration };
        foreach (var (from, count) in solid)
            for (int k = 0; k < count; k++) p.partArray[(from + k) % Parts.CellCount] = 1;
        return p;
    }

    /// <summary>
    /// A null problem means the set must pass. Two opposite halves pass at 900 and 800 because they
    /// drift apart, but at equal durations they stay locked and cover the whole circle.
    /// </summary>
    public static TheoryData<string, Parts[], string?> Sets => new()
    {
        { "halves at different speeds", new[] { Ring(900, (0, 18)), Ring(800, (18, 18)) }, null },
        { "halves that can turn as one", new[] { Ring(800, (0, 18)), Ring(800, (18, 18)) }, "rings 0, 1 share duration 800 and together close every line" },
        { "one-cell gap only", new[] { Ring(800, (0, 35)) }, "ring 0 has no gap of 2 cells" },
        { "teeth that never line up", new[] { Ring(800, (0, 1), (2, 1), (4, 1), (6, 1), (8, 1), (10, 1), (12, 1), (14, 1), (16, 1), (18, 1), (20, 1), (22, 1), (24, 1), (26, 1), (28, 1), (30, 1), (32, 1), (34, 1)), Ring(700, (0, 18)) }, "rings 0 and 1 never leave a line" },
        { "aligned gaps turning as one", new[] { Ring(700, (0, 30)), Ring(700, (0, 30)), Ring(600, (10, 20)) }, null },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void A_ring_set_must_leave_the_ball_a_line(string what, Parts[] rings, string? problem)
    {
        var found = Loopvault.DesignTools.PatternRules.Problems(rings);
        // A bad set needs only one message with the expected start, since it may break several
        // rules: the ring of teeth also has gaps just one cell wide.
        if (problem == null) Assert.True(found.Count == 0, what + ": " + string.Join("; ", found));
        else Assert.Contains(found, f => f.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_pattern_the_tools_added_to_the_pools_keeps_the_rules()
    {
        // The designed families appended after the first hand-made patterns of each pool.
        var first = new Dictionary<string, int> { ["easy"] = 12, ["medium"] = 10, ["hard"] = 10, ["expert"] = 8 };
        // The skipped count is a position in the pool's order, so adding or removing patterns near
        // the front moves the boundary and the number must follow.
        foreach (var pool in PatternFile.Pools)
            foreach (var p in PatternFile.LoadPool(pool).Skip(first[pool]))
                Assert.True(Loopvault.DesignTools.PatternRules.Problems(p.RingList).Count == 0, $"{pool} \"{p.name}\": {string.Join("; ", Loopvault.DesignTools.PatternRules.Problems(p.RingList))}");
    }
}
