/*
 * Runs the offer that opens after a failed level, on a whole game driven by GameFixture. Tests set
 * saved lives, video readiness and feature flags, play from the menu, fail the level, then click
 * or let seconds pass and check the saved values, the visible screens and the calls kept in
 * g.Record. The order of setup matters: stored values go in through the fixture's callback, and
 * flags are set after Started but before play, so both hold when the offer opens. The screens and
 * SaveData are reached through static members, so they belong to whichever fixture is running.
 */
using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine.Storage;
using Loopvault.Engine.Tweening;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Screens;

public class ContinueTests
{
    private static string L(string key) => Loopvault.Services.LocalizationManager.Get(key);

    /// <summary>
    /// Brings a game to the open offer. The caller owns the returned fixture and has to dispose it,
    /// hence the using var in the tests. VideoReady is set before the fail because the offer
    /// decides from it whether the video option is there at all.
    /// </summary>
    private static GameFixture Failed(int lives = 0, bool videoReady = false, Action<GameManager>? flags = null, long score = 0)
    {
        var g = new GameFixture(() => SaveData.Lives = lives).Started();
        g.Record.VideoReady = videoReady;
        flags?.Invoke(g.Game);
        g.PlayFromMenu();
        g.FailAndWaitForOffer(score);
        return g;
    }

    /// <summary>
    /// Looked up again at each use instead of being kept, so it follows the scene of the current
    /// fixture. It can be read only once a game has been built.
    /// </summary>
    private static CountinueScreen Offer => CountinueScreen.instance!;

    /// <summary>
    /// The stored best is text. A score of 1200 replaces 1000, while 1000 and 900 leave it alone.
    /// Text that is no number loses even to a score of 5, so "5" is shown and written back.
    /// </summary>
    [Theory]
    [InlineData(1200, "1000", "1200")]
    [InlineData(1000, "1000", "1000")]
    [InlineData(900, "1000", "1000")]
    [InlineData(5, "not a number", "5")]
    public void The_offer_shows_the_score_and_raises_the_best_to_it(long score, string stored, string best)
    {
        using var g = new GameFixture(() => Prefs.Plain.SetString(SaveData.BestScoreKey, stored)).Started();
        g.PlayFromMenu();
        g.FailAndWaitForOffer(score);
        Assert.Equal(score.ToString(), g.TextOf("scoreText"));
        Assert.Equal(L("BEST") + " : " + best, g.TextOf("BestScoreText"));
        Assert.Equal(best, Prefs.Plain.GetString(SaveData.BestScoreKey, ""));
    }

