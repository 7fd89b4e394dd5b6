/*
 * Exercises the menu on a running game: starting play, the settings panel, level buttons, gem
 * video, the two button layouts and the variant test button. Most tests start a fixture, press by
 * object name and compare what is shown with what is stored. Flags that choose the layout are set
 * before Started; a flag changed later needs EnableObj(true) before the menu shows it. The store
 * link, ApplicationIdentifier and HostSettings.Developer are static and outlive a fixture, so the
 * tests that set them put them back in a finally block.
 */
using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Storage;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Shooting;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Screens;

public class MenuTests
{
    private static string L(string key) => Loopvault.Services.LocalizationManager.Get(key);

    /// <summary>
    /// Play needs two things, the press and a tower that is fully out. After 0.5 s the tower is
    /// still rising, so the press is remembered and input starts by itself once isStackOut is true.
    /// </summary>
    [Fact]
    public void Every_level_starts_behind_the_menu_and_play_starts_input_once_the_tower_is_out()
    {
        using var g = new GameFixture().Started();
        Assert.True(g.IsShown("Menu"));
        Assert.Equal(L("LEVEL") + " 1", g.TextOf("LevelText"));
        g.Seconds(0.5f);
        Assert.False(ScreenDriver.InputRunning);

        // Pressed while the tower still rises: the menu goes, play waits for the tower.
        g.Click("PlayBtnObj");
        Assert.False(g.IsShown("Menu"));
        Assert.False(StackManager.instance!.isStackOut);
        Assert.False(ScreenDriver.InputRunning);
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 200));
        Assert.True(StackManager.instance.isStackOut);
        Assert.Contains("hidecrosspromo", g.Record.Calls);
    }

    /// <summary>
    /// A finger that stays down after pressing play must not count as a shot. Frame is used instead
    /// of Click because Click would also release.
    /// </summary>
    [Fact]
    public void The_play_press_that_hides_the_menu_does_not_fire()
    {
        using var g = new GameFixture().Started();
        g.Seconds(2.5f);
        var at = g.CentreOf("PlayBtnObj");
        // The menu is gone after this one frame with no release, so the button acts on the press
        // itself.
        g.Frame(true, at);
        Assert.False(g.IsShown("Menu"));
        // Still held on the spot where the button was, while the camera moves out and play starts.
        for (int i = 0; i < 300 && !ScreenDriver.InputRunning; i++) g.Frame(true, at);
        // The loop also ends after 300 frames, so this check tells a real start from a wait that
        // ran out.
        Assert.True(ScreenDriver.InputRunning);
        for (int i = 0; i < 30; i++) g.Frame(true, at);
        // The pointer still counts as over the UI although the button has vanished: the press
        // belongs to the UI until it is released, which keeps the ball counter at 0 for 30 frames
        // of held input.
        Assert.True(g.World.Input.IsPointerOverUi);
        Assert.Equal(0, BallsManager.instance!.counter);
        g.Frame(false, at);
    }

    /// <summary>
    /// A first start sets the flag to 1 and stores a date that can be parsed. With the flag already
    /// at 1, the stored text "earlier" survives, which shows that it is not written again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_start_stores_the_open_date_once(bool openedBefore)
    {
        using var g = new GameFixture(() =>
        {
            if (!openedBefore) return;
            SaveData.FirstTimeGameOpen = 1;
            SaveData.FirstDateTime = "earlier";
        }).Started();
        Assert.Equal(1, SaveData.FirstTimeGameOpen);
        if (openedBefore) Assert.Equal("earlier", SaveData.FirstDateTime);
        else Assert.True(DateTime.TryParse(SaveData.FirstDateTime, out _), SaveData.FirstDateTime);
    }

    /// <summary>
    /// Only a stored 1 means on. A press takes 1 to 0 and anything else, such as 0 or 5, to 1, and
    /// the cross is shown whenever the value is not 1.
    /// </summary>
    [Theory]
    [InlineData("SoundBtn", "VolumeCross", SaveData.SoundKey, 1, 0)]
    [InlineData("SoundBtn", "VolumeCross", SaveData.SoundKey, 0, 1)]
    [InlineData("SoundBtn", "VolumeCross", SaveData.SoundKey, 5, 1)]
    [InlineData("HapticBtn", "HapticCross", SaveData.HapticKey, 1, 0)]
    [InlineData("HapticBtn", "HapticCross", SaveData.HapticKey, 5, 1)]
    public void Sound_and_haptic_buttons_flip_their_switch_and_off_mark(string button, string mark, string key, int stored, int after)
    {
        using var g = new GameFixture(() => Prefs.Plain.SetInt(key, stored)).Started();
        g.Click("SettingsBtn");
        g.Seconds(0.5f);
        Assert.Equal(stored != 1, g.IsShown(mark));
        g.Click(button);
        Assert.Equal(after, Prefs.Plain.GetInt(key, -1));
        Assert.Equal(after != 1, g.IsShown(mark));
    }

    /// <summary>
    /// The presses go round 0, 100, 75, 50 and back to 0, where 0 is automatic. From 75 that gives
    /// 50, 0, 100. The stored 33 is labelled as automatic and goes on from there, so the first
    /// press gives 100.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 100, 75, 50, 0 })]
    [InlineData(75, new[] { 50, 0, 100 })]
    [InlineData(33, new[] { 100, 75 })]   // a stored value that is no choice reads as automatic
    public void Render_scale_button_steps_through_automatic_and_three_sizes_and_shows_the_choice(int stored, int[] after)
    {
        using var g = new GameFixture(() => Prefs.Plain.SetInt(RenderScale.ChoiceKey, stored)).Started();
        g.Click("SettingsBtn");
        g.Seconds(0.5f);
        var label = Menu.instance!.RenderScaleValue!;
        Assert.Equal(stored == 75 ? "75%" : LocalizationManager.Get("AUTO"), label.text);
        foreach (int choice in after)
        {
            g.Click("RenderScaleBtn");
            Assert.Equal(choice, Prefs.Plain.GetInt(RenderScale.ChoiceKey, -1));
            Assert.Equal(choice == 0 ? LocalizationManager.Get("AUTO") : choice + "%", label.text);
            // Choices are stored as percentages and used as fractions: 75 becomes 0.75, while 0
            // takes the value of RenderScale.Automatic.
            Assert.Equal(choice == 0 ? RenderScale.Automatic / 100f : choice / 100f, RenderScale.Current);
        }
        // The label checks compare with the same lookup, so they would pass even if the key had no
        // translation and came back as it is. This line rules that out.
        Assert.NotEqual("AUTO", LocalizationManager.Get("AUTO"));
    }

    /// <summary>
    /// Shown buttons are stacked 40 units apart and a hidden one takes no slot. The privacy button
    /// is hidden and keeps its old position, so the rate button comes third, at -120.
    /// </summary>
    [Fact]
    public void Settings_panel_stacks_its_shown_buttons_and_grows_them_one_after_another()
    {
        try
        {
            using var g = new GameFixture();
            // The shipped store-edition file has no real link yet, and the rate button shows only for one.
            Custom_IDN.GooglePlay_Store_Link = "https://play.google.com/store/apps/details?id=loopvault";
            // The link is set after the fixture is built and before the start, so it is in place
            // when the menu decides whether to show the rate button.
            g.Started();
            var panel = Menu.instance!.SettingsPanel!.transform;
            var privacy = panel.Find("GDPRBtnObj")!;
            var before = privacy.localPosition;
            Assert.False(privacy.gameObject.activeSelf);          // no consent needed for this player

            g.Click("SettingsBtn");
            Assert.Equal(new Vector3(0, -40, 0), panel.Find("SoundBtn")!.localPosition);
            Assert.Equal(new Vector3(0, -80, 0), panel.Find("HapticBtn")!.localPosition);
            Assert.Equal(before, privacy.localPosition);
            Assert.Equal(new Vector3(0, -120, 0), panel.Find("RateBtnObj")!.localPosition);
            // At 0.1 s the growth is caught in the middle: child 0 is past half size, child 1 has
            // barely begun and child 3 has not started.
            g.Seconds(0.1f);
            Assert.InRange(panel.GetChild(0).localScale.X, 0.5f, 0.99f);
            Assert.InRange(panel.GetChild(1).localScale.X, 0.01f, 0.4f);
            Assert.Equal(0f, panel.GetChild(3).localScale.X);       // starts after 0.24 s

            // Pressed again while they grow: closed and zeroed, but the running tweens go on.
            g.Click("SettingsBtn");
            Assert.False(panel.gameObject.activeSelf);
            g.Seconds(0.5f);
            Assert.Equal(Vector3.One, panel.GetChild(3).localScale);
            // They grew while hidden, so the next opening shows them at full size at once.
            g.Click("SettingsBtn");
            Assert.Equal(Vector3.One, panel.GetChild(3).localScale);
        }
        finally { Custom_IDN.GooglePlay_Store_Link = ""; }
    }

    /// <summary>
    /// While the panel is open, the shade takes each press outside it. A press on a button beside
    /// the panel only closes the panel, and that button's own action does not run.
    /// </summary>
    [Fact]
    public void An_open_settings_panel_is_modal_and_a_tap_beside_it_closes_it()
    {
        using var g = new GameFixture().Started();
        g.Click("SettingsBtn");
        g.Seconds(0.5f);
        Assert.True(g.IsShown("SettingsShade"));
        // Buttons drawn over the shade are closed off while it is open: a press there is a tap on the
        // shade, which closes the panel, and no popup opens over it.
        long gems = SaveData.Gem;
        // Each round needs an open panel, so the round ends by opening it again for the next
        // button. Popup, gem count and menu together show that the pressed button did nothing of
        // its own.
        foreach (var over in new[] { "HeartBtnObj", "GemsVideoBtn", "CharacterBtn" })
        {
            g.Click(over);
            g.Seconds(0.5f);
            Assert.False(Popup.instance!.gameObject.activeSelf, over);
            Assert.Equal(gems, SaveData.Gem);
            Assert.False(Menu.instance!.SettingsPanel!.activeSelf, over);
            Assert.True(g.IsShown("Menu"), over);
            g.Click("SettingsBtn");
            g.Seconds(0.5f);
        }
        g.Click("SoundBtn");                            // the panel's own buttons still answer
        // Sound goes from on to 0 here, and the second press below switches it back while the
        // panel stays open.
        Assert.Equal(0, SaveData.Sound);
        Assert.True(Menu.instance!.SettingsPanel!.activeSelf);
        g.Click("SoundBtn");
        g.Click("PlayBtnObj");                          // under the shade: closes the panel, does not play
        Assert.False(Menu.instance!.SettingsPanel!.activeSelf);
        Assert.False(g.IsShown("SettingsShade"));
        Assert.True(g.IsShown("Menu"));
        g.Click("SettingsBtn");
        // Called directly, so the shade cannot catch it: starting play has to close the panel by
        // itself.
        Menu.instance.PlayBtn();
        Assert.False(Menu.instance.SettingsPanel.activeSelf);
    }

    /// <summary>
    /// The button needs both the plain layout and the lives feature. The layout is fixed before the
    /// start, whereas the feature is set afterwards and applied by EnableObj(true).
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Lives_button_stands_at_y_minus_110_in_the_plain_layout_only(bool altLayout, bool livesFeature, bool shown)
    {
        using var g = new GameFixture();
        g.Game.isV110_PositionsOfButton = altLayout;
        g.Started();
        g.Game.isV17_IAPLives = livesFeature;
        Menu.instance!.EnableObj(true);
        var heart = Menu.instance.HeartBtnObj!;
        Assert.Equal(shown, heart.activeInHierarchy);
        if (shown) Assert.Equal(-110f, heart.transform.localPosition.Y);
        Assert.Equal(altLayout, g.IsShown("SettingsBtnAB"));
        Assert.Equal(!altLayout, g.IsShown("SettingsBtn"));
        // The desktop's own game service keeps the leaderboard button of the layout in use.
        Assert.Equal(!altLayout, g.IsShown("LeaderboardBtnObj"));
        Assert.Equal(altLayout, g.IsShown("LeaderboardBtnObjAB"));
    }

    /// <summary>
    /// The limit is inclusive: 499 shows nothing and 500 shows the mark. Dropping to 10 gems and
    /// enabling the menu again does not take a shown mark away.
    /// </summary>
    [Theory]
    [InlineData(false, 499, false)]
    [InlineData(false, 500, true)]
    [InlineData(true, 500, true)]
    public void Gem_notice_shows_from_500_gems_and_stays_when_they_drop(bool altLayout, int gems, bool shown)
    {
        using var g = new GameFixture(() => SaveData.Gem = gems);
        g.Game.isV110_PositionsOfButton = altLayout;
        g.Started();
        var mark = Menu.instance!.ExclimationObj!;
        // Each layout has a mark of its own, and ExclimationObj refers to the one of the layout in
        // use, so the object's name tells which was picked.
        Assert.Equal(altLayout ? "ExclamationMark" : "ExclimationObj", mark.name);
        Assert.Equal(shown, mark.activeInHierarchy);
        SaveData.Gem = 10;
        Menu.instance.EnableObj(true);
        Assert.Equal(shown, mark.activeInHierarchy);
    }

    /// <summary>
    /// At level 1 the left button does nothing, not even a restart, so Level_1 still counts one
    /// start. A real step stores the level and starts it behind the menu: 2 once, then 1 for the
    /// second time.
    /// </summary>
    [Fact]
    public void Level_buttons_step_the_level_never_below_1_and_keep_the_menu()
    {
        using var g = new GameFixture().Started();
        g.Click("LeftBtn");
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Equal(1, g.Record.Count("progression:Start:Level_1"));

        g.Click("RightBtn");
        Assert.Equal(2, SaveData.CurrentLevel);
        Assert.Equal(1, g.Record.Count("progression:Start:Level_2"));
        Assert.Equal(L("LEVEL") + " 2", g.TextOf("LevelText"));
        Assert.True(g.IsShown("Menu"));

        g.Click("LeftBtn");
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Equal(2, g.Record.Count("progression:Start:Level_1"));
        g.PlayFromMenu();
    }

    /// <summary>
    /// The video is asked for in both cases, but only a watched one pays: 120 + 50 = 170, otherwise
    /// 120 stays.
    /// </summary>
    [Theory]
    [InlineData(true, 170)]
    [InlineData(false, 120)]
    public void Gems_video_pays_50_gems_only_when_watched(bool watched, int gems)
    {
        using var g = new GameFixture(() => SaveData.Gem = 120).Started();
        g.Record.VideoReady = watched;
        g.Click("GemsVideoBtn");
        Assert.Contains("video", g.Record.Calls);
        Assert.Equal(gems, SaveData.Gem);
    }

    /// <summary>
    /// The button is hidden for no identifier and for the exact release one. The ".dev" ending is
    /// enough to count as another build.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("com.loopvault.game", false)]
    [InlineData("com.loopvault.game.dev", true)]
    public void Only_a_build_with_another_identifier_offers_the_variant_test_button(string? identifier, bool shown)
    {
        Menu.ApplicationIdentifier = identifier;
        try
        {
            using var g = new GameFixture().Started();
            Assert.Equal(shown, g.IsShown("ABTestBtn"));
        }
        finally { Menu.ApplicationIdentifier = null; }
    }

    /// <summary>
    /// Developer has to be set before the fixture is built, and ApplicationIdentifier is left unset
    /// so that the identifier comes from elsewhere. Opening the variant screen hides the cross
    /// promotion as its last recorded call.
    /// </summary>
    [Fact]
    public void The_developers_build_takes_its_identifier_from_the_store_edition_and_offers_the_variant_test_button()
    {
        Loopvault.Engine.Hosting.HostSettings.Developer = true;
        try
        {
            using var g = new GameFixture().Started();
            Assert.True(g.IsShown("ABTestBtn"));
            g.Click("ABTestBtn");
            Assert.True(g.IsShown("ABTestScreen"));
            Assert.Equal("hidecrosspromo", g.Record.Calls[^1]);
        }
        finally { Loopvault.Engine.Hosting.HostSettings.Developer = false; }
    }

    /// <summary>
    /// The wait of 1.05 s goes just past the second that the notice stays up. Its closing brings
    /// the cross promotion back, seen as the last recorded call.
    /// </summary>
    [Fact]
    public void Without_animal_characters_the_character_button_flashes_the_coming_soon_notice_for_a_second_over_the_menu()
    {
        using var g = new GameFixture().Started();
        g.Game.isV17_AnimalSkins = false;
        g.Click("CharacterBtn");
        Assert.True(g.IsShown("ComingSoonScreen"));
        Assert.True(g.IsShown("Menu"));
        g.Seconds(1.05f);
        Assert.False(g.IsShown("ComingSoonScreen"));
        Assert.Equal("crosspromo", g.Record.Calls[^1]);
    }
}
