/*
 * Checks what a strike does to the first two entries of GemList: entry 0, a gem that pays one and
 * clears on its first hit, and entry 1, a chest that opens on its twentieth. The tests call Hit
 * directly instead of shooting balls, then advance the fixture's world and compare SaveData.Gem,
 * transforms and renderers with values taken beforehand. Tests that depend on the debris colours
 * get their chest from WithFreshChest, which lays the bases out again under a known palette; the
 * others use the level as the fixture started it.
 */
using System.Numerics;
using Loopvault.Arena;
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Arena;

public class RewardTests
{
    private static readonly Colour[] FiveDiscColours =
    {
        Colour.FromBytes(230, 60, 60), Colour.FromBytes(60, 200, 90), Colour.FromBytes(60, 90, 230),
        Colour.FromBytes(240, 200, 40), Colour.FromBytes(200, 70, 220),
    };

    /// <summary>A started game whose level is laid out again with a five-colour palette, so the chest builds its debris colours from it.</summary>
    private static (GameFixture g, Gem chest) WithFreshChest(bool faster = false)
    {
        // The caller owns the returned fixture and must dispose it, which the tests do with a
        // discard-named using.
        var g = new GameFixture().Started();
        g.Game.isV110_MovementFaster = faster;
        // The palette is cloned so that a write to StackArray during play cannot reach the static
        // array shared by the tests.
        ColorManager.instance!.CurrentColorObj.StackArray = (Colour[])FiveDiscColours.Clone();
        RockManager.instance!.ResetRocks();
        BaseManager.instance!.SetAllBase();
        g.World.Step();
        // The chest is looked up after the new layout, so the reference belongs to the bases now
        // in place.
        return (g, BaseManager.instance.GemList[1].GetComponent<Gem>()!);
    }