    /// <summary>
    /// With both options on offer the video stands at x -62 and the life at x 62. When the
    /// countdown ends, the video shrinks to nothing and the life moves to x 0 and grows to 1.3, but
    /// the offer stays open.
    /// </summary>
    [Fact]
    public void Two_lives_offer_both_options_and_after_the_countdown_only_the_life_which_resumes_play()
    {
        using var g = Failed(lives: 2, videoReady: true);
        var video = Offer.VideoAdObj!.transform;
        var lives = Offer.LivesObj!.transform;
        Assert.Equal(new Vector3(-62, -10, 0), video.localPosition);
        Assert.Equal(new Vector3(62, -10, 0), lives.localPosition);
        Assert.Equal("2", g.TextOf("HeartText"));
        Assert.Equal(L("USE") + "?", g.TextOf("UseText"));
        Assert.False(g.IsShown("BuyObj"));
        Assert.True(Tweens.IsTweening(Offer.HeartIcon[0].transform));

        // The countdown ends between the two waits: at 3.9 s nothing has changed yet, and at 4.4 s
        // the ring is empty and the options have finished moving.
        g.Seconds(3.9f);
        Assert.Equal(Vector3.One, video.localScale);
        g.Seconds(0.5f);
        Assert.Equal(0f, Offer.CircleFill!.fillAmount);
        Assert.Equal(Vector3.Zero, video.localScale);
        Assert.Equal(new Vector3(0, -10, 0), lives.localPosition);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1f), lives.localScale);

        // One press spends a life, 2 to 1, and resumes play. The heart's tween has to stop with
        // the screen, or it would go on running on a hidden object.
        g.Click("LivesObj");
        Assert.Equal(1, SaveData.Lives);
        Assert.False(g.IsShown("CountinueScreen"));
        Assert.True(g.Game.canAcceptCall);
        Assert.True(ScreenDriver.InputRunning);
        Assert.False(Tweens.IsTweening(Offer.HeartIcon[0].transform));
    }

    /// <summary>
    /// The flag takes the lives option away for a player with none, so the video starts out alone,
    /// centred and at scale 1.3. The 4.5 s wait goes past the end of the countdown, which here
    /// neither closes the offer nor changes the video.
    /// </summary>
    [Fact]
    public void Without_lives_and_with_no_buying_only_the_video_is_offered_and_the_countdown_changes_nothing()
    {
        using var g = Failed(videoReady: true, flags: game => game.isV110_NoBuyLivesCountinue = true);
        var video = Offer.VideoAdObj!.transform;
        Assert.False(g.IsShown("LivesObj"));
        Assert.Equal(0f, video.localPosition.X);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1f), video.localScale);
        g.Seconds(4.5f);
        Assert.True(g.IsShown("CountinueScreen"));
        Assert.Equal(new Vector3(1.3f, 1.3f, 1f), video.localScale);
        g.Click("VideoAdObj");
        Assert.True(ScreenDriver.InputRunning);
        Assert.Contains("custom:CountinueBtnPress", g.Record.Calls);
    }

    /// <summary>
    /// Lives go 0, 1, 0. The first press only asks for a video, the reward adds the life without
    /// closing the offer, and the second press spends it and resumes play.
    /// </summary>
    [Fact]
    public void Without_a_life_the_lives_option_earns_one_by_bridge_video_and_the_next_press_spends_it()
    {
        using var g = Failed();
        Assert.True(g.IsShown("BuyObj"));
        Assert.Equal(L("BUY") + "?", g.TextOf("BuyText"));
        g.Click("LivesObj");
        Assert.True(g.IsShown("CountinueScreen"));
        Assert.Equal(0, SaveData.Lives);
        AdsManagerInfo.Instance!.ReceiveVideoReward();     // the host reports the video watched
        Assert.Equal(1, SaveData.Lives);
        Assert.True(g.IsShown("BuyObj"));                   // the caption keeps the no-life state
        g.Click("LivesObj");
        Assert.Equal(0, SaveData.Lives);
        Assert.False(g.IsShown("CountinueScreen"));
        Assert.True(ScreenDriver.InputRunning);
    }

    /// <summary>
    /// The same press and reward as in the test above, but with isOpen false: lives stay at 0 and
    /// the offer stays open, so the player can still choose.
    /// </summary>
    [Fact]
    public void A_closed_bridge_pays_no_life()
    {
        using var g = Failed();
        AdsManagerInfo.Instance!.isOpen = false;
        g.Click("LivesObj");
        AdsManagerInfo.Instance.ReceiveVideoReward();
        Assert.Equal(0, SaveData.Lives);
        Assert.True(g.IsShown("CountinueScreen"));
    }

    /// <summary>
    /// The fail is made by hand because FailAndWaitForOffer waits for an offer, and this one is
    /// gone as soon as it opens.
    /// </summary>
    [Fact]
    public void Without_the_lives_feature_and_no_video_the_offer_gives_up_in_the_frame_it_opens()
    {
        using var g = new GameFixture().Started();
        g.Game.isV17_IAPLives = false;
        g.PlayFromMenu();
        g.Game.score = 77;
        g.Game.LevelFail();
        g.Seconds(1.95f);
        // Level_1 was started once behind the menu, so a second start shows that the level was
        // given up and set up again. The small limit of 10 keeps the give-up close to the opening.
        Assert.True(g.World.RunUntil(() => g.Record.Count("progression:Start:Level_1") == 2, 10));
        Assert.False(g.IsShown("CountinueScreen"));
        Assert.Equal(0, g.Game.score);
        Assert.Equal(77, SaveData.BestScore);                // recorded before the give-up reset it
        Assert.True(g.IsShown("Menu"));
    }

    /// <summary>
    /// With the lives feature off, the end of the countdown closes the offer instead of leaving a
    /// life to choose. It falls between 3.9 s and 4.1 s.
    /// </summary>
    [Fact]
    public void Without_the_lives_feature_the_countdown_running_out_gives_the_level_up()
    {
        using var g = Failed(videoReady: true, flags: game => game.isV17_IAPLives = false);
        Assert.False(g.IsShown("LivesObj"));
        g.Seconds(3.9f);
        Assert.True(g.IsShown("CountinueScreen"));
        g.Seconds(0.2f);
        Assert.False(g.IsShown("CountinueScreen"));
        Assert.True(g.IsShown("Menu"));
    }

    /// <summary>
    /// The count is compared with the one taken just before the click, as starting the game may
    /// already have asked for an interstitial. With isV17_FSAds on, giving up adds none.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Giving_up_replays_the_same_level_with_score_0_behind_the_menu(bool fullScreenAds, int interstitials)
    {
        using var g = Failed(score: 40, flags: game => game.isV17_FSAds = fullScreenAds);
        int before = g.Record.Count("interstitial");
        g.Click("CloseBtn");
        Assert.False(g.IsShown("CountinueScreen"));
        Assert.Equal(0, g.Game.score);
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Equal(2, g.Record.Count("progression:Start:Level_1"));
        Assert.Equal(0, g.Levels.currentPatternNo);
        Assert.True(g.IsShown("Menu"));
        Assert.Equal(interstitials, g.Record.Count("interstitial") - before);
        g.PlayFromMenu();
        Assert.True(g.Game.canAcceptCall);
    }

    /// <summary>
    /// The video is ready when the offer opens, so that its button exists, and is made to fail just
    /// before the press. AdShowSuccess is then called by hand as the late completion: it must not
    /// start input behind the menu.
    /// </summary>
    [Fact]
    public void A_failed_video_gives_up_and_a_late_completion_after_that_is_ignored()
    {
        using var g = Failed(videoReady: true);
        g.Record.VideoReady = false;
        g.Click("VideoAdObj");
        Assert.True(g.IsShown("Menu"));
        Assert.Equal(0, g.Game.score);
        Offer.AdShowSuccess(true);
        Assert.False(ScreenDriver.InputRunning);
        Assert.DoesNotContain("custom:CountinueBtnPress", g.Record.Calls);
    }

    /// <summary>
    /// The first offer ends with the life centred at scale 1.3 and the video at scale 0, so
    /// reopening has to put back sizes and places. The ring is compared to two decimals, which
    /// allows for a countdown that has just begun.
    /// </summary>
    [Fact]
    public void A_second_fail_after_a_continue_opens_a_fresh_offer()
    {
        using var g = Failed(lives: 2, videoReady: true);
        g.Seconds(4.5f);
        g.Click("LivesObj");
        g.FailAndWaitForOffer();
        Assert.Equal(1f, Offer.CircleFill!.fillAmount, 2);
        Assert.Equal(Vector3.One, Offer.LivesObj!.transform.localScale);
        Assert.Equal(Vector3.One, Offer.VideoAdObj!.transform.localScale);
        Assert.Equal(62f, Offer.LivesObj.transform.localPosition.X);
        Assert.Equal("1", g.TextOf("HeartText"));
    }
}
