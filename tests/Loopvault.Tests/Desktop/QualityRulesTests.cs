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

    /// <summary>
    /// Windows of play after the settling time, each "fps/busy" (busy: share of the time the frames'
    /// own work takes), from an automatic resolution of <paramref name="startPercent"/>.
    /// </summary>
    [Theory]
    // Full rate with time to spare for five windows: one step back up, then another after five more.
    [InlineData(50, 0, "60/0.3 x5", 75, 0)]
    [InlineData(50, 0, "60/0.3 x10", 100, 0)]
    // Full rate but no time to spare, or short of the full rate without being slow: no step up.
    [InlineData(75, 0, "60/0.7 x12", 75, 0)]
    [InlineData(75, 0, "57/0.3 x12", 75, 0)]
    // An unsteady window starts the count again.
    [InlineData(75, 0, "60/0.3 x4, 57/0.3, 60/0.3 x4", 75, 0)]
    // A step up undone at once: the next waits ten windows, not five.
    [InlineData(75, 0, "60/0.3 x5, 40/0.3, 60/0.3 x5", 75, 0)]
    [InlineData(75, 0, "60/0.3 x5, 40/0.3, 60/0.3 x10", 100, 0)]
    // Undone after it held for a while: the wait stays at five.
    [InlineData(75, 0, "60/0.3 x5, 60/0.3 x4, 40/0.3, 60/0.3 x5", 100, 0)]
    // At full resolution the anti-aliasing is asked back next.
    [InlineData(75, 0, "60/0.3 x10", 100, 1)]
    // The player's resolution stands: the automatic level is left as it was, anti-aliasing may come back.
    [InlineData(50, 75, "60/0.3 x10", 50, 2)]
    public void Headroom_raises_the_automatic_quality_again_step_by_step_with_hysteresis(int startPercent, int choice, string windows, int expectedPercent, int expectedAntiAliasingRaises)
    {
        Prefs.UseMemory();
        try
        {
            RenderScale.Automatic = startPercent;
            RenderScale.Choice = choice;
            var rules = new QualityRules();
            int raises = 0;
            double t = 0;
            rules.Frame(t, 0, 60, false, () => { }, null);
            t = QualityRules.SettleSeconds + 1e-9;
            foreach (var part in windows.Split(',', StringSplitOptions.TrimEntries))
            {
                var (spec, times) = part.Contains(" x") ? (part[..part.IndexOf(" x")], int.Parse(part[(part.IndexOf(" x") + 2)..])) : (part, 1);
                double fps = double.Parse(spec.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture);
                double busy = double.Parse(spec.Split('/')[1], System.Globalization.CultureInfo.InvariantCulture);
                for (int w = 0; w < times; w++)
                {
                    double? measured = null;
                    for (; measured == null; t += 1 / fps)
                        measured = rules.Frame(t, busy / fps, 60, false, () => { }, () => { raises++; return true; });
                    Assert.InRange(measured.Value, fps - 1, fps + 1);
                }
            }
            Assert.Equal((expectedPercent, expectedAntiAliasingRaises), (RenderScale.Automatic, raises));
        }
        finally { Prefs.UseMemory(); }
    }
}
