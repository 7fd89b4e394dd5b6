using Loopvault.Core;
using Loopvault.Engine.Scene;
using Loopvault.Shooting;
using Loopvault.Tests.Shooting;
using Loopvault.Tower;

namespace Loopvault.Tests.Fever;

/// <summary>
/// Every payoff of a full bar, played end to end headless: the first sub-level from an empty bar,
/// held until it fills, the payoff taken the way a player takes it, then played on until the reward
/// is collected and the character leaves for the next base.
/// </summary>
public class FeverVariantPlayTests
{
    public enum Payoff { FeverStream, GoldenStream, OneFireBall }
    /// <summary>How the player takes the payoff once the bar is full.</summary>
    public enum Take { KeepHolding, TapButton, TapButtonThenTouch, LiftThenTouch }

    public static TheoryData<string, Take, Payoff> Variants => new()
    {
        { "", Take.TapButton, Payoff.OneFireBall },
        { nameof(GameManager.isV16_FeverMode), Take.KeepHolding, Payoff.FeverStream },
        { nameof(GameManager.isV17_FeverMode_Auto), Take.KeepHolding, Payoff.FeverStream },
        { nameof(GameManager.isV17_FeverMode_AutoExtended), Take.KeepHolding, Payoff.FeverStream },
        { nameof(GameManager.isV17_FeverMode_Trigger), Take.TapButton, Payoff.FeverStream },
        { nameof(GameManager.isV18_SingleFireTrigger_Tap_Btn), Take.TapButtonThenTouch, Payoff.OneFireBall },
        { nameof(GameManager.isV18_SingleFireTrigger_Instant), Take.TapButton, Payoff.OneFireBall },
        { nameof(GameManager.isV18_SingleFireTrigger_Tap), Take.LiftThenTouch, Payoff.OneFireBall },
        { nameof(GameManager.isV18_SingleFireTrigger_Instant_Auto), Take.KeepHolding, Payoff.OneFireBall },
        { nameof(GameManager.isV110_FeverMode_GoldenBall), Take.KeepHolding, Payoff.GoldenStream },
        { nameof(GameManager.isV110_FeverMode_GoldenBallFixedCount), Take.KeepHolding, Payoff.GoldenStream },
    };

    private static bool BoostOn => ColorManager.instance!.CurrentColorObj.BaseColor == ColorManager.instance.BoostTheme!.BaseColor;

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_sub_level_plays_through_a_real_full_bar_to_its_payoff_and_on_to_the_reward(string flag, Take take, Payoff payoff)
    {
        using var p = new Play(g =>
        {
            // Only this payoff: the start-up default trigger variant is switched off unless it is the one.
            g.isV17_FeverMode_Trigger = false;
            if (flag.Length > 0) typeof(GameManager).GetField(flag)!.SetValue(g, true);
        });
        var fired = new List<BallElement>();
        void Step(bool held, System.Numerics.Vector2? at = null)
        {
            int before = p.Balls.counter;
            p.Frame(held, at ?? Play.Centre);
            for (int k = before; k < p.Balls.counter; k++) fired.Add(p.Ball(k));
        }

        Assert.Equal(0f, p.Balls.barCounter);
        int discs = p.Stack.stackList.Count;
        Assert.InRange(discs, 38, 44);

        // Hold from an empty bar until it is full; the aiming shots on the way take discs.
        int frames = 0;
        while (p.Balls.barCounter < 1f && p.Balls.IsAiming && frames < 200) { Step(true); frames++; }
        Assert.InRange(frames, 95, 105); // a hundredth of the bar per held frame
        int aimed = fired.Count;
        Assert.True(aimed > 10 && fired.All(b => !b.isFireBall), "the aiming shots before the full bar are normal balls");

        switch (take)
        {
            case Take.KeepHolding:
                break;
            case Take.TapButton:
            case Take.TapButtonThenTouch:
                for (int i = 0; i < 30; i++) Step(false); // the button slides in
                Assert.True(p.ButtonShown(), "no fire-ball button on a full bar");
                var button = p.ButtonCentre();
                Step(true, button);
                Step(false, button);
                if (take == Take.TapButtonThenTouch)
                {
                    for (int i = 0; i < 30; i++) Step(false);
                    Assert.True(p.Balls.IsCharging, "the charge waits for a touch on the play area");
                    Step(true);
                }
                break;
            case Take.LiftThenTouch:
                for (int i = 0; i < 90; i++) Step(true);
                Assert.True(p.Balls.IsCharging, "the charge waits for the finger to lift");
                for (int i = 0; i < 10; i++) Step(false);
                Step(true);
                break;
        }

        // The payoff runs its course within a few seconds.
        bool streamed = false, boosted = false;
        int payoffFrom = aimed;
        for (int i = 0; i < 240 && !(payoff == Payoff.OneFireBall && fired.Skip(payoffFrom).Any(b => b.isFireBall)); i++)
        {
            Step(take != Take.TapButton);
            streamed |= p.Balls.IsFeverStreaming;
            boosted |= BoostOn;
            if (streamed && fired.Skip(payoffFrom).Count(b => b.isFireBall) >= 8) break;
        }
        var fire = fired.Skip(payoffFrom).Where(b => b.isFireBall).ToList();
        switch (payoff)
        {
            case Payoff.OneFireBall:
                Assert.Single(fire);
                Assert.False(streamed);
                Assert.False(boosted);
                break;
            case Payoff.FeverStream:
            case Payoff.GoldenStream:
                Assert.True(streamed && boosted && p.Hud.FeverText!.gameObject.activeSelf, "no fever");
                Assert.True(fire.Count >= 8, $"{fire.Count} fire balls in the stream");
                bool golden = payoff == Payoff.GoldenStream;
                Assert.All(fire, b => Assert.Equal(golden, b.transform.localScale.X == BallElement.BigScale));
                break;
        }

        // Play on, holding, until the tower is gone, the gem is taken and the character leaves.
        int cur = p.Game.Levels.currentPatternNo;
        for (int i = 0; i < 1800 && p.Game.Levels.currentPatternNo == cur; i++) Step(true);
        Assert.Equal(cur + 1, p.Game.Levels.currentPatternNo);
        Assert.Empty(p.Stack.stackList);
        Assert.Equal(0, p.Hud.hitCount);
        Assert.False(p.Game.Game.canAcceptCall); // the sub-level ended as a clear, once
        for (int i = 0; i < 30; i++) Step(false);
        Assert.False(BoostOn);                    // the gem ended any fever
        Assert.False(p.Hud.FeverText!.gameObject.activeSelf);
        Assert.False(p.Balls.IsFeverStreaming);
    }
}
