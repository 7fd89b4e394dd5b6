/*
 * Tests tweens that turn a transform: which way round each RotateMode goes, how loops add up, and
 * what happens when two tweens turn the same object. Each test makes its own World and steps it by
 * hand through Seconds or TurnedYaw. Yaw read back from a transform can't show whole turns, so
 * SameAngle compares angles modulo 360 while TurnedYaw sums the change at each step.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Tests.Engine;

public class TweenRotationTests
{
    /// <summary>
    /// Rounds before the cast, because a product just below a whole number would otherwise lose a
    /// step.
    /// </summary>
    private static void Seconds(World world, float s) => world.Run((int)MathF.Round(s * Time.StepsPerSecond));

    /// <summary>
    /// Goes through DeltaAngle so that 359.98 counts as equal to 0.
    /// </summary>
    private static void SameAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(Euler.DeltaAngle(expected, actual)) < 0.05f, $"expected {expected}°, got {actual}°");

    /// <summary>Steps the world and adds up the yaw turned each step, so whole turns are counted.</summary>
    private static float TurnedYaw(World world, Transform t, int steps)
    {
        float total = 0f, last = t.localEulerAngles.Y;
        for (int i = 0; i < steps; i++)
        {
            world.Step();
            float now = t.localEulerAngles.Y;
            // DeltaAngle takes the short way, so 350 to 10 adds 20 and not -340. The sum is right
            // only while each step turns less than 180°.
            total += Euler.DeltaAngle(last, now);
            last = now;
        }
        return total;
    }

    [Theory]
    [InlineData(0f, 270f, RotateMode.Fastest, 315f)]     // the short way round: back through 315
    [InlineData(0f, 270f, RotateMode.ShortestWay, 315f)]
    [InlineData(0f, 270f, RotateMode.FullTurn, 135f)]    // the angles as given: forward through 135
    [InlineData(350f, 10f, RotateMode.Fastest, 0f)]
    [InlineData(350f, 10f, RotateMode.ShortestWay, 0f)]
    [InlineData(350f, 10f, RotateMode.FullTurn, 180f)]
    public void Rotation_modes_choose_their_path(float fromYaw, float toYaw, RotateMode mode, float yawAtHalf)
    {
        using var world = new World();
        var t = new GameObject("skin").transform;
        t.localEulerAngles = new Vector3(0, fromYaw, 0);
        // Linear easing puts half the angle at half the time, so the yaw there shows the path
        // taken: 350 to 10 passes 180 in FullTurn but 0 the short way. All modes end on the same
        // yaw.
        t.LocalRotateTo(new Vector3(0, toYaw, 0), 1f, mode).SetEase(Ease.Linear);
        Seconds(world, 0.5f);
        SameAngle(yawAtHalf, t.localEulerAngles.Y);
        Seconds(world, 0.5f);
        SameAngle(toYaw, t.localEulerAngles.Y);
    }

    [Fact]
    public void Full_turn_spin_with_restart_loops_turns_for_ever()
    {
        using var world = new World();
        var camera = new GameObject("CameraParent").transform;
        camera.LocalRotateTo(new Vector3(0, 360, 0), 30f, RotateMode.FullTurn).SetEase(Ease.Linear).SetLoops(-1);
        Seconds(world, 7.5f);
        SameAngle(90f, camera.localEulerAngles.Y);
        Seconds(world, 7.5f);
        SameAngle(180f, camera.localEulerAngles.Y);
        // 5400 steps are 90 seconds, or three loops of 30. The restart from 360 to 0 is the same
        // orientation, so it adds nothing to the sum.
        Assert.Equal(3f * 360f, TurnedYaw(world, camera, 90 * 60), 0);
        Assert.True(Tweens.IsTweening(camera));
    }

    [Fact]
    public void Full_turn_to_the_current_angle_minus_360_makes_one_turn_backwards()
    {
        using var world = new World();
        var t = new GameObject("skin").transform;
        t.localEulerAngles = new Vector3(0, -60, 0);
        // The target is relative to the angle as read back, so the difference is -360 whether that
        // reads as 300 or -60. Delay and turn take 0.68 seconds, well within the 60 steps below.
        t.LocalRotateTo(t.localEulerAngles - new Vector3(0, 360, 0), 0.5f, RotateMode.FullTurn).SetDelay(0.18f);
        Assert.Equal(-360f, TurnedYaw(world, t, 60), 1);
        SameAngle(300f, t.localEulerAngles.Y);
    }

    [Fact]
    public void Local_axis_add_turns_about_the_objects_own_axis()
    {
        using var world = new World();
        var disc = new GameObject("disc").transform;
        disc.localEulerAngles = new Vector3(0, 0, 90); // own up now lies along the world's x axis
        var up = disc.up;
        var forward = disc.forward;
        // One turn takes 18 seconds, so the checks fall at a quarter, a half and a full turn. Up
        // must stay put throughout, since it is the axis of the spin.
        disc.LocalRotateTo(new Vector3(0, 360, 0), 18f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1);
        Seconds(world, 4.5f);
        TweenTests.Near(up, disc.up);
        Assert.Equal(0f, Vector3.Dot(forward, disc.forward), 2); // a quarter turn
        Seconds(world, 4.5f);
        TweenTests.Near(-forward, disc.forward);
        Seconds(world, 9f);
        TweenTests.Near(forward, disc.forward);
        TweenTests.Near(up, disc.up);
    }

    [Fact]
    public void Euler_tween_turns_through_the_whole_difference()
    {
        using var world = new World();
        var chest = new GameObject("chest").transform;
        chest.LocalEulerTo(Vector3.Zero, new Vector3(0, 1695, 0), 1.5f).SetEase(Ease.InSine).SetId(50);
        // In-sine is fastest at its end, about 30° a step here, which TurnedYaw can still follow.
        Assert.Equal(1695f, TurnedYaw(world, chest, 90), 1); // four turns and 255°
        SameAngle(255f, chest.localEulerAngles.Y);
    }

    // Ring steps of 90° from 0 with two or three loops: total yaw turned and where it ends.
    [Theory]
    [InlineData(3, LoopType.Incremental, 270f, 270f)]
    [InlineData(3, LoopType.Restart, 90f, 90f)]
    [InlineData(2, LoopType.Yoyo, 0f, 0f)]
    public void Euler_tween_loops(int loops, LoopType type, float netTurn, float endYaw)
    {
        using var world = new World();
        var ring = new GameObject("ring").transform;
        ring.LocalEulerTo(Vector3.Zero, new Vector3(0, 90, 0), 0.5f).SetEase(Ease.InOutSine).SetLoops(loops, type);
        // Each loop lasts 30 steps; the five extra ones let the tween finish and show that the yaw
        // then holds still.
        float turned = TurnedYaw(world, ring, loops * 30 + 5);
        Assert.Equal(netTurn, turned, 1); // restart loops jump back a quarter at each new loop
        SameAngle(endYaw, ring.localEulerAngles.Y);
        Assert.False(Tweens.IsTweening(ring));
    }

    [Fact]
    public void Newest_euler_tween_sets_the_angle_while_the_older_keeps_running()
    {
        using var world = new World();
        var ring = new GameObject("ring").transform;
        ring.LocalEulerTo(Vector3.Zero, new Vector3(0, 360, 0), 2f).SetEase(Ease.Linear).SetLoops(-1);
        Seconds(world, 0.5f);
        var e = ring.localEulerAngles;
        ring.LocalEulerTo(e, e + new Vector3(0, 360, 0), 8f).SetEase(Ease.Linear).SetLoops(-1); // slowed down
        Seconds(world, 1f);
        // The newer tween starts at 90 and turns 45° a second. The older one alone would be at 270
        // by now, yet both still count as active.
        SameAngle(90f + 45f, ring.localEulerAngles.Y);
        Assert.True(Tweens.IsTweening(ring));
        Assert.Equal(2, Tweens.ActiveCount);
    }

    [Fact]
    public void Rotate_to_a_look_rotation_takes_the_short_path_at_a_speed()
    {
        using var world = new World();
        var t = new GameObject("character").transform;
        var look = Euler.LookRotation(new Vector3(-1, 0, 0)); // yaw 270: a quarter turn to the left
        // With SetSpeedBased the 288 is a speed in degrees per second, so the quarter turn lasts
        // 90 / 288 = 0.3125 seconds.
        var tween = t.RotateTo(look, 288f).SetSpeedBased().SetEase(Ease.Linear);
        world.Step();
        Assert.Equal(90f / 288f, tween.Duration, 3);
        // The world is stepped while this argument is evaluated, and half a second is more than
        // the turn still needs.
        TweenTests.Near(new Vector3(-1, 0, 0), TurnAndRead(world, t, 0.5f), 1e-2f);
    }

    private static Vector3 TurnAndRead(World world, Transform t, float s) { Seconds(world, s); return t.forward; }
}
