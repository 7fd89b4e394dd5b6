using System.Numerics;
using Loopvault.Core;
using Loopvault.Desktop;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Screens;
using Loopvault.Shooting;
using Loopvault.Tests.Core;
using Loopvault.Tests.Screens;

namespace Loopvault.Tests.Desktop;

/// <summary>Keys and pads on the real game headless: the focus, presses, back and pause.</summary>
public sealed class ControlsTests
{
    /// <summary>One step as the window host runs it: keys and pads have spoken, then the pointer and the interface.</summary>
    internal static void Frame(GameFixture g, DesktopControls c)
    {
        c.ApplyPointer(false, Vector2.Zero, Camera.ScreenSize);
        g.Ui().ProcessPointer();
        g.World.Step();
        // The window's painter lays out and keeps the focus on something pressable.
        g.Ui().Build();
        g.Ui().Navigation.Refresh();
    }

    internal static void Frames(GameFixture g, DesktopControls c, int n)
    {
        for (int i = 0; i < n; i++) Frame(g, c);
    }

    private static string? Focused(GameFixture g) => g.Ui().Navigation.Target?.name;

    private static GameFixture Menu()
    {
        var g = new GameFixture().Started();
        g.Seconds(1.2f); // the menu's buttons have popped in
        return g;
    }

