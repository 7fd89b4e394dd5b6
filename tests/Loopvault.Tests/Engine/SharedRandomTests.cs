/*
 * Checks the random sequences: draws repeat after the same seed, inclusive integer draws reach
 * both ends of their range, and float and in-sphere draws stay inside theirs.
 */
using Loopvault.Engine.Mathx;

namespace Loopvault.Tests.Engine;

public class SharedRandomTests
{
    [Fact]
    public void Seeded_draws_repeat_include_both_bounds_and_stay_in_range()
    {
        SharedRandom.InitState(42);
        var first = Enumerable.Range(0, 50).Select(_ => SharedRandom.Range(1, 6)).ToList();
        SharedRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => SharedRandom.Range(1, 6)));

        var rng = new RandomSequence(3);
        var ints = Enumerable.Range(0, 2000).Select(_ => rng.RangeInclusive(15, 29)).ToList();
        Assert.Equal(15, ints.Min());
        Assert.Equal(29, ints.Max());
        // The top of the int range is a case of its own, because working out the upper bound plus
        // one would overflow there. Both values must turn up in the 200 draws.
        Assert.Equal(new[] { int.MaxValue - 1, int.MaxValue }, Enumerable.Range(0, 200).Select(_ => rng.RangeInclusive(int.MaxValue - 1, int.MaxValue)).Distinct().Order());
        // Bounds in reverse order still give values between them.
        Assert.All(Enumerable.Range(0, 200).Select(_ => rng.RangeInclusive(4, 2)), v => Assert.InRange(v, 2, 4));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => rng.Range(-0.5f, 0.5f)), v => Assert.InRange(v, -0.5f, 0.5f));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => rng.InsideUnitSphere()), p => Assert.True(p.LengthSquared() <= 1f));

        SharedRandom.SeedClock(9);
        int a = SharedRandom.Clock.RangeInclusive(0, 1000000);
        SharedRandom.SeedClock(9);
        Assert.Equal(a, SharedRandom.Clock.RangeInclusive(0, 1000000));
    }
}
