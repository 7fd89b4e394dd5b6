/*
 * Runs whole games with the built-in player switched on, stepping a FrameDriver until a saved
 * value, a recorded call or a tap shows the goal was reached. Loops have a frame cap, so a stuck
 * player ends in a failed assertion and not in a hang. HostSettings.Autoplay is static: it is set
 * before the world is built and cleared in a finally block, so that a failure does not leave
 * autoplay on for the next test. The last test goes through the desktop entry point instead and
 * reads the result back from disk.
 */
using Loopvault.Core;
using Loopvault.DevTools;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Storage;
using Loopvault.Shooting;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Autoplay;

/// <summary>The built-in player plays the real game headless, menus included, and clears level 1 by skill.</summary>
public class AutoplayLevelTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Pending = "needs the balls, tower, arena and screens pieces on main";

    [Fact]
    public void The_autoplayer_plays_level_1_from_the_menu_to_the_level_clear()
    {
        HostSettings.Autoplay = true;
        try
        {
            // The fixture is not put through Started() here, because getting past the menu is part
            // of what the player has to do.
            using var g = new GameFixture();
            var driver = new FrameDriver(g.World);
            int frames = 0;
            // The cap of 30000 frames is 500 s of play at 60 frames a second.
            while (SaveData.CurrentLevel < 2 && frames < 30000) { driver.Step(); frames++; }
            // Fetched after the run, since the player comes into being with the running world.
            var player = AutoPlayer.instance!;
            output.WriteLine($"level 1 took {frames} frames ({frames / 60f:0.0} s); finger down {player.heldFrames} steps, waited {player.waitedFrames}; taps: {string.Join(", ", player.Screens.Taps)}");
            output.WriteLine(string.Join("\n", g.Record.Calls.Where(c => c.StartsWith("finished") || c.StartsWith("progression"))));

            Assert.Equal(2, SaveData.CurrentLevel);
            Assert.True(SaveData.Gem > 0, "no gems were paid out");
            // Cleared without a single strike on a ring.
            Assert.Equal(0, g.Record.Count("progression:Fail:Level_1"));
            Assert.Equal(1, g.Record.Count("progression:Complete:Level_1"));
            // Guards the test itself: a level whose rings left the way open would be cleared
            // without any timing skill.
            Assert.True(player.waitedFrames > 0, "the rings never stood in the way");

            // The level-clear screen is tapped on to the next level, whose play button is pressed too.
            int more = 0;
            // A separate budget of 1200 frames, 20 s at 60 a second, for getting through the clear
            // screen and the next menu.
            while (g.Record.Count("progression:Start:Level_2") == 0 && more < 1200) { driver.Step(); more++; }
            Assert.Equal(1, g.Record.Count("progression:Start:Level_2"));
        }
        finally { HostSettings.Autoplay = false; }
    }

    [Fact]
    public void A_full_bar_is_spent_by_tapping_the_fire_ball_button_and_a_fever_follows()
    {
        HostSettings.Autoplay = true;
        try
        {
            using var g = new GameFixture();
            var driver = new FrameDriver(g.World);
            bool tapped = false, fever = false;
            for (int frames = 0; frames < 6000 && !fever; frames++)
            {
                driver.Step();
                // Latched with |=, so one tap seen in any frame counts from then on. While there
                // is no player the comparison with null is false.
                tapped |= AutoPlayer.instance?.fireButtonTaps > 0;
                var balls = BallsManager.instance;
                // Requires the tap first, in this frame or an earlier one, so a charge or fever
                // that came about otherwise does not pass. Either state counts, as the charge may
                // be caught before the stream.
                fever |= tapped && balls != null && (balls.IsCharging || balls.IsFeverStreaming);
            }
            Assert.True(tapped, "the full bar's button was never tapped");
            Assert.True(fever, "the tap started no charge or fever");
            Assert.Equal(0, g.Record.Count("progression:Fail:Level_1"));
        }
        finally { HostSettings.Autoplay = false; }
    }

    [Fact]
    public void After_a_strike_it_continues_by_video_twice_then_gives_the_level_up_and_plays_it_again()
    {
        HostSettings.Autoplay = true;
        try
        {
            using var g = new GameFixture();
            // Set before the first step, so that the video is on offer whenever a continue screen
            // comes up.
            g.Record.VideoReady = true;
            var driver = new FrameDriver(g.World);
            // One step is needed before AutoPlayer.instance can be used to spoil its aim.
            driver.Step();
            // A misjudging player: it reads the rings half a second too far ahead, so it strikes them.
            AutoPlayer.instance!.Aim.leadSeconds = 0.5f;
            var taps = AutoPlayer.instance.Screens.Taps;
            int frames = 0;
            // The second press of the play button marks the replay, so the loop ends once the
            // level has been given up and begun again.
            while (taps.Count(t => t == "PlayBtnObj") < 2 && frames < 20000) { driver.Step(); frames++; }
            output.WriteLine($"{frames} frames; taps: {string.Join(", ", taps)}");

            // Two continues allow three strikes: play, strike, video, strike, video, strike,
            // close, play. Hence two continue presses and three recorded fails below, with the
            // level still at 1.
            Assert.Equal(new[] { "PlayBtnObj", "VideoAdObj", "VideoAdObj", "CloseBtn", "PlayBtnObj" }, taps.Take(5));
            Assert.Equal(2, g.Record.Count("custom:CountinueBtnPress"));
            Assert.Equal(3, g.Record.Count("progression:Fail:Level_1"));
            Assert.Equal(1, SaveData.CurrentLevel);
        }
        finally { HostSettings.Autoplay = false; }
    }

    [Fact]
    public void Headless_autoplay_from_the_command_line_clears_level_1_into_the_data_folder()
    {
        var data = Directory.CreateTempSubdirectory("loopvault-autoplay");
        // The run points the static stores at the data folder, so the present ones are kept and
        // put back in the finally block; later tests would otherwise use a deleted folder.
        var plain = Prefs.Plain;
        var secure = Prefs.Secure;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // The same frame budget as the in-process test, given as command-line text; output
            // goes to string writers so that a failing exit code can be reported with its error
            // text.
            int code = Loopvault.Desktop.Program.Run(
                new[] { "--headless", "--autoplay", "--data-dir", data.FullName, "--frames", "30000", "--stats" },
                stdout, stderr, world => Loopvault.Content.SceneBuilder.Build(world));
            Assert.True(code == 0, stderr.ToString());
            output.WriteLine(stdout.ToString());

            // Read back what was saved, from the folder.
            Prefs.UseFiles(data.FullName);
            int level = SaveData.CurrentLevel;
            int gems = SaveData.Gem;
            output.WriteLine($"saved: CurrentLevel {level}, Gem {gems}");
            // The player goes on after level 1, so later levels may be cleared as well.
            Assert.True(level >= 2, $"CurrentLevel is {level}");
            Assert.True(gems > 0, "no gems saved");
        }
        finally
        {
            HostSettings.Autoplay = false;
            Prefs.Plain = plain;
            Prefs.Secure = secure;
            // Deleted last, once the stores no longer point into the folder.
            data.Delete(true);
        }
    }
}
