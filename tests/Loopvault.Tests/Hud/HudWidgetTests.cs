/*
 * Checks the HUD's small widgets by starting the real game scene in a GameFixture, calling
 * HUD_Manager directly and reading back text, colours, scales and positions. A scene test builds
 * its own fixture and disposes it at the end, so it begins from a fresh HUD. Animations move only
 * when the test advances time with g.Seconds or g.World.Run, so a value read straight after a call
 * shows the first state of an animation, and a value read later shows its progress. The last test
 * needs no scene: it parses layout text and reads the log.
 */
using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.UI;
using Loopvault.Shooting;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Hud;

/// <summary>Score, gems, the fire-ball bar, the fever text and near-miss pop-ups in the real scene.</summary>
public class HudWidgetTests
{
    /// <summary>
    /// Looked up again on each use, so it follows the HUD of the fixture now running. A test must
    /// have started its fixture before it touches this.
    /// </summary>
    private static HUD_Manager Hud => HUD_Manager.instance!;

    [Fact]
    public void Score_and_gems_show_the_run_score_and_the_saved_balance()
    {
        using var g = new GameFixture().Started();
        // Larger than an int can hold (2147483647), so the label has to print the whole long
        // without cutting or shortening it.
        g.Game.score = 1234567890123;
        // The gem label takes its number from the saved "Gem" value and not from the game object,
        // so the balance must be stored before UpdateGemText.
        Prefs.SetInt("Gem", 356);

        Hud.UpdateScoreText();
        Hud.UpdateGemText();

        Assert.Equal("1234567890123", Hud.scoreText!.text);
        Assert.Equal("356", Hud.gemText!.text);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(9_999L)]
    [InlineData(10_000L)]
    [InlineData(10_001L)]
    [InlineData(long.MaxValue)]
    public void The_score_reads_its_decimal_text_and_pops_only_when_it_changes(long score)
    {
        using var g = new GameFixture().Started();
        var label = Hud.scoreText!;
        // None of the scores prints as "7", so the first update counts as a change even for score
        // 0. The second that follows lets any pop already running finish before the scale is
        // measured.
        label.text = "7";
        g.Seconds(1f);

        g.Game.score = score;
        Hud.UpdateScoreText();
        // Read with no frame in between: the pop enlarges the label within the call itself and
        // then shrinks it back over time.
        Assert.True(label.transform.localScale.X > 1f);
        Assert.True(label.Shows(score));
        // The neighbouring number must not match. Zero is compared with 1 to stay out of the
        // negatives, and long.MaxValue with the value just below it, which cannot overflow.
        Assert.False(label.Shows(score == 0 ? 1 : score - 1));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
        // A copy made before the text was read shows the same number.
        Hud.UpdateScoreText();
        var copy = GameObject.Instantiate(label.gameObject).GetComponent<Text>()!;
        Assert.Equal(label.text, copy.text);

        g.Seconds(1f);
        // The score is the same as before, so no pop may start. Had one started, the scale would
        // already be above 1 here, as it was after the first update.
        Hud.UpdateScoreText();
        Assert.Equal(1f, label.transform.localScale.X);
    }

    [Fact]
    public void Fire_ball_bar_slides_66_out_of_its_tucked_place_and_back_then_hides()
    {
        using var g = new GameFixture().Started();
        var bar = Hud.FireBallBarObj!;
        var d = Hud.DefaultPosFireBallBtn;
        Assert.False(bar.activeSelf);
        Assert.Equal(bar.transform.localPosition, d);
        // The image BallsManager works on must be the very component inside this bar, not a copy,
        // or its changes would not show on the button.
        Assert.Same(bar.transform.Find(HudContent.FireBallButtonName)!.gameObject.GetComponent<Image>(), BallsManager.instance!.FireBallBtnImage);

        Hud.SetFireBallBarObj(true);
        Assert.True(bar.activeSelf);
        g.Seconds(0.15f);
        float mid = bar.transform.localPosition.X;
        // The slide covers 66 units, so 20 to 46 is a band around its middle (33). It proves that
        // the bar moves gradually; by 0.35 s it must rest exactly at the full offset.
        Assert.InRange(mid, d.X + 20f, d.X + 46f);
        g.Seconds(0.2f);
        Assert.Equal(d + new Vector3(66f, 0f, 0f), bar.transform.localPosition);

        // Hiding half-way through a new show starts again from the shown place.
        Hud.SetFireBallBarObj(true);
        g.Seconds(0.1f);
        Hud.SetFireBallBarObj(false);
        // The hide does not start from where the half-finished show had got to: the bar jumps to
        // the full 66 offset within the call and slides back from there.
        Assert.Equal(d + new Vector3(66f, 0f, 0f), bar.transform.localPosition);
        g.Seconds(0.2f);
        // The bar has to stay active while it slides back, or the movement would not be seen. It
        // is still on after 0.2 s and switched off by 0.35 s, once it is back in place.
        Assert.True(bar.activeSelf);
        g.Seconds(0.15f);
        Assert.Equal(d, bar.transform.localPosition);
        Assert.False(bar.activeSelf);
    }

