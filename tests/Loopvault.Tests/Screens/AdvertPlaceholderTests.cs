/*
 * Plays the advert flows of the desktop edition through the real screens, using GameFixture to
 * click buttons and let game time pass. Desktop starts a game whose SDK is the offline one, and
 * after the start the placeholder SDK answers in its place. A rewarded video pays when its bar
 * fills, at about 2.5 s, and an interstitial has closed by 2.1 s. The tests wait just past those
 * times, then check visibility, rewards and log lines. Pacing and the advert switch are static
 * settings on Custom_IDN.
 */
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Platform;
using Loopvault.Screens;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Screens;

/// <summary>The desktop edition: no advert network, so the placeholder plays the rewarded videos.</summary>
public class AdvertPlaceholderTests
{
    /// <summary>
    /// The offline SDK is set in the fixture's setup callback, ahead of Started, so the start-up
    /// code finds it and can put the placeholder in its place. The optional action runs right after
    /// it.
    /// </summary>
    private static GameFixture Desktop(Action? before = null) =>
        new GameFixture(() => { Monetisation.Sdk = new OfflineMonetisation(); before?.Invoke(); }).Started();

    [Fact]
    public void The_gems_video_shows_the_placeholder_which_pays_when_its_bar_is_full_and_not_when_skipped()
    {
        using var g = Desktop();
        Assert.IsType<PlaceholderMonetisation>(Monetisation.Sdk);
        Assert.True(Monetisation.Sdk.IsRewardedVideoAvailable());

        g.Click("GemsVideoBtn");
        Assert.True(g.IsShown("AdvertPlaceholder"));
        g.Seconds(1.2f);
        // Halfway, give or take: 1.2 s of a bar lasting between 2 and 3 s. No gems may be paid
        // yet.
        Assert.InRange(AdvertPlaceholder.instance!.ProgressFill!.fillAmount, 0.4f, 0.6f);
        Assert.Equal(0, SaveData.Gem);
        g.Seconds(1.4f);
        Assert.False(g.IsShown("AdvertPlaceholder"));
        Assert.Equal(50, SaveData.Gem);

        g.Click("GemsVideoBtn");
        g.Click("SkipBtn");
        Assert.False(g.IsShown("AdvertPlaceholder"));
        // Waits longer than a whole video, so a payment still pending after the skip would show
        // up.
        g.Seconds(3f);
        Assert.Equal(50, SaveData.Gem);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_continue_offer_the_countdown_waits_while_the_video_plays(bool watched)
    {
        using var g = Desktop();
        g.PlayFromMenu();
        g.FailAndWaitForOffer(score: 90);
        g.Seconds(1f);
        g.Click("VideoAdObj");
        // Read once the video is already up. The exact match two seconds later shows that the
        // countdown stands still behind it.
        float fill = CountinueScreen.instance!.CircleFill!.fillAmount;
        g.Seconds(2f);
        Assert.Equal(fill, CountinueScreen.instance.CircleFill.fillAmount);
        if (!watched) g.Click("SkipBtn");
        else g.Seconds(0.6f);
        // Either way the offer closes. Watching to the end (2 s + 0.6 s) resumes play with the
        // score of 90, while skipping ends the run, with score 0 and the menu shown.
        Assert.False(g.IsShown("CountinueScreen"));
        Assert.Equal(watched, ScreenDriver.InputRunning);
        Assert.Equal(watched ? 90 : 0, g.Game.score);
        Assert.Equal(!watched, g.IsShown("Menu"));
    }

    [Fact]
    public void The_loopback_host_plays_the_lives_buttons_interstitial_then_the_bridge_video_for_a_life()
    {
        using var g = Desktop();
        g.Click("HeartBtnObj");
        Assert.Equal(AdvertPlaceholder.Kind.Interstitial, AdvertPlaceholder.instance!.playing);
        Assert.True(g.IsShown("AdvertPlaceholder"));
        // The interstitial must be gone before the next click, which starts a video of the other
        // kind.
        g.Seconds(2.1f);
        Assert.False(g.IsShown("AdvertPlaceholder"));
        g.Click("BuyLivesText");
        Assert.Equal(AdvertPlaceholder.Kind.RewardedVideo, AdvertPlaceholder.instance.playing);
        Assert.True(g.IsShown("AdvertPlaceholder"));
        // The life is granted when the video has run its full length, and the popup closes with
        // it.
        g.Seconds(2.6f);
        Assert.Equal(1, SaveData.Lives);
        Assert.False(g.IsShown("Popup"));
    }

    [Fact]
    public void An_interstitial_plays_the_placeholder_and_completes_once_it_closes_paced_by_the_editions_settings()
    {
        using var g = Desktop();
        Assert.False(g.IsShown("AdvertPlaceholder"));
        g.Game.ShowInterstitial();
        Assert.Equal(AdvertPlaceholder.Kind.Interstitial, AdvertPlaceholder.instance!.playing);
        Assert.Equal(Loopvault.Services.LocalizationManager.Get("ADINTERSTITIAL"), AdvertPlaceholder.instance.Title!.text);
        // The completion line is logged when the advert closes, not when it opens.
        Assert.False(Log.Contains("Interstitial Displayed"));
        g.Seconds(2.1f);
        Assert.False(g.IsShown("AdvertPlaceholder"));
        Assert.Single(Log.Recent, l => l == "Interstitial Displayed");

        // Time-based pacing: nothing more until game_time_for_ad seconds have passed, from either channel.
        g.Game.ShowInterstitial();
        // The second channel shares the same pacing, so the host refuses this request and logs it
        // as unsuccessful.
        Loopvault.Services.AdsManagerInfo.Instance!.AddInsertScreenAds(() => { });
        Assert.False(g.IsShown("AdvertPlaceholder"));
        Assert.True(Log.Contains("Host reports command 9 unsuccessful"));
        // Shortens the gap to 3 s, so that 3.1 s of play is enough for the next interstitial.
        Loopvault.Services.Custom_IDN.game_time_for_ad = 3;
        g.Seconds(3.1f);
        g.Game.ShowInterstitial();
        Assert.True(g.IsShown("AdvertPlaceholder"));
        g.Click("SkipBtn");
        // A skipped interstitial also counts as completed, which makes two lines in total.
        Assert.Equal(2, Log.Recent.Count(l => l == "Interstitial Displayed"));

        // Adverts off: none at all.
        Loopvault.Services.Custom_IDN.is_add = 0;
        // Waits out the pacing again, so the advert switch is what holds this one back.
        g.Seconds(3.1f);
        g.Game.ShowInterstitial();
        Assert.False(g.IsShown("AdvertPlaceholder"));
        // Static settings outlive the fixture, so they are set to 1 and 500 for the tests that
        // follow.
        Loopvault.Services.Custom_IDN.is_add = 1;
        Loopvault.Services.Custom_IDN.game_time_for_ad = 500;
    }

    [Fact]
    public void The_banner_shows_a_second_after_start_and_the_cross_promotion_stands_beside_the_menu_only()
    {
        using var g = Desktop();
        Assert.True(g.IsShown("CrossPromoObj"));
        // The cross-promotion is there at once, while the banner needs its second of game time.
        Assert.False(g.IsShown("BannerObj"));
        g.Seconds(1f);
        Assert.True(g.IsShown("BannerObj"));
        Assert.True(Log.Contains("Banner Displayed"));
        g.PlayFromMenu();
        Assert.False(g.IsShown("CrossPromoObj"));
        Assert.True(g.IsShown("BannerObj"));
        g.FailAndWaitForOffer();
        g.Seconds(0.5f);
        // Turning down the offer leads back to the menu, and the cross-promotion returns with it.
        g.Click("CloseBtn");
        Assert.True(g.IsShown("Menu"));
        Assert.True(g.IsShown("CrossPromoObj"));
    }
}
