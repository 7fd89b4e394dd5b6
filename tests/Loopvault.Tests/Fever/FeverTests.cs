using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Tweening;
using Loopvault.Screens;
using Loopvault.Shooting;
using Loopvault.Tests.Screens;
using Loopvault.Tests.Shooting;
using Loopvault.Tower;

namespace Loopvault.Tests.Fever;

public class FeverTests
{
    private static bool BoostOn => ColorManager.instance!.CurrentColorObj.BaseColor == ColorManager.instance.BoostTheme!.BaseColor;
    private static bool FeverTextShown => HUD_Manager.instance!.FeverText!.gameObject.activeSelf;

    /// <summary>Balls fired while the routine runs for <paramref name="frames"/> frames, with how many were fire balls.</summary>
    private static (int fired, int fire) Stream(Play p, int frames, bool held = false)
    {
        int from = p.Balls.counter;
        var launched = new List<BallElement>();
        for (int i = 0; i < frames; i++)
        {
            int before = p.Balls.counter;
            p.Frame(held, Play.Centre);
            for (int k = before; k < p.Balls.counter; k++) launched.Add(p.Ball(k));
        }
        return (p.Balls.counter - from, launched.Count(b => b.isFireBall));
    }

    [Fact]
    public void With_the_start_up_defaults_the_button_starts_a_charge_with_slowed_rings_then_a_fever_until_a_fire_ball_breaks_a_ring_part()
    {
        using var p = new Play();
        Assert.True(p.Flow.isV17_FeverMode_Trigger);
        p.TowerOf(60);
        p.FillBar();
        Assert.True(p.ButtonShown());
        Assert.True(Tweens.IsTweening(p.Balls.FireBallBtnImage!.transform)); // pulsing
        Assert.True(p.Balls.IsAiming);

        p.TapButton();
        Assert.True(p.Balls.IsCharging);
        Assert.Equal(0f, p.Balls.barCounter);
        Assert.Equal(Vector3.One, p.Balls.FireBallBtnImage.transform.localScale);

        // A second tap on the button while it slides out changes nothing; the charge runs on its clock.
        Log.ClearRecent();
        int fired = p.Balls.counter;
        p.TapButton();
        Assert.True(p.Balls.IsCharging);
        Assert.Equal(fired, p.Balls.counter);
        int frames = p.FramesUntil(() => p.Balls.IsFeverStreaming, 120);
        Assert.InRange(frames, 58, 70); // one second, then the squash springs back
        Assert.False(p.ButtonShown());
        Assert.True(BoostOn);
        Assert.True(FeverTextShown);
        Assert.True(BlinkEffect.instance!.gameObject.activeSelf);

        var stream = Stream(p, 40);
        Assert.Equal(10, stream.fired); // every 4 frames, finger up or not
        Assert.Equal(10, stream.fire);

        p.RingPartAt(0.3f);
        p.FramesUntil(() => p.Balls.IsAiming, 30);
        Assert.False(p.Balls.isPrevEnable);
        Assert.False(BoostOn);
        Assert.False(FeverTextShown);
        Assert.Equal(0, Stream(p, 20).fire); // aiming again, and nothing fires without a finger
    }

    [Fact]
    public void A_tap_over_the_interface_does_not_release_a_tap_triggered_charge_and_the_used_button_comes_back_only_after_a_disabling_call()
    {
        using var p = new Play(g => { g.isV17_FeverMode_Trigger = false; g.isV18_SingleFireTrigger_Tap_Btn = true; });
        p.TowerOf(60);
        p.FillBar();
        var button = p.ButtonCentre();
        p.TapButton();
        Assert.True(p.Balls.IsCharging);

        Log.ClearRecent();
        p.Frame(true, button); // the button is still sliding out under the finger
        p.Frames(true, 5, button);
        Assert.True(p.World.Input.IsPointerOverUi);
        Assert.Contains("In over GUI ", Log.Recent);
        p.Frames(false, 120);
        Assert.True(p.Balls.IsCharging); // no clock on a tap-released charge

        int next = p.Balls.counter;
        p.Frame(true, Play.Centre);
        Assert.Null(p.Balls.thisUpdate);
        ReleasedAfterSquash(p, next);
        Assert.Null(p.Balls.thisUpdate); // until the fire ball lands
        p.Frames(false, 1);

        p.FramesUntil(() => p.Balls.IsAiming, 60);
        Assert.True(p.Balls.isPrevEnable);
        p.FillBar();
        Assert.False(p.ButtonShown()); // a refill alone does not offer it again

        p.Balls.ActivateFireBtn(false, false); // e.g. the magazine ran out on a full bar
        p.FillBar();
        Assert.True(p.ButtonShown());
    }

