/*
 * Checks the firing loop frame by frame: when shots leave the magazine, how the bar fills and
 * drains, and when the full-bar payoff is offered. The tests hold or lift the pointer on a Play,
 * run frames and read the counters on p.Balls. Its counter is the index of the next ball, so a
 * rise means a shot and a value equal to the list length means an empty magazine. Several tests
 * set the counter or the bar directly to reach a limit without playing up to it.
 */
using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Shooting;

namespace Loopvault.Tests.Shooting;

public class FiringTests
{
    /// <summary>Frame numbers of each shot while the pointer is held for <paramref name="frames"/> frames.</summary>
    private static List<int> ShotFrames(Play p, int frames)
    {
        // A shot is noticed by the counter rising during a step. Frame numbers start at 0 with the
        // first held frame. The pointer is still down on return, so a caller that wants a new
        // touch must release it first.
        var shots = new List<int>();
        p.World.Input.SetPointer(true, Play.Centre);
        for (int f = 0; f < frames; f++)
        {
            int before = p.Balls.counter;
            p.World.Step();
            if (p.Balls.counter > before) shots.Add(f);
        }
        return shots;
    }

    [Fact]
    public void One_long_hold_fires_with_gaps_of_5_frames_after_11_shots_4_after_the_next_10_then_3()
    {
        using var p = new Play();
        // The last gap is reached only after 22 shots, so a smaller magazine would run dry before
        // it could be seen. The shots fall in frames 0 to 55 by fives, then to 95 by fours, then
        // every third frame.
        Assert.True(p.Balls.BallsList.Count >= 30);
        var shots = ShotFrames(p, 130);
        Assert.Equal(0, shots[0]); // the timer ran out while waiting: the touch fires in its first frame
        // Pairing the list with itself shifted by one gives the gaps between neighbouring shots,
        // one fewer than there are shots.
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(Enumerable.Repeat(5, 11), gaps.Take(11));
        Assert.Equal(Enumerable.Repeat(4, 10), gaps.Skip(11).Take(10));
        Assert.All(gaps.Skip(21), g => Assert.Equal(3, g));
        Assert.Equal(3f, p.Balls.fireRateDecrease);
    }

    [Fact]
    public void Without_the_fire_rate_variant_shots_come_every_4_frames()
    {
        using var p = new Play(g => g.isV15_FireRate = false);
        var shots = ShotFrames(p, 60);
        Assert.All(shots.Zip(shots.Skip(1), (a, b) => b - a), g => Assert.Equal(4, g));
    }

    [Fact]
    public void Lifting_resets_the_interval_and_the_stream_count_and_the_next_touch_fires_at_once()
    {
        using var p = new Play();
        var first = ShotFrames(p, 40);
        Assert.True(p.Balls.perfectCount >= 8);
        // A single lifted frame is enough to reset both values. The ten frames after it let the
        // timer run out, so that the next touch fires in its frame 0.
        p.Release(1);
        Assert.Equal(0, p.Balls.perfectCount);
        Assert.Equal(5f, p.Balls.fireRateDecrease);
        p.Release(10);
        var again = ShotFrames(p, 11);
        Assert.Equal(new[] { 0, 5, 10 }, again);
        // Each ball carries the stream count it was fired with: the pitch ladder starts again.
        Assert.Equal(0, p.Ball(first.Count).perfectCounter);
        Assert.Equal(2, p.Ball(first.Count + 2).perfectCounter);
    }

    [Fact]
    public void An_empty_magazine_only_restarts_the_timer()
    {
        using var p = new Play();
        // The counter is one past the last slot, so reading a ball there would fail. The loop must
        // set the timer back to its full 5 without touching the list.
        p.Balls.counter = p.Balls.BallsList.Count;
        p.Hold(1);
        Assert.Equal(p.Balls.BallsList.Count, p.Balls.counter);
        Assert.Equal(5f, p.Balls.timer);
    }

    [Fact]
    public void The_bar_is_full_after_101_held_frames_and_keeps_rising_past_full()
    {
        using var p = new Play();
        p.Hold(100);
        Assert.True(p.Balls.barCounter < 1f);
        // The text may not round up: one frame short of full it still reads 99%.
        Assert.Equal("99%", p.Balls.PercentageText!.text);
        p.Hold(1);
        Assert.True(p.Balls.barCounter >= 1f);
        Assert.Equal("100%", p.Balls.PercentageText.text);
        Assert.Equal(1f, p.Balls.BarImage!.fillAmount);
        p.Hold(50);
        // The bar value itself is not capped; only the image and the text stop at full.
        Assert.True(p.Balls.barCounter > 1.4f);
        Assert.Equal("100%", p.Balls.PercentageText.text);
    }

