/*
 * Drives the hops, squashes, poses and drags of a TankElement in a bare World, without the rest of
 * the game. A test makes the World first, then builds its skin through LoneSkin, calls an entry
 * point and steps the world by hand. Results are read from the skin's transform, its
 * ChargeSquashEnded event and the counts of running tweens and pending timers. Step numbers
 * matter, because several checks sit on the exact step where a delay runs out.
 */
using System.Numerics;
using Loopvault.Character;
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.Tweening;

namespace Loopvault.Tests.Skins;

/// <summary>One skin on its own, so every running tween and pending call in the world is the skin's.</summary>
public class SkinChainTests
{
    /// <summary>
    /// Y and Z are off zero, so a chain that ends at the origin instead of the skin's own place
    /// fails.
    /// </summary>
    private static readonly Vector3 Rest = new(0f, -0.25f, 0.1f);

    /// <summary>
    /// The skin is put at Rest before the component is added, so the component cannot see another
    /// starting place. The multiplier and the animated switch are set straight after, before an
    /// animation is started.
    /// </summary>
    private static TankElement LoneSkin(int multiplier = 1, bool animated = true)
    {
        Prefs.UseMemory();
        var parent = new GameObject("Character");
        var go = new GameObject("Skin", parent.transform);
        go.transform.localPosition = Rest;
        var skin = go.AddComponent<TankElement>();
        skin.multiplier = multiplier;
        skin.isAnimated = animated;
        return skin;
    }

    /// <summary>
    /// Expected scale for shares of the full size: X and Y are squashed or stretched while Z keeps
    /// the multiplier, so S(1.2f, 0.8f, 55) is (66, 44, 55).
    /// </summary>
    private static Vector3 S(float a, float b, int m) => new(a * m, b * m, m);

    /// <summary>
    /// The tolerance grows with the expected length but not below tol itself: at size 55 the vector
    /// is about 95 long, which allows about 0.095, while a point near the origin gets plain 0.001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    /// <summary>Runs the world, returning the most tweens and pending calls seen at once.</summary>
    private static (int tweens, int calls) Busiest(World world, float seconds)
    {
        // The two peaks are kept apart, so they may come from different steps.
        int tweens = 0, calls = 0;
        // The bound is a fraction, so a part step counts as a whole one: 13.8 steps would run as
        // 14.
        for (int i = 0; i < seconds * Time.StepsPerSecond; i++)
        {
            world.Step();
            tweens = Math.Max(tweens, Tweens.ActiveCount);
            calls = Math.Max(calls, world.Timers.Count);
        }
        return (tweens, calls);
    }