    [Fact]
    public void A_tap_on_the_button_sliding_out_after_the_magazine_ran_out_starts_no_fever_that_nothing_would_end()
    {
        using var p = new Play();
        p.TowerOf(60);
        p.FillBar();
        p.Balls.counter = p.Balls.BallsList.Count;
        p.Frame(true, Play.Centre); // a full bar with no ball left: the payoff is withdrawn
        Assert.False(p.Balls.isPrevEnable);
        p.Frames(false, 5);
        Assert.True(p.ButtonShown()); // still on its way out, and still under a finger

        p.TapButton();
        Assert.False(p.Balls.IsCharging);
        p.Frames(false, 120);
        Assert.False(p.Balls.IsFeverStreaming);
        Assert.False(FeverTextShown);
        Assert.False(BoostOn);
    }

    /// <summary>The release ends the squash; the fire ball leaves when it has sprung back (a few frames).</summary>
    private static void ReleasedAfterSquash(Play p, int next)
    {
        Assert.InRange(p.FramesUntil(() => p.Balls.counter > next, 12), 0, 8);
        Assert.Equal(next + 1, p.Balls.counter);
        Assert.True(p.Ball(next).isFireBall);
    }

    [Fact]
    public void Without_a_payoff_flag_the_button_fires_one_fire_ball_at_once_and_stays_for_the_next_full_bar()
    {
        using var p = new Play(g => g.isV17_FeverMode_Trigger = false);
        p.TowerOf(60);
        p.FillBar();
        int next = p.Balls.counter;
        p.TapButton();
        Assert.Equal(next + 1, p.Balls.counter);
        Assert.True(p.Ball(next).isFireBall);
        Assert.Null(p.Balls.thisUpdate);
        Assert.True(p.ButtonShown());

        p.FramesUntil(() => p.Balls.IsAiming, 60); // landed
        Assert.Equal(60 - 1 - 5, p.Stack.stackList.Count); // the filling frame's aiming shot, then five at once
        Assert.Equal(next + 5, p.Balls.counter); // its four extra hits use up balls
        p.TapButton();
        Assert.Equal(next + 5, p.Balls.counter); // the bar is empty

        p.FillBar();
        int second = p.Balls.counter;
        p.TapButton();
        Assert.Equal(second + 1, p.Balls.counter);
        Assert.True(p.Ball(second).isFireBall);
    }

    [Fact]
    public void A_fixed_count_golden_fever_starts_in_the_frame_the_bar_fills_and_ends_after_fifteen_balls_despite_struck_ring_parts()
    {
        using var p = new Play(g => { g.isV17_FeverMode_Trigger = false; g.isV110_FeverMode_GoldenBallFixedCount = true; });
        Assert.True(p.Balls.BallsList.Count > 20);
        p.TowerOf(60);
        var part = p.RingPartAt(0.3f);
        p.Balls.barCounter = 0.995f;
        int before = p.Balls.counter;
        p.Frame(true, Play.Centre);
        Assert.True(p.Balls.IsFeverStreaming); // no charge, no squash
        Assert.Equal(before, p.Balls.counter); // aiming held back
        Assert.True(BoostOn);
        Assert.True(BlinkEffect.instance!.gameObject.activeSelf);

        var stream = Stream(p, 15 * 4, held: true);
        Assert.Equal(15, stream.fire);
        Assert.False(part.gameObject.IsAlive); // a golden ball broke it and the fever went on
        Assert.True(p.Balls.IsAiming);
        Assert.False(BoostOn);
        Assert.False(FeverTextShown);
    }

