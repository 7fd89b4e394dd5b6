/*
 * Checks which button the autoplayer presses on the level-clear and continue screens, and when.
 * Each test hangs a small canvas of named buttons under a real screen component, calls Start to
 * add the player, and only then shows the screen, because screens hide themselves on their first
 * frame. Run then advances the frames, and the result is read twice: from the click counts kept by
 * the buttons and from the player's own list of taps. Buttons that should end the screen switch it
 * off in their click action, which leaves nothing to tap again.
 */
using System.Numerics;
using Loopvault.Core;
using Loopvault.DevTools;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.UI;
using Loopvault.Screens;

namespace Loopvault.Tests.Autoplay;

/// <summary>The autoplayer taps screen buttons through the interface's pointer pass, as a player's finger would.</summary>
public class AutoplayScreenTests
{
    /// <summary>
    /// Buttons and a click counter on a canvas that is a child of the screen's object, so switching
    /// the screen on or off takes the buttons with it.
    /// </summary>
    private sealed class Screen
    {
        public readonly Canvas canvas;
        public readonly Dictionary<string, int> clicks = new();

        public Screen(Component owner)
        {
            canvas = new GameObject("Canvas", owner.transform).AddComponent<Canvas>();
            // A backdrop that takes hits everywhere, so only a press on a button does anything.
            var back = new GameObject("Backdrop", canvas.transform);
            // Added before any button, so the backdrop is the first sibling and the buttons lie
            // over it.
            back.AddComponent<UiRect>().Stretch();
            back.AddComponent<Image>().colour = new Colour(0f, 0f, 0f, 0.5f);
        }

        public Button Add(string name, Vector2 at, Action? onClick = null)
        {
            var go = new GameObject(name, canvas.transform);
            go.AddComponent<UiRect>().size = new Vector2(360, 160);
            go.transform.localPosition = new Vector3(at, 0f);
            go.AddComponent<Image>().colour = Colour.White;
            var label = new GameObject("Label", go.transform);
            label.AddComponent<UiRect>().Stretch();
            label.AddComponent<Text>().text = name;
            var b = go.AddComponent<Button>();
            // Starting at zero lets a test read the count of a button that was not pressed without
            // a missing-key exception.
            clicks[name] = 0;
            // The click is counted before the action runs, so it is recorded even though the
            // action may switch the screen off.
            b.onClick.AddListener(() => { clicks[name]++; onClick?.Invoke(); });
            return b;
        }
    }

    /// <summary>
    /// Call it after the screen is built and before it is shown. Saved values such as Lives belong
    /// after it, because it changes the store, and AutoPlayer.instance is there to be set up once
    /// it returns.
    /// </summary>
    private static FrameDriver Start(World world)
    {
        Prefs.UseMemory();
        // The screen size is static and could be left over from another test; the layout and the
        // pointer positions depend on it.
        Camera.ScreenSize = new Vector2(1080, 1920);
        AutoPlayer.Add();
        var driver = new FrameDriver(world);
        driver.Step(); // the screens hide themselves on their first frame
        return driver;
    }

    private static void Run(FrameDriver driver, int steps) { for (int i = 0; i < steps; i++) driver.Step(); }

    [Fact]
    public void The_level_clear_screen_gets_one_tap_on_its_next_level_button_once_it_has_settled()
    {
        using var world = new World();
        var clear = new GameObject("LevelClearScreen").AddComponent<LevelClearScreen>();
        var screen = new Screen(clear);
        screen.Add("RateBtn", new Vector2(0, 300));
        screen.Add("NextLevelBtn", new Vector2(0, -300), () => clear.gameObject.SetActive(false));
        var driver = Start(world);
        // Has to follow the first step; shown any earlier, the screen would hide itself again.
        clear.gameObject.SetActive(true);

        // Twenty frames are too few for the screen to settle; the 200 that follow leave ample time
        // for a second tap, which would show as a count of 2.
        Run(driver, 20);
        Assert.Equal(0, screen.clicks["NextLevelBtn"]); // still popping in
        Run(driver, 200);
        Assert.Equal(1, screen.clicks["NextLevelBtn"]);
        Assert.Equal(0, screen.clicks["RateBtn"]);
        // The player's own record must agree with the buttons: a single entry, with no attempt on
        // RateBtn.
        Assert.Equal(new[] { "NextLevelBtn" }, AutoPlayer.instance!.Screens.Taps);
        // The screen is gone: the finger is lifted.
        Assert.False(world.Input.PointerHeld);
    }

    /// <summary>
    /// The rows give the order of choice: a life if there is one, then the video, then giving up.
    /// The limit on continues comes before both, so in the last row three lives and a video change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(2, true, 2, "LivesObj")]
    [InlineData(1, false, 2, "LivesObj")]
    [InlineData(0, true, 2, "VideoAdObj")]
    [InlineData(0, false, 2, "CloseBtn")]   // the video option was withdrawn (shrunk to nothing)
    [InlineData(3, true, 0, "CloseBtn")]    // continues used up in this level: give up
    public void At_the_continue_offer_it_spends_a_life_or_watches_the_video_and_otherwise_gives_up(int lives, bool video, int continues, string expected)
    {
        using var world = new World();
        var offer = new GameObject("CountinueScreen").AddComponent<CountinueScreen>();
        var screen = new Screen(offer);
        offer.VideoAdObj = screen.Add("VideoAdObj", new Vector2(-200, 0), () => offer.gameObject.SetActive(false)).gameObject;
        offer.LivesObj = screen.Add("LivesObj", new Vector2(200, 0), () => offer.gameObject.SetActive(false)).gameObject;
        screen.Add("CloseBtn", new Vector2(0, -400), () => offer.gameObject.SetActive(false));
        // The object stays active at zero scale, so the player must judge by size and not just by
        // the active flag.
        if (!video) offer.VideoAdObj.transform.localScale = Vector3.Zero;
        var driver = Start(world);
        // Set after Start, which adds the player, and before the offer appears, so the choice is
        // made with these values.
        AutoPlayer.instance!.Screens.continuesPerLevel = continues;
        SaveData.Lives = lives;
        offer.gameObject.SetActive(true);

        Run(driver, 200);
        // Comparing the whole list also rules out a tap on another button before the expected one.
        Assert.Equal(new[] { expected }, AutoPlayer.instance!.Screens.Taps);
        Assert.Equal(1, screen.clicks[expected]);
    }

    [Fact]
    public void A_button_covered_by_a_popup_is_not_pressed_until_the_popup_is_gone()
    {
        using var world = new World();
        var clear = new GameObject("LevelClearScreen").AddComponent<LevelClearScreen>();
        var screen = new Screen(clear);
        screen.Add("NextLevelBtn", new Vector2(0, -300), () => clear.gameObject.SetActive(false));
        var cover = new GameObject("Cover").AddComponent<Canvas>();
        // The higher sorting order puts the sheet over the button's canvas, so the sheet takes the
        // pointer there.
        cover.sortingOrder = 10;
        var sheet = new GameObject("Sheet", cover.transform);
        sheet.AddComponent<UiRect>().Stretch();
        sheet.AddComponent<Image>().colour = Colour.White;
        var driver = Start(world);
        clear.gameObject.SetActive(true);

        Run(driver, 120);
        Assert.Equal(0, screen.clicks["NextLevelBtn"]);
        // Nothing but the cover changes, so the tap that follows shows the player was still
        // waiting and had not given the button up.
        cover.gameObject.SetActive(false);
        Run(driver, 120);
        Assert.Equal(1, screen.clicks["NextLevelBtn"]);
    }
}
