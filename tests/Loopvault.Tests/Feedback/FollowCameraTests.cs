using System.Numerics;
using Loopvault.Character;
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Shooting;
using Loopvault.Tests.Core;
using Loopvault.Tests.Screens;

namespace Loopvault.Tests.Feedback;

/// <summary>The follow camera of the smooth-movement variant, in the real scene.</summary>
public class FollowCameraTests
{
    private static Transform Cam => CameraManager.instance!.transform;
    private static SmoothFollow Follow => CameraManager.instance!.smoothFollow!;

    [Fact]
    public void With_the_flag_the_camera_follows_the_character_smoothly_after_the_move_out_and_rides_its_rig_again_at_a_new_level()
    {
        using var g = new GameFixture().Started();
        g.Game.isV110_CameraSmoothMovement = true;
        var rig = Cam.parent;
        Assert.NotNull(rig);
        Assert.False(Follow.enabled);

        g.PlayFromMenu();
        // The switch shows no jump: the camera is where the rig had put it, now on its own.
        Assert.True(Follow.enabled);
        Assert.Null(Cam.parent);
        Assert.Same(TankAnimation.instance!.transform, Follow.target);
        var rigPose = rig!.TransformPoint(CameraManager.instance!.finalPos);
        Assert.True(Vector3.Distance(rigPose, Cam.position) < 0.01f);
        Assert.True(Follow.distance > 1f && Follow.height > 1f);

        // The character hops to the next base: the camera trails behind it, then settles on the same view.
        var character = TankAnimation.instance!.transform;
        g.Game.SubLevelClear();
        float maxLag = 0f;
        for (int i = 0; i < 240; i++)
        {
            g.World.Run(1);
            maxLag = MathF.Max(maxLag, Vector3.Distance(Follow.Goal().position, Cam.position));
        }
        Assert.True(maxLag > 0.3f, $"the camera never lagged ({maxLag})");
        g.Seconds(4f);
        var (goal, yaw) = Follow.Goal();
        Assert.True(Vector3.Distance(goal, Cam.position) < 0.05f, $"{Vector3.Distance(goal, Cam.position)} from its goal");
        Assert.InRange(Euler.DeltaAngle(Cam.eulerAngles.Y, character.eulerAngles.Y), -0.5f, 0.5f);
        // Same framing as the rig gives: camera offset in the character's frame equals the play pose.
        var local = Vector3.Transform(Cam.position - character.position, Quaternion.Inverse(Euler.ToQuaternion(0f, yaw, 0f)));
        Assert.True(Vector3.Distance(CameraManager.instance.finalPos, local) < 0.06f, local.ToString());

        g.Game.StartNewLevel();
        Assert.False(Follow.enabled);
        Assert.Same(rig, Cam.parent);
    }

    [Fact]
    public void Without_the_flag_the_camera_stays_on_its_rig()
    {
        using var g = new GameFixture().Started();
        Assert.False(g.Game.isV110_CameraSmoothMovement);
        var rig = Cam.parent;
        g.PlayFromMenu();
        Assert.False(Follow.enabled);
        Assert.Same(rig, Cam.parent);
    }
}