    [Fact]
    public void An_extended_fever_cut_by_a_level_failure_resumes_at_the_first_touch_after_the_continue()
    {
        using var p = new Play(g => { g.isV17_FeverMode_Trigger = false; g.isV17_FeverMode_AutoExtended = true; },
            beforeBuild: () => SaveData.Lives = 1);
        p.TowerOf(60);
        p.Balls.barCounter = 0.995f;
        p.Frame(true, Play.Centre);
        Assert.True(p.Balls.IsCharging); // by itself
        p.FramesUntil(() => p.Balls.IsFeverStreaming, 70);

        // A ball on a ring: the strike ends the fever as a game over and fails the level.
        p.Balls.ActivateFireBtn(false, true);
        p.Flow.LevelFail();
        Assert.True(p.Balls.isFeverExtended);
        Assert.Null(p.Balls.thisUpdate);
        Assert.False(FeverTextShown);

        Assert.True(p.World.RunUntil(() => p.Game.IsShown("LivesObj"), 300), "no continue offer");
        p.Frames(false, 30);
        var lives = p.Game.CentreOf("LivesObj");
        p.Frame(true, lives);
        p.Frame(false, lives);
        p.FramesUntil(() => p.Balls.IsAiming, 300);

        Assert.True(p.Balls.barCounter < 1f);
        p.Frame(true, Play.Centre);
        Assert.True(p.Balls.IsCharging); // no refill needed
        p.FramesUntil(() => p.Balls.IsFeverStreaming, 70);
        p.Balls.ActivateFireBtn(false, false);
        Assert.False(p.Balls.isFeverExtended);
    }

    [Fact]
    public void A_new_level_clears_an_extended_fever_so_the_next_level_starts_without_one()
    {
        using var p = new Play(g => { g.isV17_FeverMode_Trigger = false; g.isV17_FeverMode_AutoExtended = true; });
        p.TowerOf(60);
        p.Balls.barCounter = 0.995f;
        p.Frame(true, Play.Centre);
        p.FramesUntil(() => p.Balls.IsFeverStreaming, 70);
        p.Balls.ActivateFireBtn(false, true);
        p.Flow.LevelFail();
        Assert.True(p.Balls.isFeverExtended);

        // Giving up replays the level: a new level, and no fever waiting at its first touch.
        p.Flow.StartNewLevel();
        Assert.False(p.Balls.isFeverExtended);
        Menu.instance?.EnableObj(false);
        p.World.RunUntil(() => p.Balls.IsAiming, 400);
        p.Frame(true, Play.Centre);
        Assert.False(p.Balls.IsCharging);
        Assert.True(p.Balls.barCounter < 1f);
    }

    [Theory]
    [InlineData(false)] // instant: a timed charge, then the ball
    [InlineData(true)]  // tap: lift the finger, touch again
    public void The_automatic_single_fire_variants_charge_by_themselves_and_release_one_fire_ball(bool tap)
    {
        using var p = new Play(g =>
        {
            g.isV17_FeverMode_Trigger = false;
            if (tap) g.isV18_SingleFireTrigger_Tap = true; else g.isV18_SingleFireTrigger_Instant_Auto = true;
        });
        p.TowerOf(60);
        p.Balls.barCounter = 0.995f;
        int next = p.Balls.counter;
        p.World.Input.SetPointer(true, Play.Centre);
        if (!tap) Assert.InRange(p.FramesUntil(() => p.Balls.counter > next, 90), 58, 70); // one second and the squash's end
        else
        {
            p.Frames(true, 90);
            Assert.Equal(next, p.Balls.counter);
            Assert.True(p.Balls.IsCharging); // still holding the finger that filled the bar
            p.Frames(false, 30);
            Assert.Equal(next, p.Balls.counter);
            p.Frame(true, Play.Centre);
            ReleasedAfterSquash(p, next);
        }
        Assert.True(p.Ball(next).isFireBall);
        Assert.False(p.Balls.isPrevEnable);
        Assert.False(p.ButtonShown());
        p.Frames(false, 1);
        p.FramesUntil(() => p.Balls.IsAiming, 60);
    }
}
