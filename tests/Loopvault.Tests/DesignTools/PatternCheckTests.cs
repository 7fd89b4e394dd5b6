/*
 * Tests the tool that plays patterns to see whether they can be cleared: first its tier and
 * duration rules on their own, then the whole command on a small folder of generated pools. The
 * command is judged by its exit code and the text it prints. The window test starts a separate
 * process, so it can only look at the exit code, the log file and the screenshot left behind.
 */
using Loopvault.Content;
using Loopvault.DevTools;

namespace Loopvault.Tests.DesignTools;

/// <summary>The playability check: the tiers it plays, and a run of the command on a folder of pools.</summary>
public class PatternCheckTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A pool is played from its own tier up to 4, as with medium at 2, 3 and 4. Easy patterns 0 to
    /// 9 also get tier 0, and index 10 is the first without it.
    /// </summary>
    [Theory]
    [InlineData("easy", 0, new[] { 0, 1, 2, 3, 4 })]
    [InlineData("easy", 9, new[] { 0, 1, 2, 3, 4 })]
    [InlineData("easy", 10, new[] { 1, 2, 3, 4 })]
    [InlineData("medium", 0, new[] { 2, 3, 4 })]
    [InlineData("hard", 4, new[] { 3, 4 })]
    [InlineData("expert", 7, new[] { 4 })]
    public void Each_pattern_is_played_at_every_tier_the_level_plan_can_give_it(string pool, int index, int[] tiers) =>
        Assert.Equal(tiers, PatternCheck.TiersOf(pool, index));

    /// <summary>
    /// Durations stay whole at the pool's own tier, which is 1 for easy and 4 for expert. Each tier
    /// above that shortens the result of the step before, so medium at tier 4 has been shortened
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("easy", 1, 1000, 1000)]
    [InlineData("easy", 2, 100, 95)]
    [InlineData("easy", 4, 100, 89)]   // 95, then 91, then 89
    [InlineData("medium", 4, 1000, 945)]
    [InlineData("expert", 4, 600, 600)]
    public void Higher_tiers_reached_by_fallback_shorten_the_durations_as_the_plan_does(string pool, int tier, int duration, int expected) =>
        Assert.Equal(expected, PatternCheck.ScaledDuration(duration, pool, tier));

    [Fact]
    public void The_command_reports_every_run_and_fails_on_a_pattern_nobody_can_clear()
    {
        var dir = Directory.CreateTempSubdirectory("loopvault-check");
        try
        {
            // Builds one ring as JSON with the first cells solid and the rest of the 36 open, so
            // Ring(12, 1000) leaves 24 open in a row.
            string Ring(int solid, int duration) =>
                $"{{ \"partArray\": [{string.Join(",", Enumerable.Range(0, 36).Select(c => c < solid ? 1 : 0))}], \"rotationDuration\": {duration} }}";
            string Pool(string name, string ring) => $"{{ \"patterns\": [ {{ \"name\": \"{name}\", \"RingList\": [ {ring} ] }} ] }}";
            File.WriteAllText(Path.Combine(dir.FullName, "easy.json"), Pool("Wide open", Ring(12, 1000)));
            File.WriteAllText(Path.Combine(dir.FullName, "medium.json"), Pool("Half", Ring(18, 900)));
            File.WriteAllText(Path.Combine(dir.FullName, "hard.json"), Pool("Third", Ring(24, 800)));
            // All 36 cells are solid, so no shot can pass; this is the one failure the command
            // must find.
            File.WriteAllText(Path.Combine(dir.FullName, "expert.json"), Pool("Wall", Ring(36, 700)));

            var stdout = new StringWriter();
            var data = Path.Combine(dir.FullName, "data");
            int code = Loopvault.Desktop.Program.Run(new[] { "--data-dir", data, "--check-patterns", dir.FullName }, stdout, new StringWriter(), _ => { });
            output.WriteLine(stdout.ToString());
            var lines = stdout.ToString().Split('\n');

            Assert.Equal(1, code);
            // Each file holds a single pattern at index 0, so the runs per pool equal its tier
            // count: easy 5, medium 3, hard 2, expert 1, 11 in all.
            Assert.Equal(5 + 3 + 2 + 1, lines.Count(l => l.Contains(" (level ")));
            Assert.Equal(10, lines.Count(l => l.StartsWith("cleared ") && l.Contains("failed shots  0")));
            var wall = Assert.Single(lines, l => l.StartsWith("NOT CLEARED"));
            Assert.Contains("expert  0 \"Wall\"", wall);
            Assert.Contains("a straight line open 0.0% of the time", wall);
            Assert.Contains("11 runs of 4 patterns: 10 cleared, 1 not cleared", stdout.ToString());

            // A folder that does not exist gives exit code 2, distinct from the 1 that means a
            // pattern was not cleared.
            Assert.Equal(2, Loopvault.Desktop.Program.Run(new[] { "--data-dir", data, "--check-patterns", Path.Combine(dir.FullName, "none") }, new StringWriter(), new StringWriter(), _ => { }));
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>The tools open in the real window.</summary>
public class EditorWindowTests
{
    [Loopvault.Tests.Desktop.WindowFact]
    public void The_editor_option_opens_the_pattern_tools_in_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("loopvault-editor-window");
        try
        {
            var png = Path.Combine(dir.FullName, "tools.png");
            var (code, stdout, stderr) = Loopvault.Tests.Desktop.DesktopProcess.Run(Loopvault.Tests.Desktop.DesktopProcess.BinDir,
                "--editor", "--data-dir", Path.Combine(dir.FullName, "data"), "--frames", "10", "--screenshot", png);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Matches(@"Pattern tools: \d+ patterns listed", File.ReadAllText(Path.Combine(dir.FullName, "data", "loopvault.log")));
            Assert.True(new FileInfo(png).Length > 1000, "no screenshot");
        }
        finally { dir.Delete(true); }
    }
}
