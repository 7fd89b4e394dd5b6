using Loopvault.Content;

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
        Assert.Equal(list.Count, list.Select(p => string.Join("|", p.RingList.Select(r => string.Concat(r.partArray)))).Distinct().Count());
    }

    [Fact]
    public void Higher_tiers_have_more_rings_and_turn_faster_on_average()
    {
        var pools = PatternFile.Pools.Select(PatternFile.LoadPool).ToList();
        var rings = pools.Select(l => l.Average(p => p.RingList.Count)).ToList();
        var durations = pools.Select(l => l.SelectMany(p => p.RingList).Average(r => r.rotationDuration)).ToList();
        for (int t = 1; t < pools.Count; t++)
        {
            Assert.True(rings[t] > rings[t - 1], $"rings per pattern: {string.Join(", ", rings)}");
            Assert.True(durations[t] < durations[t - 1], $"mean durations: {string.Join(", ", durations)}");
        }
    }
}