    /// <summary>
    /// Both times are seconds after the twentieth hit: rise is the landing, chain the moment the
    /// level stops accepting calls. The faster flag shortens the leap to 0.67 of its length (1.47 *
    /// 0.67 = 0.9849) but hardly touches what follows it: 2.82 - 1.47 = 1.35 against 2.3184 -
    /// 0.9849 = 1.3335.
    /// </summary>
    [Theory]
    [InlineData(false, 1.47f, 2.82f)]
    [InlineData(true, 0.9849f, 2.3184f)]
    public void The_chest_takes_20_hits_with_cycling_debris_then_leaps_opens_and_clears_after_the_chain(bool faster, float rise, float chain)
    {
        var (g, chest) = WithFreshChest(faster);
        using var _ = g;
        Assert.Equal(FiveDiscColours.Select(c => c.WithAlpha(200f / 255f)), chest.particleColorArray);
        int gemsBefore = SaveData.Gem;
        var rest = chest.transform.localPosition;

        // Stops one hit short, because the twentieth starts the opening. The counter wraps with
        // the five colours: the fifth hit (i = 4) takes it from 4 back to 0, and after 19 hits it
        // stands at 4.
        for (int i = 0; i < 19; i++)
        {
            Assert.Equal(i % 5, chest.colorCounter);
            chest.Hit();
            Assert.Equal((i + 1) % 5, chest.colorCounter);
        }
        // A step is run first, so a leap or payout begun too early would have time to show.
        g.World.Step();
        Assert.Equal(rest, chest.transform.localPosition);
        Assert.True(g.Game.canAcceptCall);
        Assert.Equal(gemsBefore, SaveData.Gem);

        chest.Hit();
        // The flag is already set when Hit returns, before any step, so a further hit in the same
        // frame finds the chest paid out.
        Assert.True(chest.isPaidOut);
        int frames = 0;
        // Time is counted in fixed steps from the twentieth hit, so the result does not depend on
        // how fast the machine runs.
        float Elapsed() => frames * Time.FixedDelta;
        void Step() { g.World.Step(); frames++; }

        while (Elapsed() < rise - 0.05f) Step();
        // Sampled up to 0.05 s before the expected landing, when the chest must still be over two
        // units up; by 0.2 s after it the chest must be back at rest. Together the two samples pin
        // the landing time.
        Assert.True(chest.transform.localPosition.Y > rest.Y + 2f, "the chest leaps up");
        while (Elapsed() < rise + 0.2f) Step();
        Assert.Equal(rest.Y, chest.transform.localPosition.Y, 3);
        Assert.True(Tweens.IsTweening(chest.DoorSkeleton!.transform), "the lid flings open");
        while (g.Game.canAcceptCall && frames < 600) Step();
        // One frame per chained step (four of them) may be lost to the fixed step.
        Assert.InRange(Elapsed(), chain - 0.02f, chain + 4.5f * Time.FixedDelta);
        Assert.Equal(240f, chest.DoorSkeleton!.transform.localEulerAngles.Z, 1);
        // The payout is not one fixed number, so any total from 5 to 9, both ends included,
        // passes.
        Assert.InRange(SaveData.Gem - gemsBefore, 5, 9);
        Assert.False(chest.GetComponent<BoxCollider>()!.enabled);
        Assert.False(chest.GemsForAnimArray[0].transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void A_late_ball_on_the_opening_chest_sprays_debris_but_the_chest_pays_out_once()
    {
        var (g, chest) = WithFreshChest();
        using var _ = g;
        int gemsBefore = SaveData.Gem;
        for (int i = 0; i < 20; i++) chest.Hit();
        // Half a second is well inside the 1.47 s leap, so the extra hit lands while the chest is
        // in the air.
        g.Seconds(0.5f);
        float risen = chest.transform.localPosition.Y;
        int counter = chest.colorCounter;
        chest.Hit();
        Assert.Equal((counter + 1) % 5, chest.colorCounter);
        g.Seconds(0.3f);
        // At 0.8 s the chest must be higher than at 0.5 s; a leap begun again from the rest
        // position would have dropped it.
        Assert.True(chest.transform.localPosition.Y > risen, "the first leap goes on, no second spin starts over");
        g.Seconds(3f);
        Assert.InRange(SaveData.Gem - gemsBefore, 5, 9);
        // The count ends below zero, so code that reads hitCount cannot take zero as its floor.
        Assert.Equal(-1, chest.hitCount);
        // One lid slam and the clear's heavy pair: three heavy impacts, not six.
        Assert.Equal(3, g.Record.Count("haptic:Heavy"));
    }

    [Fact]
    public void A_gem_pays_one_and_clears_at_once_even_when_two_balls_strike_it_in_one_frame()
    {
        using var g = new GameFixture().Started();
        var gem = BaseManager.instance!.GemList[0].GetComponent<Gem>()!;
        int gemsBefore = SaveData.Gem;
        gem.Hit();
        // Read before any step: the first Hit itself closes the level to further calls and moves
        // the pattern on, which is what the second strike in the same frame runs into.
        Assert.False(g.Game.canAcceptCall);
        Assert.Equal(1, g.Levels.currentPatternNo);
        gem.Hit();
        g.World.Step();
        Assert.Equal(gemsBefore + 1, SaveData.Gem);
        Assert.False(gem.IsAlive);
    }

    [Fact]
    public void The_chest_wears_the_towers_first_two_disc_materials()
    {
        using var g = new GameFixture().Started();
        var chest = BaseManager.instance!.GemList[1].GetComponent<Gem>()!;
        var a = new Material("disc0", Colour.Red);
        var b = new Material("disc1", Colour.Blue);
        chest.AssignMat(new[] { a, b });
        // Assert.Same compares references, so the renderers must hold the very materials passed in
        // and not copies. The first goes to both skeleton parts, the second to the middle and
        // inside parts.
        Assert.Same(a, chest.DoorSkeleton!.GetComponent<MeshRenderer>()!.material);
        Assert.Same(a, chest.BodySkeleton!.GetComponent<MeshRenderer>()!.material);
        Assert.Same(b, chest.DoorMiddle!.GetComponent<MeshRenderer>()!.material);
        Assert.Same(b, chest.DoorInside!.GetComponent<MeshRenderer>()!.material);
        Assert.Same(b, chest.BodyMiddle!.GetComponent<MeshRenderer>()!.material);
        // A one-colour tower dresses the whole chest in it; a gem ignores the call.
        chest.AssignMat(new[] { b });
        // With an array of one, the parts that take the second material need a fallback, or the
        // call would read past the end.
        Assert.Same(b, chest.BodySkeleton!.GetComponent<MeshRenderer>()!.material);
        var gem = BaseManager.instance.GemList[0].GetComponent<Gem>()!;
        var own = gem.GetComponentInChildren<MeshRenderer>()!.material;
        gem.AssignMat(new[] { a, b });
        Assert.Same(own, gem.GetComponentInChildren<MeshRenderer>()!.material);
    }

    [Fact]
    public void The_rest_bob_loops_between_the_rest_and_half_a_unit_up()
    {
        using var g = new GameFixture().Started();
        var chest = BaseManager.instance!.GemList[1].GetComponent<Gem>()!;
        chest.StartPosAnim();
        // Each leg of the bob lasts a second: up at 1 s, back at 2 s. The 0.02 tolerance leaves
        // room for the fixed step not falling exactly on the turn.
        g.Seconds(1f);
        BaseLayoutTests.AssertNear(chest.UpperPos, chest.transform.localPosition, 0.02f);
        g.Seconds(1f);
        BaseLayoutTests.AssertNear(chest.defaultPos, chest.transform.localPosition, 0.02f);
    }
}
