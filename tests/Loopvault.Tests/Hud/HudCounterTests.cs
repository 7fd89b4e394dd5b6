using Loopvault.Arena;
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Screens;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Hud;

/// <summary>The dots and the hit counter, in the real scene run headless.</summary>
public class HudCounterTests
{
    private static HUD_Manager Hud => HUD_Manager.instance!;

    /// <summary>A level plan of <paramref name="discs"/> with the usual rewards (1 each, 20 on the last), sub-level <paramref name="current"/> playing.</summary>
    private static void Plan(GameFixture g, int current, params int[] discs)
    {
        var levels = g.Levels;
        levels.subLevelCount = discs.Length;
        levels.HitValuesArray = discs.ToArray();
        levels.RewardHitValuesArray = discs.Select((_, i) => i == discs.Length - 1 ? 20 : 1).ToArray();
        levels.currentPatternNo = current;
    }

    [Theory]
    [InlineData(2, new[] { -7.5f, 7.5f })]
    [InlineData(3, new[] { -15f, 0f, 15f })]
    [InlineData(4, new[] { -22.5f, -7.5f, 7.5f, 22.5f })]
    [InlineData(5, new[] { -30f, -15f, 0f, 15f, 30f })]
    public void Dots_are_centred_15_apart_and_unused_ones_leave_the_screen(int subLevels, float[] xs)
    {
        using var g = new GameFixture().Started();
        Plan(g, 0, Enumerable.Repeat(10, subLevels).ToArray());
        Hud.CreateDots();

        Assert.Equal(5, Hud.DotsList.Count);
        for (int i = 0; i < Hud.DotsList.Count; i++)
        {
            var p = Hud.DotsList[i].transform.localPosition;
            Assert.Equal(i < subLevels ? xs[i] : 2048f, p.X);
            Assert.Equal(0f, p.Y);
        }
    }

    [Fact]
    public void Three_sub_levels_with_the_second_current_light_two_dots_and_fade_the_third()
    {
        using var g = new GameFixture().Started();
        var u = Colour.FromBytes(255, 170, 40, 230);
        ColorManager.instance!.CurrentColorObj.UIColor1 = u;
        Plan(g, 1, 40, 40, 40);
        var bases = BaseManager.instance!.BaseArray;
        foreach (var b in bases) b.HitText!.text = "7";

        Hud.CreateDots();
        Hud.SetHitCountValues();

        Assert.Equal(new[] { -15f, 0f, 15f, 2048f, 2048f }, Hud.DotsList.Select(d => d.transform.localPosition.X));
        var colours = Hud.DotsList.Select(d => d.GetComponent<Image>()!.colour).ToArray();
        Assert.Equal(u, colours[0]);
        Assert.Equal(u, colours[1]);
        Assert.Equal(u.WithAlpha(128f / 255f), colours[2]);
        // The used bases' counters start from zero; the others keep what they had.
        Assert.Equal(new[] { "0", "0", "0", "7", "7" }, bases.Select(b => b.HitText!.text));
        Assert.Equal(41, Hud.hitCount);
        Assert.Equal(1, Hud.rewardHitCount);
        Assert.Equal("关卡 1", Hud.LevelNumberText!.text);
    }

    [Fact]
    public void Forty_disc_sub_level_counts_up_to_41_in_about_two_seconds_then_stops_the_rings_after_40_hits()
    {
        using var g = new GameFixture().Started();
        Plan(g, 0, 40, 44);
        Hud.SetHitCountValues();
        var label = BaseManager.instance!.BaseArray[0].HitText!;

        // The tower starts to rise: the label counts 0, 1, ... 41 on its own timer.
        Hud.StartHitLabelAnim(40);
        var shown = new List<int> { int.Parse(label.text) };
        int framesTo41 = -1;
        for (int f = 1; f <= 180; f++)
        {
            g.World.Step();
            int v = int.Parse(label.text);
            if (v != shown[^1]) shown.Add(v);
            if (v == 41 && framesTo41 < 0) framesTo41 = f;
        }
        Assert.Equal(Enumerable.Range(0, 42), shown);
        Assert.InRange(framesTo41 / 60f, 1.9f, 2.2f);

        var volume = BaseManager.instance.BaseArray[0].StaticCollider!.gameObject;
        var stops = HitAndCountStops(g, volume, Enumerable.Repeat(1, 41), label, out var labels);
        Assert.Equal(new[] { 40 }, stops);
        Assert.Equal("1", labels[39]);
        Assert.Equal("0", labels[40]);
        Assert.Equal(0, Hud.GetHitCount());
    }