    [Fact]
    public void A_bar_just_short_of_full_drains_in_about_300_frames_and_a_full_bar_does_not_drain()
    {
        using var p = new Play();
        p.Balls.barCounter = 0.999f;
        p.World.Input.SetPointer(false, Play.Centre);
        // The wait ends on an exact 0, so the drain must stop there and not step below it. Losing
        // 0.999 in about 300 frames is roughly 0.0033 a frame.
        int frames = p.FramesUntil(() => p.Balls.barCounter == 0f);
        Assert.InRange(frames, 295, 310);
        Assert.Equal("0%", p.Balls.PercentageText!.text);

        p.Hold(101);
        float full = p.Balls.barCounter;
        // This is longer than a whole drain takes, so a full bar that leaked at all would show it.
        p.Release(400);
        Assert.Equal(full, p.Balls.barCounter);
    }

    [Fact]
    public void A_touch_over_the_interface_neither_fills_the_bar_nor_fires()
    {
        using var p = new Play();
        Log.ClearRecent();
        p.World.Input.IsPointerOverUi = true;
        p.Hold(20);
        Assert.Equal(0, p.Balls.counter);
        Assert.Equal(0f, p.Balls.barCounter);
        // The entry must match exactly, including the space at its end.
        Assert.Contains("In over GUI ", Log.Recent);
        p.World.Input.IsPointerOverUi = false;
        p.Hold(1);
        Assert.Equal(1, p.Balls.counter);
    }

    [Fact]
    public void A_sub_level_of_n_hits_gets_n_parked_balls_and_stopping_input_ends_firing()
    {
        using var p = new Play();
        var levels = LevelManager.instance!;
        // The magazine covers the tower's hits and the reward's hits of the first sub-level
        // together.
        int n = levels.HitValuesArray[0] + levels.RewardHitValuesArray[0];
        Assert.Equal(n, p.Balls.BallsList.Count);
        Assert.All(p.Balls.BallsList, b =>
        {
            Assert.Equal(BallsManager.ParkedPosition, b.transform.localPosition);
            Assert.False(b.GetComponent<BallElement>()!.isBallFired);
        });
        p.Balls.StopInput();
        p.Hold(30);
        Assert.Equal(0, p.Balls.counter);
    }

    /// <summary>
    /// The bar is offered only while more balls are left than are held back: 1 before the final
    /// sub-level and 20 in it. So 2 and 21 are offered, while 1 and 20 are not.
    /// </summary>
    [Theory]
    // final sub-level?, balls left, offered
    [InlineData(false, 2, true)]
    [InlineData(false, 1, false)]
    [InlineData(true, 21, true)]
    [InlineData(true, 20, false)]
    public void With_no_fever_chest_the_full_bar_keeps_the_reward_balls(bool final, int left, bool offered)
    {
        using var p = new Play(g => g.isV110_NoFeverChest = true);
        var levels = LevelManager.instance!;
        levels.currentPatternNo = final ? levels.subLevelCount - 1 : 0;
        p.Balls.counter = p.Balls.BallsList.Count - left;
        p.Balls.barCounter = 1f;
        // Starts as the opposite of the expected value, so the test passes only if the held frame
        // really sets it.
        p.Balls.isPrevEnable = !offered;
        p.Hold(1);
        Assert.Equal(offered, p.Balls.isPrevEnable);
    }

    [Fact]
    public void Without_no_fever_chest_the_full_bar_is_offered_while_any_ball_is_left()
    {
        using var p = new Play(g => g.isV110_NoFeverChest = false);
        p.Balls.counter = p.Balls.BallsList.Count - 1;
        p.Balls.barCounter = 1f;
        p.Hold(1);
        Assert.True(p.Balls.isPrevEnable);
        // These frames use up the last ball, and with none left the offer must be withdrawn.
        p.Hold(10);
        Assert.False(p.Balls.isPrevEnable);
    }