    [Fact]
    public void Fever_text_pulses_between_its_colours_while_shown()
    {
        using var g = new GameFixture().Started();
        var fever = Hud.FeverText!;
        // The two colours differ only in green, which runs from 1 to 0, so G alone tells how far
        // the pulse has got while R must stay at 1. They are set before the text is activated,
        // because the pulse starts from them.
        Hud.FeverTextStartColor = new Colour(1f, 1f, 0f);
        Hud.FeverTextEndColor = new Colour(1f, 0f, 0f);

        Hud.ActivateFeverText(true);
        Assert.True(fever.gameObject.activeSelf);
        Assert.Equal(new Colour(1f, 1f, 0f), fever.colour);
        g.Seconds(0.25f);
        Assert.InRange(fever.colour.G, 0.05f, 0.95f);
        Assert.InRange(fever.transform.localScale.X, 1.02f, 1.1f);
        g.Seconds(0.5f);
        // Yoyo: on its way back, still between the two colours.
        Assert.InRange(fever.colour.G, 0.05f, 0.95f);
        Assert.Equal(1f, fever.colour.R);

        Hud.ActivateFeverText(false);
        Assert.False(fever.gameObject.activeSelf);
        // A second start begins the pulse afresh.
        Hud.ActivateFeverText(true);
        // Colour and scale are back at their start within the call, so nothing of the interrupted
        // pulse carries over.
        Assert.Equal(new Colour(1f, 1f, 0f), fever.colour);
        Assert.Equal(Vector3.One, fever.transform.localScale);
    }

