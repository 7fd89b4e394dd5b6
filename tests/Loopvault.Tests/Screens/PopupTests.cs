/*
 * Opens the popup as the lives offer and as the boss notice and checks what its buttons do.
 * Pressing buy only asks for a video; the life is paid when ReceiveVideoReward is called, which
 * the tests do in place of the host.
 */
using Loopvault.Core;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Screens;

public class PopupTests
{
    private static string L(string key) => Loopvault.Services.LocalizationManager.Get(key);

    [Fact]
    public void The_heart_opens_the_lives_offer_over_the_menu_which_it_keeps_from_being_pressed()
    {
        using var g = new GameFixture().Started();
        // Taken while the button is still free. The raw frames below press that point, so the
        // press lands on whatever is on top, and the menu staying open shows that the popup took
        // it.
        var play = g.CentreOf("PlayBtnObj");
        g.Click("HeartBtnObj");
        Assert.True(g.IsShown("BuyLivesObj"));
        Assert.False(g.IsShown("ReadyBossObj"));
        Assert.Equal(L("BUY") + " 1", g.TextOf("BuyLivesText"));
        Assert.Equal("hidecrosspromo", g.Record.Calls[^1]);
        g.Frame(true, play);
        g.Frame(false, play);
        Assert.True(g.IsShown("Menu"));
    }

    [Fact]
    public void Buying_a_life_waits_for_the_bridge_video_and_cancel_pays_nothing()
    {
        using var g = new GameFixture().Started();
        g.Click("HeartBtnObj");
        g.Click("BuyLivesText");
        Assert.True(g.IsShown("Popup"));
        AdsManagerInfo.Instance!.ReceiveVideoReward();
        Assert.Equal(1, SaveData.Lives);
        Assert.False(g.IsShown("Popup"));
        // The heart's number is refreshed in a frame of the game, so one step is needed after the
        // reward before reading it.
        g.World.Step();
        Assert.Equal("1", g.TextOf("HeartCountText"));

        g.Click("HeartBtnObj");
        g.Click("BuyLivesText");
        g.Click("CancelBtn");
        Assert.False(g.IsShown("Popup"));
        AdsManagerInfo.Instance.ReceiveVideoReward();   // a late reward still pays, as the host reported it
        Assert.Equal(2, SaveData.Lives);
    }

    /// <summary>
    /// The notice is opened directly instead of playing up to a boss level. The count before the
    /// press isolates the one interstitial that the button adds.
    /// </summary>
    [Fact]
    public void The_boss_notice_closes_on_its_button_and_asks_for_an_interstitial()
    {
        using var g = new GameFixture().Started();
        Popup.instance!.EnableObj(true, Popup.PopUpEnum.ReadyForBossLevel);
        Assert.True(g.IsShown("ReadyBossObj"));
        Assert.False(g.IsShown("BuyLivesObj"));
        int before = g.Record.Count("interstitial");
        g.Click("OkBtn");
        Assert.False(g.IsShown("Popup"));
        Assert.Equal(before + 1, g.Record.Count("interstitial"));
    }
}
