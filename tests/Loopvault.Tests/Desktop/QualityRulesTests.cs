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
    private static double Feed(QualityRules rules, ref double t, double fps, double seconds, bool antiAliased, Func<bool> lower)
    {
        double? last = null;
        for (double end = t + seconds; t < end; t += 1 / fps) last = rules.Frame(t, antiAliased, lower) ?? last;
        return last ?? double.NaN;
    }

    /// <summary>Feeds frames at <paramref name="fps"/> until one window is measured.</summary>
    private static double Window(QualityRules rules, ref double t, double fps, bool antiAliased, Func<bool> lower)
    {
        double? measured = null;
        for (; measured == null; t += 1 / fps) measured = rules.Frame(t, antiAliased, lower);
        return measured.Value;
    }

    [Fact]
    public void Slow_windows_after_the_settling_time_lower_the_automatic_resolution_and_anti_aliasing_but_never_a_choice()
    {
        Prefs.UseMemory();
        try
        {
            var rules = new QualityRules();
            int lowered = 0;
            bool Lower() { lowered++; return true; }
            double t = 0;
            // The first seconds are slow (uploads, the first build) and do not count.
            Feed(rules, ref t, 20, QualityRules.SettleSeconds - 0.1, antiAliased: true, Lower);
            Assert.Equal(100, RenderScale.Automatic);
            Assert.InRange(Feed(rules, ref t, 60, 2.5, true, Lower), 58, 62);
            Assert.Equal((100, 0), (RenderScale.Automatic, lowered));

            // Anti-aliasing goes first; the resolution is tried once that has helped but not enough.
            Window(rules, ref t, 60, true, Lower);
            Assert.True(Window(rules, ref t, 40, true, Lower) < QualityRules.LowFrameRate);
            Assert.Equal((100, 1f, 1), (RenderScale.Automatic, rules.Scale, lowered));
            Window(rules, ref t, 48, false, Lower);
            Assert.Equal((100, 0.75f, 1), (RenderScale.Automatic, rules.Scale, lowered));
            Window(rules, ref t, 56, false, Lower);
            Assert.Equal((75, 0.75f, 0.75f), (RenderScale.Automatic, rules.Scale, RenderScale.Current));

            // The player's own choice is left alone.
            RenderScale.Automatic = 100;
            RenderScale.Choice = 75;
            Feed(rules, ref t, 30, 5, false, Lower);
            Assert.Equal((100, 0.75f, 0.75f), (RenderScale.Automatic, RenderScale.Current, rules.Scale));
        }
        finally { Prefs.UseMemory(); }
    }

    /// <summary>
    /// Windows of play after the settling time, each "fps/busy" (busy: share of the time the frames'
    /// own work takes), from an automatic resolution of <paramref name="startPercent"/>. The rate can
    /// also depend on what is drawn, as "100:40|75:35|aa:30" (by the resolution drawn at; "aa" while
    /// anti-aliasing is on). Checked at the end: the stored automatic resolution, the one drawn at,
    /// anti-aliasing, and how often it was turned on.
    /// </summary>
    [Theory]
    // Full rate with time to spare for five windows: one step back up, then another after five more.
    [InlineData(50, 0, false, "60/0.3 x5", 75, 75, false, 0)]
    [InlineData(50, 0, false, "60/0.3 x10", 100, 100, false, 0)]
    // Full rate but no time to spare, or short of the full rate without being slow: no step up.
    [InlineData(75, 0, false, "60/0.7 x12", 75, 75, false, 0)]
    [InlineData(75, 0, false, "57/0.3 x12", 75, 75, false, 0)]
    // An unsteady window starts the count again.
    [InlineData(75, 0, false, "60/0.3 x4, 57/0.3, 60/0.3 x4", 75, 75, false, 0)]
    // A step up undone at once: the next waits ten windows, not five.
    [InlineData(75, 0, false, "60/0.3 x5, 40/0.3, 60/0.3 x5", 75, 75, false, 0)]
    [InlineData(75, 0, false, "60/0.3 x5, 40/0.3, 60/0.3 x10", 100, 100, false, 0)]
    // Undone after it held for a while: the wait stays at five.
    [InlineData(75, 0, false, "60/0.3 x5, 60/0.3 x4, 40/0.3, 60/0.3 x5", 100, 100, false, 0)]
    // At full resolution the anti-aliasing is asked back next.
    [InlineData(75, 0, false, "60/0.3 x10", 100, 100, true, 1)]
    // The player's resolution stands: the automatic level is left as it was, anti-aliasing may come back.
    [InlineData(50, 75, false, "60/0.3 x10", 50, 75, true, 2)]
    // A lower resolution that is slower (software GL stretching the smaller picture): undone, never
    // tried again this session, and never stored.
    [InlineData(100, 0, false, "100:40|75:35|50:30/0.9 x8", 100, 100, false, 0)]
    // While a step is on trial it is drawn but not yet stored; it is stored once it proved faster.
    [InlineData(100, 0, false, "100:40|75:58/0.9", 100, 75, false, 0)]
    [InlineData(100, 0, false, "100:40|75:58/0.9 x2", 75, 75, false, 0)]
    // Faster, but by less than the margin: not worth the softer picture.
    [InlineData(100, 0, false, "100:40|75:41|50:60/0.9 x4", 100, 100, false, 0)]
    // Each step is judged on its own: the first helps, the next does not and is undone alone.
    [InlineData(100, 0, false, "100:30|75:45|50:40/0.9 x6", 75, 75, false, 0)]
    // Anti-aliasing goes off first, the resolution only in a later window if still slow.
    [InlineData(100, 0, true, "aa:30/0.9", 100, 100, false, 0)]
    [InlineData(100, 0, true, "aa:30|100:45|75:58/0.9 x3", 75, 75, false, 0)]
    // Anti-aliasing off that does not help: on again, and the resolution is tried instead.
    [InlineData(100, 0, true, "aa:40|100:40/0.9 x2", 100, 100, true, 1)]
    [InlineData(100, 0, true, "aa:40|100:40/0.9 x5", 100, 100, true, 1)]
    // The player's resolution is never stepped down, nor stored for them.
    [InlineData(100, 50, false, "100:40|75:40|50:40/0.9 x4", 100, 50, false, 0)]
    public void The_automatic_quality_follows_the_measured_effect_of_each_step(int startPercent, int choice, bool antiAliasedAtStart, string windows,
        int expectedPercent, int expectedDrawnPercent, bool expectedAntiAliased, int expectedAntiAliasingRaises)
    {
        Prefs.UseMemory();
        try
        {
            RenderScale.Automatic = startPercent;
            RenderScale.Choice = choice;
            var rules = new QualityRules();
            int raises = 0;
            bool antiAliased = antiAliasedAtStart;
            bool Lower() { bool was = antiAliased; antiAliased = false; return was; }
            bool Raise() { raises++; antiAliased = true; return true; }
            double t = 0;
            rules.Frame(t, 0, 60, antiAliased, Lower, null);
            t = QualityRules.SettleSeconds + 1e-9;
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            foreach (var part in windows.Split(',', StringSplitOptions.TrimEntries))
            {
                var (window, times) = part.Contains(" x") ? (part[..part.IndexOf(" x")], int.Parse(part[(part.IndexOf(" x") + 2)..])) : (part, 1);
                string rates = window.Split('/')[0];
                double busy = double.Parse(window.Split('/')[1], culture);
                // The rate of what is drawn now: while anti-aliasing is on, else at the resolution drawn at.
                double Rate()
                {
                    if (!rates.Contains(':')) return double.Parse(rates, culture);
                    var byKey = rates.Split('|').Select(r => r.Split(':')).ToDictionary(r => r[0], r => double.Parse(r[1], culture));
                    return antiAliased && byKey.TryGetValue("aa", out double aa) ? aa : byKey[((int)MathF.Round(rules.Scale * 100)).ToString(culture)];
                }
                for (int w = 0; w < times; w++)
                {
                    double fps = Rate();
                    double? measured = null;
                    for (; measured == null; t += 1 / fps)
                        measured = rules.Frame(t, busy / fps, 60, antiAliased, Lower, Raise);
                    Assert.InRange(measured.Value, fps - 1, fps + 1);
                }
            }
            Assert.Equal((expectedPercent, expectedDrawnPercent, expectedAntiAliased, expectedAntiAliasingRaises),
                (RenderScale.Automatic, (int)MathF.Round(rules.Scale * 100), antiAliased, raises));
        }
        finally { Prefs.UseMemory(); }
    }
}