    /// <summary>
    /// Both multipliers take the same path, so a squash written for size 1 only would fail at 55.
    /// The hand-over is the ChargeSquashEnded event, which must come on the fifth step after the
    /// stop and only once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    public void The_charge_squash_wobbles_until_stopped_then_returns_to_size_and_hands_over_after_0_08s(int m)
    {
        using var world = new World();
        var skin = LoneSkin(m);
        int ended = 0;
        skin.ChargeSquashEnded += () => ended++;

        skin.StartFever();
        world.Run(5);
        Near(S(1.2f, 0.8f, m), skin.transform.localScale);
        var xs = new List<float>();
        // Sixty steps are enough to see both ends of the wobble. The ranges are loose because a
        // step rarely falls exactly on an end, and 1.201 leaves room for rounding.
        for (int i = 0; i < 60; i++) { world.Step(); xs.Add(skin.transform.localScale.X); }
        Assert.InRange(xs.Min(), 0.79f * m, 0.85f * m);
        Assert.InRange(xs.Max(), 1.15f * m, 1.201f * m);
        Assert.Equal(1, Tweens.ActiveCount);

        skin.StopFever();
        world.Run(4);
        Assert.Equal(0, ended);
        world.Run(1);
        Assert.Equal(1, ended);
        Near(S(1f, 1f, m), skin.transform.localScale);
        // Waits well past the hand-over to show that the event does not repeat and no wobble is
        // left running.
        world.Run(30);
        Assert.Equal(1, ended);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The event must not depend on a running squash, or code waiting for it after an early stop
    /// would wait for ever.
    /// </summary>
    [Fact]
    public void Stopping_a_squash_that_never_started_still_sizes_the_skin_and_still_hands_over_after_0_08s()
    {
        using var world = new World();
        var skin = LoneSkin(3);
        // A size that is wrong on every axis, so the final (3, 3, 3) can only come from StopFever.
        skin.transform.localScale = new Vector3(2f, 5f, 1f);
        int ended = 0;
        skin.ChargeSquashEnded += () => ended++;
        skin.StopFever();
        world.Run(4);
        Assert.Equal(0, ended);
        world.Run(1);
        Assert.Equal(1, ended);
        Near(S(1f, 1f, 3), skin.transform.localScale);
    }

    /// <summary>
    /// Thirty steps is far beyond the fifth step, where StopFever would raise the event, so a count
    /// of zero means it was not merely late.
    /// </summary>
    [Fact]
    public void The_game_over_stop_sizes_the_skin_without_the_payoff()
    {
        using var world = new World();
        var skin = LoneSkin();
        int ended = 0;
        skin.ChargeSquashEnded += () => ended++;
        skin.StartFever();
        world.Run(20);
        skin.StopFever_GameOver();
        world.Run(30);
        Assert.Equal(0, ended);
        Near(Vector3.One, skin.transform.localScale);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Only the first skin is squashing and only the second is told to stop. Giving each skin its
    /// own id would break this.
    /// </summary>
    [Fact]
    public void The_charge_squash_id_is_shared_so_stopping_on_any_skin_ends_the_running_one()
    {
        using var world = new World();
        var a = LoneSkin();
        var b = LoneSkin();
        a.StartFever();
        world.Run(20);
        b.StopFever_GameOver();
        world.Run(30);
        Assert.False(Tweens.IsTweening(a.transform));
    }

    /// <summary>
    /// The numbers are upper limits, not exact counts. The two idle entries allow one pending call
    /// because the pause before the next cycle is a scheduled call.
    /// </summary>
    public static TheoryData<string, Action<TankElement>, int, int> Restarts => new()
    {
        // name, the entry point, most tweens one chain runs at once, most pending calls
        { "menu pose", s => s.PoseCharacter(), 3, 1 },
        { "idle cycle", s => s.StartJumpingIdle(), 3, 1 },
        { "walk hops", s => s.StartJumping(), 2, 0 },
        { "charge squash", s => s.StartFever(), 1, 0 },
        { "firing pose", s => s.AllignedToPerfectPos(), 3, 0 },
        { "showcase pose", s => s.AllignedToPerfectPos_CharacterScreen(), 3, 0 },
    };

    /// <summary>
    /// A restart that failed to end the old chain would add its tweens to the new ones and pass the
    /// limit, for example two walk chains with up to four tweens instead of two.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restarts))]
    public void Restarting_a_chain_while_it_runs_leaves_one_chain(string name, Action<TankElement> start, int tweens, int calls)
    {
        using var world = new World();
        var skin = LoneSkin();
        start(skin);
        var once = Busiest(world, 3f);
        Assert.True(once.tweens <= tweens, $"{name}: {once.tweens} tweens from one start");
        // Restart at several phases of the running chain: never more than one chain's worth.
        for (int phase = 0; phase < 6; phase++)
        {
            start(skin);
            // The windows grow from 0.23 s to 1.08 s in steps of 0.17 s, so each restart catches
            // the chain at a different point.
            var again = Busiest(world, 0.23f + phase * 0.17f);
            Assert.True(again.tweens <= tweens, $"{name}: {again.tweens} tweens after a restart");
            Assert.True(again.calls <= calls, $"{name}: {again.calls} pending calls after a restart");
        }
        // A longer run at the end gives leftovers of the earlier restarts time to show up.
        var after = Busiest(world, 4f);
        Assert.True(after.tweens <= tweens && after.calls <= calls, $"{name}: {after} in the end");
    }

    /// <summary>
    /// Hop height scales as well as size: one unit at multiplier 1 becomes 55 here. The first
    /// squash is applied by the call itself, before the world steps.
    /// </summary>
    [Fact]
    public void Hops_and_squashes_scale_with_the_multiplier_of_a_showcase_copy()
    {
        using var world = new World();
        var skin = LoneSkin(55);
        skin.StartJumping();
        Near(S(1.1f, 0.9f, 55), skin.transform.localScale);
        float top = 0f;
        for (int i = 0; i < 30; i++)
        {
            world.Step();
            top = MathF.Max(top, skin.transform.localPosition.Y);
            // The fifteenth step is the middle of the thirty-step hop, where the squash has turned
            // into a stretch.
            if (i == 14) Near(S(0.9f, 1.1f, 55), skin.transform.localScale, 0.01f);
        }
        // The upper part of the range is the true peak; the lower part allows for steps that fall
        // on either side of it.
        Assert.InRange(top - Rest.Y, 54f, 55.01f);
    }

    /// <summary>
    /// The pose is asked for twenty steps into the idle cycle, so it must also end that cycle's
    /// tweens and its pending call.
    /// </summary>
    [Fact]
    public void A_showcase_animal_losing_focus_hops_back_into_the_lineup_pose_and_a_cannon_stays_as_it_is()
    {
        using var world = new World();
        var animal = LoneSkin(55);
        animal.PoseCharacter();
        world.Run(20);
        animal.AllignedToPerfectPos_CharacterScreen();
        world.Run(35);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, world.Timers.Count);
        Near(Rest, animal.transform.localPosition);
        Near(S(1f, 1f, 55), animal.transform.localScale);
        // DeltaAngle gives the signed shortest turn, so a stored yaw of 300 reads as -60.
        Assert.Equal(-60f, Euler.DeltaAngle(0f, animal.transform.localEulerAngles.Y), 1);

        // The animal's tweens are already down to zero here, so a tween counted below would belong
        // to the cannon.
        var cannon = LoneSkin(55, animated: false);
        cannon.AllignedToPerfectPos_CharacterScreen();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// During the pause no tween is needed to keep the cycle alive, only the pending call, so
    /// killing the tweens alone would let the skin hop again.
    /// </summary>
    [Fact]
    public void Killing_everything_in_the_idle_pause_also_cancels_the_next_cycle()
    {
        using var world = new World();
        var skin = LoneSkin();
        skin.PoseCharacter();
        world.Run(70);
        Assert.True(skin.IsInvoking(nameof(TankElement.StartJumpingIdle)));
        skin.DoKillEverything();
        // Long enough for the cancelled cycle to have started, had its call survived.
        world.Run(180);
        Assert.Equal(0, Tweens.ActiveCount);
        Near(Rest, skin.transform.localPosition);
        Near(Vector3.One, skin.transform.localScale);
    }

    /// <summary>
    /// Each move is added to X and limited to 0.7 either side at once, so overshoot is not
    /// remembered: -3 stops at -0.7, and 0.25 more gives -0.45. The slide needs no world step.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, 0.5f)]
    [InlineData(new[] { 0.5f, 0.5f }, 0.7f)]
    [InlineData(new[] { 0.7f }, 0.7f)]
    [InlineData(new[] { -3f }, -0.7f)]
    [InlineData(new[] { -3f, 0.25f }, -0.45f)]
    [InlineData(new[] { 0f }, 0f)]
    public void Dragging_slides_sideways_and_stops_at_the_edge_exactly(float[] moves, float x)
    {
        using var world = new World();
        var skin = LoneSkin();
        foreach (var d in moves) skin.MoveTankParent(d);
        Assert.Equal(new Vector3(x, Rest.Y, Rest.Z), skin.transform.localPosition);
    }

    /// <summary>
    /// The turn must end at a fixed yaw. One that added a whole turn to the current yaw would keep
    /// the offset it was interrupted at.
    /// </summary>
    [Fact]
    public void An_idle_cycle_restarted_mid_turn_still_lands_facing_the_camera()
    {
        using var world = new World();
        var skin = LoneSkin();
        skin.PoseCharacter();
        world.Run(25);
        // Confirms that the skin really is turned away at this point, so the restart below happens
        // in mid-turn.
        Assert.NotEqual(-60f, Euler.DeltaAngle(0f, skin.transform.localEulerAngles.Y), 0);
        skin.StartJumpingIdle();
        world.Run(45);
        Assert.Equal(-60f, Euler.DeltaAngle(0f, skin.transform.localEulerAngles.Y), 1);
        Near(Rest, skin.transform.localPosition);
    }
}