    public static TheoryData<int[], int, int[], int, string> Sequences => new()
    {
        // last sub-level of 30 discs: the chest's 20 hits remain when the rings stop
        { new[] { 12, 30 }, 1, Enumerable.Repeat(1, 50).ToArray(), 30, "20" },
        // a fire ball takes the last three discs at once and meets the reward count in one step
        { new[] { 5, 9 }, 0, new[] { 1, 1, 3, 1 }, 3, "1" },
        // five at once from a full fire ball, twice
        { new[] { 10, 9 }, 0, new[] { 5, 5, 1 }, 2, "1" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Rings_stop_once_when_only_the_reward_hits_remain(int[] discs, int current, int[] hits, int stopAfter, string labelAtStop)
    {
        using var g = new GameFixture().Started();
        Plan(g, current, discs);
        g.Game.StartSubLevel();
        var b = BaseManager.instance!.BaseArray[current];

        var stops = HitAndCountStops(g, b.StaticCollider!.gameObject, hits, b.HitText!, out var labels);

        Assert.Equal(new[] { stopAfter }, stops);
        Assert.Equal(labelAtStop, labels[stopAfter - 1]);
    }

    /// <summary>
    /// Lands the hits one by one (one frame apart) and returns after which hits (1-based) the flow
    /// controller stopped the rings, seen as the base's "Base" volume switching off; it is re-armed
    /// after each stop so that a second call would show.
    /// </summary>
    private static List<int> HitAndCountStops(GameFixture g, GameObject volume, IEnumerable<int> hits, Text label, out List<string> labels)
    {
        var stops = new List<int>();
        labels = new List<string>();
        Assert.True(volume.activeSelf);
        int n = 0;
        foreach (int h in hits)
        {
            n++;
            Hud.BallHit(h);
            labels.Add(label.text);
            if (!volume.activeSelf) { stops.Add(n); volume.SetActive(true); }
            g.World.Step();
        }
        return stops;
    }

    [Fact]
    public void The_counter_survives_a_fail_and_the_continue_supplies_what_is_left()
    {
        using var g = new GameFixture().Started();
        Plan(g, 0, 40, 44);
        g.Game.StartSubLevel();
        g.Seconds(3.5f); // the old tower sank, the new one rose and its count-up is done
        for (int i = 0; i < 15; i++) Hud.BallHit(1);

        g.Game.LevelFail();
        g.Seconds(2.5f);
        g.Game.ContinueGame();

        Assert.Equal(26, Hud.GetHitCount());
        Assert.Equal("26", BaseManager.instance!.BaseArray[0].HitText!.text);
    }

    [Fact]
    public void Only_the_current_base_shows_its_counter_and_only_in_play()
    {
        using var g = new GameFixture().Started();
        Plan(g, 1, 20, 30, 40);
        Hud.SetHitCountValues();
        bool[] Shown() => BaseManager.instance!.BaseArray.Select(b => Holder(b.HitText!).activeSelf).ToArray();

        // The menu pose hides it, however the count-up goes on.
        g.World.Run(30);
        Assert.True(Menu.instance!.gameObject.activeInHierarchy);
        Assert.Equal(new[] { false, false, false, false, false }, Shown());

        Menu.instance.EnableObj(false);
        g.World.Run(1);
        Assert.Equal(new[] { false, true, false, false, false }, Shown());

        Menu.instance.EnableObj(true);
        g.World.Run(1);
        Assert.DoesNotContain(true, Shown());
    }

    private static GameObject Holder(Text t)
    {
        for (var x = t.transform; x != null; x = x.parent)
            if (x.gameObject.GetComponent<Canvas>() != null) return x.gameObject;
        return t.gameObject;
    }
}
