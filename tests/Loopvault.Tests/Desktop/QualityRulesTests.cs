using Loopvault.Desktop;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Storage;

namespace Loopvault.Tests.Desktop;

public class QualityRulesTests
{
    [Theory]
    [InlineData(null, 1)]   // a first start opens without anti-aliasing, whatever the monitor
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 1)]
    public void The_window_opens_with_anti_aliasing_only_when_the_stored_quality_says_so(int? stored, int expected) =>
        Assert.Equal(expected, QualityRules.StartupQuality(stored));

    [Theory]
    [InlineData(100, 60.0, 100)]
    [InlineData(100, 54.9, 75)]
    [InlineData(75, 30.0, 50)]
    [InlineData(50, 10.0, 50)]
    public void The_automatic_resolution_steps_down_only_when_the_frame_rate_falls_short(int percent, double fps, int expected) =>
        Assert.Equal(expected, QualityRules.NextAutomaticScale(percent, fps));

    /// <summary>Feeds frames at <paramref name="fps"/> for <paramref name="seconds"/> from <paramref name="t"/>.</summary>
    private static double Feed(QualityRules rules, ref double t, double fps, double seconds, bool antiAliased, Action lower)
    {
        double? last = null;
        for (double end = t + seconds; t < end; t += 1 / fps) last = rules.Frame(t, antiAliased, lower) ?? last;
        return last ?? double.NaN;
    }

    [Fact]
    public void Slow_windows_after_the_settling_time_lower_the_automatic_resolution_and_anti_aliasing_but_never_a_choice()
    {
        Prefs.UseMemory();
        try
        {
            var rules = new QualityRules();
            int lowered = 0;
            double t = 0;
            // The first seconds are slow (uploads, the first build) and do not count.
            Feed(rules, ref t, 20, QualityRules.SettleSeconds - 0.1, antiAliased: true, () => lowered++);
            Assert.Equal(100, RenderScale.Automatic);
            Assert.InRange(Feed(rules, ref t, 60, 2.5, true, () => lowered++), 58, 62);
            Assert.Equal((100, 0), (RenderScale.Automatic, lowered));

            Assert.True(Feed(rules, ref t, 40, 2.1, true, () => lowered++) < QualityRules.LowFrameRate);
            Assert.Equal((75, 1), (RenderScale.Automatic, lowered));
            Feed(rules, ref t, 40, 10, false, () => lowered++);
            Assert.Equal((50, 1), (RenderScale.Automatic, lowered));
            Assert.Equal(0.5f, RenderScale.Current);

            // The player's own choice is left alone.
            RenderScale.Automatic = 100;
            RenderScale.Choice = 75;
            Feed(rules, ref t, 30, 5, false, () => lowered++);
            Assert.Equal((100, 0.75f), (RenderScale.Automatic, RenderScale.Current));
        }
        finally { Prefs.UseMemory(); }
    }
}