    [Fact]
    public void The_automatic_variants_hold_back_aiming_shots_while_full_except_the_reward_balls()
    {
        using var p = new Play(g => { g.isV17_FeverMode_Trigger = false; g.isV17_FeverMode_Auto = true; });
        p.Balls.barCounter = 1f;
        p.Hold(30);
        Assert.Equal(0, p.Balls.counter);

        // Only the gem's ball left: it is fired (back to aiming with a full bar, the charge already begun).
        p.Balls.StartInput();
        p.Balls.barCounter = 1f;
        // One ball left is the reward's own, which is let through; the counter reaching the list
        // length shows that it was fired.
        p.Balls.counter = p.Balls.BallsList.Count - 1;
        p.Hold(1);
        Assert.Equal(p.Balls.BallsList.Count, p.Balls.counter);
    }

    [Fact]
    public void The_trigger_variant_goes_on_firing_with_a_full_bar()
    {
        using var p = new Play();
        Assert.True(p.Flow.isV17_FeverMode_Trigger);
        p.Balls.barCounter = 1f;
        p.Hold(30);
        // At gaps of 5 frames, 30 held frames fire in frames 0 to 25, which makes six shots.
        Assert.True(p.Balls.counter >= 6);
        Assert.True(p.Balls.isPrevEnable);
    }

    [Fact]
    public void A_full_bar_slides_the_fire_ball_button_in_and_pulses_it_until_it_is_disabled()
    {
        using var p = new Play();
        var image = p.Balls.FireBallBtnImage!;
        Assert.NotNull(image);
        p.Hold(101);
        Assert.True(p.Balls.isPrevEnable);
        Assert.Equal(0, p.Balls.perfectCount); // the pitch ladder starts again with the payoff
        Assert.True(p.Hud.FireBallBarObj!.activeSelf);
        p.Hold(10);
        Assert.True(image.transform.localScale.X > 1f);
        p.Balls.ActivateFireBtn(false, false);
        // Disabling must end the pulse and also put the scale back. A tween left running would go
        // on changing the size of a button that is off.
        Assert.Equal(System.Numerics.Vector3.One, image.transform.localScale);
        Assert.False(Loopvault.Engine.Tweening.Tweens.IsTweening(image.transform));
    }

    [Fact]
    public void A_fired_ball_flies_at_30_units_a_second_to_the_point_11_ahead_of_the_launcher()
    {
        using var p = new Play();
        p.CurrentBase.StaticCollider!.gameObject.SetActive(false); // nothing to hit: the ball flies its whole path
        var from = BallsManager.FirePoint();
        var end = p.Balls.transform.TransformPoint(BallElement.PathEnd);
        p.Hold(1);
        // Lifts the pointer without letting a frame pass, so that the count below starts right
        // after the launch frame.
        p.Release(0);
        var ball = p.Ball(0);
        Assert.True(ball.isBallFired);
        Assert.True(ball.circleCol!.enabled);
        int frames = p.FramesUntil(() => Vector3.Distance(ball.transform.position, end) < 1e-3f);
        // At 30 units and 60 frames a second a ball needs 2 frames per unit. A path of 11 units
        // would take 22 frames, with 21 to 24 accepted.
        Assert.InRange(frames, (int)(Vector3.Distance(from, end) / 30f * 60f) - 1, (int)(Vector3.Distance(from, end) / 30f * 60f) + 2);
        p.Release(30);
        Assert.True(ball.gameObject.IsAlive); // a ball that meets nothing stays at the end of its path
        Assert.Equal(end, ball.transform.position);
    }

    [Fact]
    public void Dragging_sideways_moves_the_character_by_the_pointer_s_world_offset()
    {
        using var p = new Play(g => g.isV110_CharacterMove = true);
        p.Hold(1);
        var start = p.Balls.prevMousePosition;
        // The offset is taken from the position stored at the touch, so only the sideways distance
        // dragged matters and not where the touch began.
        p.World.Input.SetPointer(true, start + new Vector2(108, 0));
        p.World.Step();
        Assert.True(p.Balls.currentWorldPos.X - p.Balls.prevWorldPos.X > 0.1f);
        p.Release(1);
        // Lifting clears the world position, so the next touch does not start from the end of this
        // drag.
        Assert.Equal(Vector3.Zero, p.Balls.currentWorldPos);
    }
}