    [Fact]
    public void Near_miss_pop_ups_that_would_overlap_stack_upward_and_the_first_keeps_the_hud_spot()
    {
        using var g = new GameFixture().Started();
        // Lists the pop-ups now on show, in child order. Pooled ones that wait inactive and ones
        // about to be destroyed are left out.
        List<Transform> Popups() => Enumerable.Range(0, Hud.transform.childCount).Select(i => Hud.transform.GetChild(i))
            .Where(t => t.gameObject.GetComponent<NearMissEffect>() != null && !t.gameObject.IsDestroying && t.gameObject.activeSelf).ToList();
        // Lowest and highest y of a pop-up's two texts, in the HUD's frame.
        (float low, float high) Span(Transform p) => (
            p.gameObject.GetComponentsInChildren<Text>().Min(t => p.localPosition.Y + t.transform.localPosition.Y - t.gameObject.GetComponent<UiRect>()!.size.Y / 2),
            p.gameObject.GetComponentsInChildren<Text>().Max(t => p.localPosition.Y + t.transform.localPosition.Y + t.gameObject.GetComponent<UiRect>()!.size.Y / 2));

        // Counts active and inactive pop-ups alike. The same total at the end of the test shows
        // that the bursts reused the pool instead of adding to it.
        int Made() => Enumerable.Range(0, Hud.transform.childCount).Count(i => Hud.transform.GetChild(i).gameObject.GetComponent<NearMissEffect>() != null);
        // The level's build made the pop-ups a burst can show; play only reuses them.
        Assert.Equal(HUD_Manager.MaxStackedNearMiss, Made());

        // The two world positions differ, yet both pop-ups must stand at x 0: the stack is placed
        // by the HUD, not by where the near miss happened.
        for (int i = 0; i < 2; i++) Hud.GenerateNearMissObj(new Vector3(5f - i, -2f, 9f), 30);
        var popups = Popups();
        Assert.Equal(2, popups.Count);
        Assert.Equal(new Vector3(0f, 80f, 0f), popups[0].localPosition);
        Assert.All(popups, p =>
        {
            Assert.Equal(0f, p.localPosition.X);
            // The span helper adds text offsets without scaling them, so its numbers hold only
            // while a pop-up's scale is one.
            Assert.Equal(Vector3.One, p.localScale);
            Assert.True(p.gameObject.activeInHierarchy);
        });
        for (int a = 0; a < popups.Count; a++)
            for (int b = a + 1; b < popups.Count; b++)
            {
                var (al, ah) = Span(popups[a]);
                var (bl, bh) = Span(popups[b]);
                // Two spans are apart when one ends at or below the start of the other; edges that
                // just touch are allowed.
                Assert.True(ah <= bl || bh <= al, $"pop-ups {a} and {b} overlap: {al}..{ah} and {bl}..{bh}");
                Assert.True(popups[b].localPosition.Y > popups[a].localPosition.Y); // stacked upward
            }

        // While they rise and fade, none runs into another.
        for (int step = 0; step < 100; step++)
        {
            // Adds four more at steps 0, 6, 12 and 18, so that new pop-ups arrive while older ones
            // are still moving.
            if (step % 6 == 0 && step < 24) Hud.GenerateNearMissObj(Vector3.Zero, 30);
            g.World.Run(1);
            // Each text is measured on its own, and only while its alpha is above 0.3: nearly
            // faded texts may cross. Texts of the same pop-up are not compared with each other.
            var spans = Popups().SelectMany(p => p.gameObject.GetComponentsInChildren<Text>().Where(t => t.colour.A > 0.3f).Select(t =>
            {
                float c = p.localPosition.Y + t.transform.localPosition.Y, h = t.gameObject.GetComponent<UiRect>()!.size.Y / 2;
                return (popup: p, low: c - h, high: c + h);
            })).ToList();
            foreach (var a in spans)
                foreach (var b in spans)
                    Assert.False(a.popup != b.popup && a.low < b.high && b.low < a.high, $"step {step}: texts of two pop-ups overlap: {string.Join(" ", spans.Select(x => (x.popup.localPosition.Y, x.low, x.high)))}");
        }
        g.Seconds(1.6f);

        // A burst keeps a bounded stack: the oldest makes room.
        for (int i = 0; i < 6; i++) Hud.GenerateNearMissObj(Vector3.Zero, 30);
        g.World.Run(1);
        Assert.InRange(Popups().Count, 2, HUD_Manager.MaxStackedNearMiss);
        Assert.All(Popups(), p => Assert.True(Span(p).high <= Hud.NearMissStackTop, "stacked past the top of the stack"));

        // Once they are gone the spot is free again.
        g.Seconds(1.6f);
        Assert.Empty(Popups());
        Hud.GenerateNearMissObj(Vector3.Zero, 30);
        Assert.Equal(new Vector3(0f, 80f, 0f), Popups().Single().localPosition);
        Assert.Equal(HUD_Manager.MaxStackedNearMiss, Made());
    }

    [Fact]
    public void The_shipped_layout_reads_cleanly_and_a_broken_one_falls_back_with_a_line()
    {
        // Emptied first so that the check sees only lines written by this load; the search for
        // "hud" ignores case.
        Log.ClearRecent();
        var shipped = HudSettings.Load();
        Assert.DoesNotContain(Log.Recent, l => l.Contains("hud", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(5, shipped.dots.count);

        // Four ways to be wrong: cut-off JSON, an unknown key, an array at the root and text where
        // a number belongs. Each must be logged under the given file name and give default
        // settings instead of an exception.
        foreach (var bad in new[] { "{ \"designScale\": ", "{ \"levelLable\": {} }", "[1, 2]", "{ \"dots\": { \"count\": \"five\" } }" })
        {
            Log.ClearRecent();
            var s = HudSettings.Parse(bad, "hud/hud.json");
            Assert.Contains(Log.Recent, l => l.StartsWith("hud/hud.json: not a valid HUD layout", StringComparison.Ordinal));
            Assert.Equal(new HudSettings().designScale, s.designScale);
        }

        Log.ClearRecent();
        // Five hex digits make no colour, so the fallback passed in comes back and the log quotes
        // the rejected text.
        Assert.Equal(Colour.White, HudSettings.ParseColour("#12345", Colour.White, "gem"));
        Assert.Contains(Log.Recent, l => l.Contains("\"#12345\"", StringComparison.Ordinal));
    }
}
