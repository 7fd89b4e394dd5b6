/*
 * Runs the assembled game without a window, once through the program's own command line and
 * otherwise through GameFixture, which advances simulated time. The assertions then read the
 * managers' static instances and SaveData to see where play has got to.
 */
using Loopvault.Core;
using Loopvault.Engine.Storage;

namespace Loopvault.Tests.Core;

public class HeadlessGameTests
{
    [Fact]
    public void The_headless_host_runs_600_frames_of_the_real_game()
    {
        var data = Directory.CreateTempSubdirectory("loopvault-data");
        // The run works on its own data directory, so both static stores are kept here and put
        // back before that directory is deleted.
        var plain = Prefs.Plain;
        var secure = Prefs.Secure;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Loopvault.Desktop.Program.Run(new[] { "--headless", "--frames", "600", "--stats", "--data-dir", data.FullName },
                stdout, stderr, world => Loopvault.Content.SceneBuilder.Build(world));
            Assert.True(code == 0, stderr.ToString());
            Assert.Contains("frames: 600", stdout.ToString());
            Assert.Equal(2, LevelManager.instance!.subLevelCount);
            Assert.True(GameManager.instance!.canAcceptCall);
        }
        finally
        {
            Prefs.Plain = plain;
            Prefs.Secure = secure;
            data.Delete(true);
        }
    }

    [Fact]
    public void Ten_minutes_of_headless_play_stay_on_level_1_waiting_for_the_menu()
    {
        using var g = new GameFixture().Started();
        g.Seconds(600f);
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Null(Loopvault.Shooting.BallsManager.instance!.thisUpdate);
        Assert.True(Loopvault.Tower.StackManager.instance!.isStackOut);
    }

    [Fact]
    public void The_camera_rig_turns_once_every_30_seconds()
    {
        using var g = new GameFixture().Started();
        g.Game.StartCameraRotation();
        g.Seconds(7.5f);
        Assert.Equal(90f, g.Game.CameraParent!.localEulerAngles.Y, 0.5f);
        // One turn takes 30 seconds, so 7.5 seconds give 90 degrees and a further 30 must come
        // back to the same angle.
        g.Seconds(30f);
        Assert.Equal(90f, g.Game.CameraParent.localEulerAngles.Y, 0.5f);
    }
}
