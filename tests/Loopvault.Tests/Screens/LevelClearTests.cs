/*
 * Checks the screen that follows a cleared level: its texts, the saved level and what its two
 * buttons lead to. ClearLevel1 takes a started game through both sub-levels, and the tests then
 * press a button and look at the menu, the level and the ads asked for. The saved level is raised
 * when the screen opens, so the buttons only set up a level that is already stored. Smaller cases
 * call Caption or EnableLevelClearScreeen directly.
 */
using Loopvault.Core;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Screens;

public class LevelClearTests
{
    private static string L(string key) => Loopvault.Services.LocalizationManager.Get(key);

    /// <summary>Plays both sub-levels of level 1 from the menu and waits for the level-clear screen.</summary>
    private static void ClearLevel1(GameFixture g, long score)
    {
        // The second SubLevelClear may come only once the character stands on base 1 and input
        // runs, hence the two waits. The score is set right before it, so play on the way cannot
        // change it. Each wait has a limit and a message naming the stage that failed.
        g.PlayFromMenu();
        g.Game.SubLevelClear();
        Assert.True(g.World.RunUntil(() => g.Game.canAcceptCall, 900), "the character never reached base 1");
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 900), "input never started on base 1");
        g.Game.score = score;
        g.Game.SubLevelClear();
        Assert.True(g.World.RunUntil(() => g.IsShown("LevelClearScreen"), 90), "the level-clear screen never opened");
    }

    [Theory]
    [InlineData("NextLevelBtn")]
    [InlineData("MainMenuBtn")]
    public void A_cleared_level_shows_its_screen_and_either_button_brings_the_next_level_behind_the_menu(string button)
    {
        using var g = new GameFixture().Started();
        ClearLevel1(g, 320);
        // The localised caption holds a 10 as the place of the level number, so the expected text
        // swaps it for 1.
        Assert.Equal(L("LEVELCLEARED").Replace("10", "1"), g.TextOf("LevelClearText"));
        Assert.Equal("320", g.TextOf("scoreText"));
        Assert.Equal(L("BEST") + " : 320", g.TextOf("BestScoreText"));
        Assert.Equal(2, SaveData.CurrentLevel);
        Assert.True(g.IsShown("LeaderboardBtn"));   // the desktop's own game service keeps a leaderboard
        Assert.False(g.IsShown("Menu"));

        int interstitials = g.Record.Count("interstitial");
        g.Click(button);
        Assert.False(g.IsShown("LevelClearScreen"));
        Assert.True(g.IsShown("Menu"));
        Assert.Equal(L("LEVEL") + " 2", g.TextOf("LevelText"));
        Assert.Equal(1, g.Record.Count("progression:Start:Level_2"));
        Assert.Equal(0, g.Levels.currentPatternNo);
        Assert.Equal(interstitials + 1, g.Record.Count("interstitial"));
        Assert.NotNull(AdsManagerInfo.Instance!.onRewardedSuccessful);   // the bridge's interstitial was asked for too
        Assert.Equal(320, g.Game.score);                                  // the run score carries over

        g.PlayFromMenu();
        Assert.Equal(2, SaveData.CurrentLevel);
    }

    /// <summary>
    /// The flag is set before the level is cleared. The callback is emptied just before the click,
    /// so finding it filled afterwards proves that this press asked the bridge.
    /// </summary>
    [Fact]
    public void With_full_screen_ads_the_buttons_ask_only_the_bridge_for_an_interstitial()
    {
        using var g = new GameFixture().Started();
        g.Game.isV17_FSAds = true;
        ClearLevel1(g, 10);
        Popup.instance!.DisableObj();      // the boss notice of base 1
        AdsManagerInfo.Instance!.onRewardedSuccessful = null;
        int interstitials = g.Record.Count("interstitial");
        g.Click("NextLevelBtn");
        Assert.Equal(interstitials, g.Record.Count("interstitial"));
        Assert.NotNull(AdsManagerInfo.Instance.onRewardedSuccessful);
    }

    /// <summary>
    /// Replacement works on the text alone: "10 / 10" with level 12 gives "12 / 12", and a caption
    /// without a 10 comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("LEVEL 10 CLEARED!", 7, "LEVEL 7 CLEARED!")]
    [InlineData("第10关 通过！", 7, "第7关 通过！")]
    [InlineData("10 / 10", 12, "12 / 12")]
    [InlineData("WELL DONE", 7, "WELL DONE")]
    public void The_caption_names_the_cleared_level_in_place_of_every_10(string localised, int level, string shown)
    {
        Assert.Equal(shown, LevelClearScreen.Caption(localised, level));
    }

    /// <summary>
    /// Opening the screen both writes the caption and raises the level. Starting at 7, the text has
    /// to say 7 while 8 is stored; raising first would name a level not yet played.
    /// </summary>
    [Fact]
    public void The_screen_names_the_level_before_it_is_raised()
    {
        using var g = new GameFixture(() => SaveData.CurrentLevel = 7).Started();
        g.Game.EnableLevelClearScreeen();
        Assert.Equal("第 7 关 通关！", g.TextOf("LevelClearText"));
        Assert.Equal(8, SaveData.CurrentLevel);
    }
}