    [Fact]
    public void Menu_focus_shows_on_play_moves_by_direction_and_presses_play()
    {
        using var g = Menu();
        var c = new DesktopControls(g.World);
        Assert.Null(Focused(g));

        c.Navigate(UiMove.Down);                       // the first move only shows the focus
        Assert.Equal("PlayBtnObj", Focused(g));
        c.Navigate(UiMove.Left);
        Assert.Equal("CharacterBtn", Focused(g));
        c.Navigate(UiMove.Left);                       // nothing further left: stays
        Assert.Equal("CharacterBtn", Focused(g));
        c.Navigate(UiMove.Right);
        c.Navigate(UiMove.Right);
        Assert.Equal("GemsVideoBtn", Focused(g));
        c.Navigate(UiMove.Next);                       // Tab wraps round in reading order
        Assert.NotEqual("GemsVideoBtn", Focused(g));

        c.PointerUsed();                               // the mouse hides it
        Assert.Null(Focused(g));
        c.PressDown(fromPad: false);                   // a press while hidden only shows it again
        Assert.Equal("PlayBtnObj", Focused(g));
        Assert.True(Loopvault.Screens.Menu.instance!.gameObject.activeSelf);

        c.PressDown(fromPad: false);
        Frame(g, c);
        c.PressUp(fromPad: false);
        Frame(g, c);
        Assert.False(Loopvault.Screens.Menu.instance!.gameObject.activeSelf);
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 900), "play never started");
        Frame(g, c);
        Assert.Null(Focused(g));                       // nothing to press during play
    }

    [Fact]
    public void Open_panels_and_popups_keep_the_focus_and_back_closes_the_top_one()
    {
        using var g = Menu();
        var c = new DesktopControls(g.World);
        var nav = g.Ui().Navigation;

        g.Click("SettingsBtn");
        g.Seconds(1f);
        g.Ui().Build();
        var pressable = nav.Pressable().Select(o => o.name).ToList();
        Assert.Contains("SoundBtn", pressable);
        Assert.Contains("QualityBtn", pressable);
        Assert.DoesNotContain("PlayBtnObj", pressable);     // under the panel's shade, as for the pointer
        Assert.DoesNotContain("SettingsShade", pressable);  // pressed by back only
        c.Back();
        Assert.False(Loopvault.Screens.Menu.instance!.SettingsPanel!.activeSelf);

        Loopvault.Screens.Menu.instance!.HeartBtn();
        g.Seconds(1f);
        g.Ui().Build();
        pressable = nav.Pressable().Select(o => o.name).ToList();
        Assert.Equal(new[] { "BuyLivesText", "CancelBtn" }, pressable.OrderBy(n => n));
        c.Navigate(UiMove.Down);
        Assert.Equal("BuyLivesText", Focused(g));
        c.Back();
        Assert.False(g.IsShown("Popup"));
        Assert.False(PauseScreen.instance!.isPaused);      // back on the menu never pauses
    }

    [Fact]
    public void On_the_character_screen_left_and_right_step_the_strip_and_back_returns_to_the_menu()
    {
        using var g = Menu();
        var c = new DesktopControls(g.World);
        Loopvault.Screens.Menu.instance!.BallSkinBtn();
        g.Seconds(1f);
        var sel = CannonSelectionScreen.instance!;
        Assert.True(sel.gameObject.activeInHierarchy);
        var before = sel.curr_CannonElement;
        c.Navigate(UiMove.Down);                         // shows the focus on the screen's buttons
        var focused = Focused(g);
        Assert.NotNull(focused);
        c.Navigate(UiMove.Right);                        // steps the strip; the focus stays
        Frames(g, c, 60);
        Assert.NotSame(before, sel.curr_CannonElement);
        Assert.Equal(focused, Focused(g));
        c.Back();
        Frames(g, c, 30);
        Assert.False(sel.gameObject.activeInHierarchy);
        Assert.True(Loopvault.Screens.Menu.instance!.CanvasObj!.activeInHierarchy);
    }

    [Fact]
    public void Back_at_the_continue_offer_gives_up_and_the_menu_returns()
    {
        using var g = Menu();
        var c = new DesktopControls(g.World);
        g.PlayFromMenu();
        g.FailAndWaitForOffer(score: 40);
        g.Seconds(0.6f);
        c.Navigate(UiMove.Up);
        Assert.NotNull(Focused(g));
        c.Back();
        Frames(g, c, 3);
        Assert.False(g.IsShown("CountinueScreen"));
        Assert.True(Loopvault.Screens.Menu.instance!.gameObject.activeSelf);
        Assert.Equal(0, g.Game.score);
    }

    [Fact]
    public void Pause_stops_the_world_and_resumes_by_back_p_or_the_overlay()
    {
        using var play = new Shooting.Play();
        var g = play.Game;
        var c = new DesktopControls(g.World);
        var pause = PauseScreen.instance!;

        c.Back();                                           // Escape in play pauses
        Assert.True(pause.isPaused);
        Assert.True(g.World.Paused);
        int frame = Time.frameCount, fired = play.Balls.counter;
        c.SetKeyFire(true);
        Frames(g, c, 30);
        Assert.Equal(frame, Time.frameCount);               // nothing moves under the overlay
        Assert.Equal(fired, play.Balls.counter);
        c.SetKeyFire(false);
        Assert.Equal(ScreenTexts.Of("RESUME"), g.TextOf("ResumeBtn"));   // the overlay's labels are read while paused

        c.Navigate(UiMove.Down);
        Assert.Equal("ResumeBtn", Focused(g));
        c.Back();                                           // Escape again resumes
        Assert.False(pause.isPaused);
        Assert.False(g.World.Paused);

        c.TogglePause();
        Assert.True(pause.isPaused);
        c.TogglePause();
        Assert.False(pause.isPaused);

        c.FocusLost();                                      // the window lost focus
        Assert.True(pause.isPaused);
        c.Navigate(UiMove.Down);
        c.Navigate(UiMove.Down);
        Assert.Equal("PauseMenuBtn", Focused(g));
        g.Game.score = 70;
        c.PressDown(fromPad: true);
        Frame(g, c);
        c.PressUp(fromPad: true);
        Frames(g, c, 3);
        Assert.False(pause.isPaused);
        Assert.True(Loopvault.Screens.Menu.instance!.gameObject.activeSelf);
        Assert.Equal(0, g.Game.score);
        Assert.Null(play.Balls.thisUpdate);                 // no firing from the menu

        c.TogglePause();                                    // the menu is not play
        Assert.False(pause.isPaused);
    }

    [Fact]
    public void Held_keys_and_pads_fire_like_a_held_pointer_and_m_mutes()
    {
        using var play = new Shooting.Play();
        var g = play.Game;
        var c = new DesktopControls(g.World);
        c.PressDown(fromPad: true);                         // nothing to press in play: the pad's south fires
        Frames(g, c, 40);
        Assert.True(play.Balls.counter > 2, $"{play.Balls.counter} balls fired");
        c.PressUp(fromPad: true);
        Frames(g, c, 5);
        int fired = play.Balls.counter;
        Frames(g, c, 30);
        Assert.Equal(fired, play.Balls.counter);

        c.SetTriggerFire(true);
        Frames(g, c, 30);
        Assert.True(play.Balls.counter > fired);
        c.SetTriggerFire(false);

        Assert.Equal(1, SaveData.Sound);
        c.Mute();
        Assert.Equal(0, SaveData.Sound);
        c.Mute();
        Assert.Equal(1, SaveData.Sound);
    }
}
