/*
 * Runs the built-in player through whole levels, once in the test's own world and otherwise
 * through the desktop program's soak command. The in-process test turns autoplay on, builds a game
 * and steps frames while button taps and forced shots are recorded. The soak tests go through
 * RunSoak, which starts the program on a temporary data folder, returns its exit code and captured
 * text, and can alter the world once the scene is built. Host settings and preference stores are
 * static, so RunSoak puts them back in a finally block.
 */
using Loopvault.Core;
using Loopvault.DevTools;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Autoplay;

/// <summary>The built-in player never waits for ever, and the soak run reports what it saw and stops on a stall.</summary>
public class SoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_line_that_never_clears_is_fired_into_after_the_wait_so_the_level_fails_continues_and_is_given_up()
    {
        // Switched on before the fixture is built, because the player instance is read straight
        // after it.
        HostSettings.Autoplay = true;
        try
        {
            using var g = new GameFixture();
            g.Record.VideoReady = true;
            var player = AutoPlayer.instance!;
            // A player who never sees a gap: every line reads as blocked.
            player.Aim.angleMargin = 720f;
            player.maxWaitSteps = 300;
            var driver = new FrameDriver(g.World);
            var taps = player.Screens.Taps;
            int frames = 0;
            // The second tap on play marks the new start after giving up. The frame limit ends the
            // loop if that never comes, and the tap list below then fails the test.
            while (taps.Count(t => t == "PlayBtnObj") < 2 && frames < 20000) { driver.Step(); frames++; }
            output.WriteLine($"{frames} frames; forced {player.forcedShots}; taps {string.Join(", ", taps)}");

            // Three fails give this order: the first two are continued through a video, the third
            // is closed, and play is tapped again.
            Assert.Equal(new[] { "PlayBtnObj", "VideoAdObj", "VideoAdObj", "CloseBtn", "PlayBtnObj" }, taps.Take(5));
            Assert.True(player.forcedShots >= 3, $"{player.forcedShots} forced shots");
            Assert.Equal(3, g.Record.Count("progression:Fail:Level_1"));
            Assert.Equal((2, 1), (player.Screens.continues, player.Screens.giveUps));
        }
        finally { HostSettings.Autoplay = false; }
    }

    private static (int code, string stdout, string stderr) RunSoak(string data, int levels, Action<World>? afterBuild = null)
    {
        // Kept so that the finally block can put back the stores the test process had before the
        // run.
        var plain = Prefs.Plain;
        var secure = Prefs.Secure;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // afterBuild runs after the scene build, so a callback can already reach objects such
            // as the autoplayer.
            int code = Loopvault.Desktop.Program.Run(
                new[] { "--soak", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data },
                stdout, stderr, world => { Loopvault.Content.SceneBuilder.Build(world); afterBuild?.Invoke(world); });
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            HostSettings.Autoplay = false;
            HostSettings.Headless = false;
            Prefs.Plain = plain;
            Prefs.Secure = secure;
        }
    }

    [Fact]
    public void A_soak_from_a_fresh_data_folder_clears_its_levels_and_reports_them()
    {
        var data = Directory.CreateTempSubdirectory("loopvault-soak");
        try
        {
            var (code, stdout, stderr) = RunSoak(data.FullName, 3);
            output.WriteLine(stdout);
            Assert.True(code == 0, stdout + stderr);
            Assert.Contains("levels cleared  3 (levels 1 to 3)", stdout);
            Assert.Contains("stalls          none", stdout);
            Assert.Contains("slowest level   level ", stdout);
            Assert.EndsWith("soak: passed\n", stdout);
            // RunSoak has put the earlier stores back, so the soak's folder is opened again to
            // read its save. Clearing levels 1 to 3 leaves 4 as the current one.
            Prefs.UseFiles(data.FullName);
            Assert.Equal(4, SaveData.CurrentLevel);
        }
        finally { data.Delete(true); }
    }

    /// <summary>Throws from its frame after a while, as a fault in the game would.</summary>
    private sealed class Fault : Component
    {
        private int _frames;
        protected override void Update()
        {
            // The count rises before the comparison, so the 200th update throws, and equality
            // makes it throw just once.
            if (++_frames == 200) throw new InvalidOperationException("broken on purpose");
        }
    }

    [Fact]
    public void A_soak_that_stalls_or_meets_an_exception_exits_non_zero_with_its_report()
    {
        var data = Directory.CreateTempSubdirectory("loopvault-soak");
        try
        {
            // No hands: nothing ever happens after the menu, which is a stall.
            var (code, stdout, _) = RunSoak(data.FullName, 2, _ => AutoPlayer.instance!.enabled = false);
            output.WriteLine(stdout);
            Assert.Equal(1, code);
            Assert.Contains("levels cleared  0", stdout);
            Assert.Contains("stalls          level 1: nothing happened for 10800 steps", stdout);
            Assert.EndsWith("soak: FAILED\n", stdout);

            (code, stdout, _) = RunSoak(data.FullName, 2, _ => new GameObject("Fault").AddComponent<Fault>());
            output.WriteLine(stdout);
            Assert.Equal(1, code);
            Assert.Contains("error           InvalidOperationException: broken on purpose", stdout);
            Assert.EndsWith("soak: FAILED\n", stdout);
        }
        finally { data.Delete(true); }
    }
}
