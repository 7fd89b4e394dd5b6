/*
 * Drives character selection through clicks, keys, wheel and drags, then reads the outcome from
 * SaveData, TankAnimation and the recorded calls. The usual path is Open from the menu, StepTo
 * along the strip, then SelectBtnObj, which shakes, unlocks or chooses depending on the entry's
 * state. An entry's myNumber ties things together: it is its place on the strip, its index in the
 * character list and its key in the save. The helpers read static instances, so they need a
 * started fixture. The cover flow test builds a bare world instead, and the last test leaves the
 * tapping to the built-in player.
 */
using System.Numerics;
using Loopvault.Character;
using Loopvault.Core;
using Loopvault.DevTools;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Input;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Screens;

/// <summary>Character selection on the real scene, driven through its buttons.</summary>
public class SelectionTests
{
    /// <summary>
    /// Looks the instance up on each use, so it follows the fixture of the running test and keeps
    /// no screen from an earlier one.
    /// </summary>
    private static CannonSelectionScreen Screen => CannonSelectionScreen.instance!;

    /// <summary>
    /// Names in strip order. StepTo compares an index in this array with myNumber, which works only
    /// while entries are numbered by position.
    /// </summary>
    private static string[] StripNames() => Screen.CannonElementsArray.Select(e => e.tankElement!.myName).ToArray();

    /// <summary>Opens the screen from the menu's character button and lets it centre.</summary>
    private static void Open(GameFixture g)
    {
        g.Click("CharacterBtn");
        Assert.True(g.IsShown("CannonSelectionScreen"));
        Assert.False(g.IsShown("CanvasObj"));
        g.Seconds(0.1f);
    }

    /// <summary>Steps the strip to the entry with that character's name with the arrow button, as a player would.</summary>
    private static CannonElement_Selection StepTo(GameFixture g, string name)
    {
        // IndexOf gives -1 for an unknown name, which would send the loop below pressing PrevBtn,
        // so it is ruled out first.
        int target = Array.IndexOf(StripNames(), name);
        Assert.True(target >= 0, $"no {name} on the strip");
        // The direction is worked out again before each press. The guard of 20 presses ends the
        // loop if the arrows stop working, and the assertion after it then fails where the test
        // would otherwise hang; it also limits how far away a target may be.
        for (int guard = 0; guard < 20 && Screen.curr_CannonElement!.myNumber != target; guard++)
        {
            g.Click(Screen.curr_CannonElement.myNumber < target ? "NextBtn" : "PrevBtn");
            g.Seconds(0.05f);
        }
        Assert.Equal(target, Screen.curr_CannonElement!.myNumber);
        return Screen.curr_CannonElement;
    }

    /// <summary>
    /// Uses activeInHierarchy, so an object that is switched on under a hidden parent counts as not
    /// shown, as does a missing one.
    /// </summary>
    private static bool Shows(GameObject? go) => go != null && go.activeInHierarchy;

    [Fact]
    public void The_strip_has_every_character_and_a_first_animal_unlocks_within_ten_levels()
    {
        using var g = new GameFixture().Started();
        var entries = Screen.CannonElementsArray;
        Assert.True(entries.Length >= 12);
        Assert.Equal(TankAnimation.instance!.AllTankArray.Select(t => t.myName), StripNames());
        // Names must be unique because StepTo finds its target by name and would stop at the first
        // of two equal ones.
        Assert.Equal(entries.Length, StripNames().Distinct().Count());
        // Level locks use the level text, so they unlock by themselves.
        Assert.All(entries.Where(e => e.lockBase == CannonElement_Selection.LockBased.AchievementBased),
            e => Assert.Equal(CannonElement_Selection.LevelAchievement, e.AchvmentArrayNumber));
        // A lock with value v still holds at level v and opens at v + 1, hence the added 1. A
        // lowest value of 9 gives level 10, the latest that passes.
        int firstByLevel = entries.Where(e => e.lockBase == CannonElement_Selection.LockBased.AchievementBased).Min(e => e.AchvmentValue) + 1;
        Assert.True(firstByLevel <= 10, $"the first level unlock comes at level {firstByLevel}");
    }

    [Fact]
    public void A_level_locked_character_unlocks_when_the_menu_shows_after_its_level_is_passed_and_the_screen_opens_on_it()
    {
        using var g = new GameFixture().Started();
        // Takes the level lock with the lowest value, so the test does not depend on which
        // character that is.
        var chick = Screen.CannonElementsArray.Where(e => e.lockBase == CannonElement_Selection.LockBased.AchievementBased).MinBy(e => e.AchvmentValue)!;
        int n = chick.myNumber;

        // At the level of its value it stays locked.
        SaveData.CurrentLevel = chick.AchvmentValue;
        // The lock is evaluated when the menu is shown, not when the level is stored, so the menu
        // is shown again after each change of CurrentLevel.
        Menu.instance!.EnableObj(true);
        Assert.Equal(0, SaveData.GetUnlockCannon(n));
        Open(g);
        Assert.Equal(0, Screen.curr_CannonElement!.myNumber);
        var shown = StepTo(g, chick.tankElement!.myName);
        Assert.True(Shows(Screen.Lock));
        Assert.Equal(Screen.LockText(shown), Screen.AchivementText!.text);
        Assert.Contains(chick.AchvmentValue.ToString(System.Globalization.CultureInfo.InvariantCulture), Screen.AchivementText.text);
        // The value is cut out before searching for a leftover 10. Without that, a lock whose own
        // value is 10 or 100 would fail although its text is right.
        Assert.DoesNotContain("10", Screen.AchivementText.text.Replace(chick.AchvmentValue.ToString(System.Globalization.CultureInfo.InvariantCulture), ""));
        // Pressing the button on a lock only shakes.
        g.Click("SelectBtnObj");
        Assert.True(Screen.shakeCamera!.canShake);
        Assert.Equal(0, SaveData.GetUnlockCannon(n));
        g.Click("BackBtnObj");
        Assert.True(g.IsShown("CanvasObj"));

        // One level later the menu's next showing unlocks it; the next opening centres on it although the cannon is chosen.
        SaveData.CurrentLevel = chick.AchvmentValue + 1;
        Menu.instance.EnableObj(true);
        Assert.Equal(1, SaveData.GetUnlockCannon(n));
        Assert.True(chick.isRecentlyUnlocked);
        Open(g);
        Assert.Same(chick, Screen.curr_CannonElement);
        Assert.True(Shows(Screen.Select));
        Assert.True(Shows(Screen.ExplainObj));
    }

    /// <summary>
    /// Row 0 sets the balance to exactly the price, which must be enough and leave 0. Row -1 sets
    /// it one gem short, which must leave price - 1 and no unlock.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_gem_unlock_takes_exactly_the_price_or_only_shakes_when_the_balance_is_short(int extra)
    {
        using var g = new GameFixture().Started();
        Open(g);
        var pony = StepTo(g, "Pony");
        int price = pony.GemCount;
        SaveData.Gem = price + extra;
        Assert.True(Shows(Screen.Gem));
        Assert.Equal("X " + price, Screen.GemText!.text);

        g.Click("SelectBtnObj");
        Assert.True(g.IsShown("CannonSelectionScreen"));
        if (extra >= 0)
        {
            Assert.Equal(0, SaveData.Gem);
            // Buying already stores the pony's number as selected, yet CurrentTank stays on the
            // cannon until a second press, so the two are checked separately.
            Assert.Equal(pony.myNumber, SaveData.SelectedCannon);
            Assert.Equal(1, SaveData.GetUnlockCannon(pony.myNumber));
            Assert.True(Shows(Screen.Select) && Shows(Screen.ExplainObj));
            Assert.False(Shows(Screen.Gem));
            Assert.Equal("0", Screen.TotalGemText!.text);
            Assert.Contains("design:Pony_unlocked", g.Record.Calls);
            // The play character changes only when the player chooses.
            Assert.Equal("Cannon", TankAnimation.instance!.CurrentTank!.myName);
            Assert.Equal(LocalizationManager.Get("SELECT"), Screen.SelectCaption!.text);
        }
        else
        {
            Assert.True(Screen.shakeCamera!.canShake);
            Assert.Equal(price - 1, SaveData.Gem);
            Assert.Equal(0, SaveData.SelectedCannon);
            Assert.Equal(0, SaveData.GetUnlockCannon(pony.myNumber));
            Assert.True(Shows(Screen.Gem));
            Assert.DoesNotContain("design:Pony_unlocked", g.Record.Calls);
        }
    }

    [Fact]
    public void Choosing_stores_the_choice_closes_the_screen_and_the_next_level_is_played_with_it()
    {
        using var g = new GameFixture().Started();
        // Has to cover the frog's price, or the first press would only shake and the second could
        // not choose.
        SaveData.Gem = 1000;
        Open(g);
        var frog = StepTo(g, "Frog");
        g.Click("SelectBtnObj");   // unlock
        g.Click("SelectBtnObj");   // choose
        Assert.False(g.IsShown("CannonSelectionScreen"));
        Assert.True(g.IsShown("Menu") && g.IsShown("CanvasObj"));
        Assert.Equal(frog.myNumber, SaveData.SelectedCannon);
        Assert.Equal(1, SaveData.GetSelectedOnce(frog.myNumber));
        Assert.Contains("design:Frog_selected", g.Record.Calls);
        // Position matters here: the cross promotion must be the last recorded call, after the
        // selection event.
        Assert.Equal("crosspromo", g.Record.Calls[^1]);
        Assert.Equal("Frog", TankAnimation.instance!.CurrentTank!.myName);
        Assert.True(TankAnimation.instance.CurrentTank.gameObject.activeSelf);
        Open(g);
        Assert.Same(frog, Screen.curr_CannonElement);
        Assert.Equal(LocalizationManager.Get("SELECTED"), Screen.SelectCaption!.text);
        g.Click("BackBtnObj");

        // The chosen character plays the level and its clear is reported under its name.
        g.PlayFromMenu();
        Assert.Equal("Frog", TankAnimation.instance.CurrentTank.myName);
        g.Game.LevelClear();
        Assert.Contains("design:Frog", g.Record.Calls);
        // Starting another level must keep the chosen character and not fall back to the first.
        g.Game.StartNewLevel();
        Assert.Equal("Frog", TankAnimation.instance.CurrentTank.myName);
    }

    /// <summary>
    /// The second row sets both whale and pig and expects the whale, which fixes the precedence
    /// between them. With no flag set the cannon stays first.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, "Pig")]
    [InlineData(true, true, false, "Whale")]
    [InlineData(false, false, false, "Cannon")]
    public void The_strip_is_reordered_like_the_character_list(bool whale, bool pig, bool pony, string first)
    {
        using var g = new GameFixture();
        // The flags are set between creating and starting the fixture, because the order is
        // settled during the start.
        g.Game.isV18_WhaleDefault = whale;
        g.Game.isV18_PigDefault = pig;
        g.Game.isV18_PonyDefault = pony;
        g.Started();
        Assert.Equal(first, StripNames()[0]);
        Assert.Equal(TankAnimation.instance!.AllTankArray.Select(t => t.myName), StripNames());
        // Numbers must run from 0 without gaps after reordering, so they describe the new position
        // and not the old one.
        Assert.Equal(Enumerable.Range(0, StripNames().Length), Screen.CannonElementsArray.Select(e => e.myNumber));
        // Character 0 is owned from the start, whoever it is; the special-package cannon is owned without a stored key.
        Open(g);
        Assert.Equal(first, Screen.curr_CannonElement!.tankElement!.myName);
        Assert.True(Shows(Screen.Select));
        var cannon = StepTo(g, "Cannon");
        Assert.True(Shows(Screen.Select));
        // In the last row the cannon is itself number 0, so the check is left out there; in the
        // others it shows as owned while its stored unlock is still 0.
        if (cannon.myNumber != 0) Assert.Equal(0, SaveData.GetUnlockCannon(cannon.myNumber));
    }

    [Fact]
    public void The_strip_steps_with_the_arrow_keys_and_the_wheel_and_snaps_after_a_drag()
    {
        using var g = new GameFixture().Started();
        Open(g);
        g.World.Input.PressKey(InputKey.Right);
        g.Seconds(0.05f);
        Assert.Equal(1, Screen.curr_CannonElement!.myNumber);
        // A negative wheel step moves forward, here from 1 to 2.
        g.World.Input.AddWheel(-1f);
        g.Seconds(0.05f);
        Assert.Equal(2, Screen.curr_CannonElement.myNumber);
        // Two presses queued before the same wait move the strip by one entry only, from 2 to 1
        // and not to 0.
        g.World.Input.PressKey(InputKey.Left);
        g.World.Input.PressKey(InputKey.Left);
        g.Seconds(0.05f);
        Assert.Equal(1, Screen.curr_CannonElement.myNumber);
        // Lets the strip come to rest first, since Click measures the neighbour's position once
        // and presses there.
        g.Seconds(1f);

        // A tap on the smaller neighbour brings it to the centre.
        g.Click(Screen.CannonElementsArray[2].gameObject.name);
        g.Seconds(1f);
        Assert.Equal(2, Screen.curr_CannonElement.myNumber);
        g.Click("PrevBtn");
        g.Seconds(1f);

        // A drag to the left by about two cells settles on the entry nearest to the centre.
        var panel = Screen.centerOnChild!.transform.parent!.gameObject.GetComponent<ClipPanel>()!;
        float before = panel.clipOffset.X;
        var at = g.CentreOf("StripArea");
        g.Ui().Build();
        // CellStep is in strip units and the pointer moves in screen pixels, so the step is
        // divided by the units per pixel.
        float cellPixels = CannonSelectionScreen.CellStep / panel.unitsPerPixel;
        g.Frame(true, at);
        // The pointer travels 2.1 cells in ten equal moves. From entry 1 that leaves the centre
        // near 3.1, so the strip settles on 3, and the offset ends exactly two cells on because
        // the extra 0.1 is snapped away. The release repeats the last position and adds no
        // movement.
        for (int i = 1; i <= 10; i++) g.Frame(true, at - new Vector2(cellPixels * 2.1f * i / 10f, 0f));
        g.Frame(false, at - new Vector2(cellPixels * 2.1f, 0f));
        g.Seconds(1.5f);
        Assert.Equal(3, Screen.curr_CannonElement.myNumber);
        Assert.Equal(before + 2 * CannonSelectionScreen.CellStep, panel.clipOffset.X, 0.01f);
        // Only the centred entry is full size; neighbours a cell away are at 0.4.
        Assert.Equal(1f, Screen.CannonElementsArray[3].transform.localScale.X, 1e-4f);
        Assert.Equal(0.4f, Screen.CannonElementsArray[2].transform.localScale.X, 1e-4f);
    }

    [Fact]
    public void Every_10_of_a_lock_text_becomes_the_level_value()
    {
        using var g = new GameFixture().Started();
        // The text holds 10 twice, so replacing only the first would fail. The key array is cut to
        // this one key, which index 0 then selects.
        LocalizationManager.instance!.localizedText["TWICE"] = "第 10 关，再来 10 次";
        Screen.AchivementTextKeysArray = new[] { "TWICE" };
        var e = Screen.CannonElementsArray[1];
        e.AchvmentArrayNumber = 0;
        e.AchvmentValue = 21;
        Assert.Equal("第 21 关，再来 21 次", Screen.LockText(e));
    }

    /// <summary>
    /// The rows fit a size of 175 - 0.6 × distance, never below 70 and rounded to a whole number
    /// with halves going to the even one. An offset of 87.5 gives 175 - 52.5 = 122.5, so 122; 2.5
    /// gives 173.5, so 174. The row with -1 shows that the sign is ignored, and 500 shows the lower
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 175)]
    [InlineData(175f, 70)]
    [InlineData(500f, 70)]
    [InlineData(87.5f, 122)]   // 122.5 rounds to the even 122
    [InlineData(-1f, 174)]     // 174.4
    [InlineData(2.5f, 174)]    // 173.5 rounds to the even 174
    public void Cover_flow_shrinks_an_entry_in_whole_steps_by_its_distance_from_the_centre(float offset, int size)
    {
        var world = new World();
        var panel = new GameObject("Panel").AddComponent<ClipPanel>();
        var strip = new GameObject("Strip", panel.transform);
        var entry = new GameObject("Entry", strip.transform);
        var unit = entry.AddComponent<coverFlowUnit>();
        world.Step();
        panel.clipOffset = new Vector2(offset, 0f);
        // Measure is called directly, so the new offset takes effect without another world step.
        unit.Measure();
        Assert.Equal(size / 175f, entry.transform.localScale.X, 1e-6f);
        world.Dispose();
    }

    [Fact]
    public void The_built_in_player_looks_in_at_character_selection_and_chooses_another_unlocked_character()
    {
        // Set before the fixture is built so that the built-in player is there from the start. It
        // is static, so the finally block clears it for later tests.
        HostSettings.Autoplay = true;
        try
        {
            using var g = new GameFixture(() =>
            {
                SaveData.CurrentLevel = 3;
                // Character 7 is given as unlocked while the selection is still 0, which leaves
                // the player something else to choose.
                SaveData.SetUnlockCannon(7, 1);
            });
            var driver = new FrameDriver(g.World);
            // Stops at the first stored choice. After 3000 steps without one the loop ends and the
            // assertion below fails.
            for (int i = 0; i < 3000 && SaveData.SelectedCannon == 0; i++) driver.Step();
            Assert.Equal(7, SaveData.SelectedCannon);
            // Shows that the choice came from a tap on the button and not from a direct write to
            // the save.
            Assert.Contains("SelectBtnObj", AutoPlayer.instance!.Screens.Taps);
            // Back at the menu it plays.
            for (int i = 0; i < 600 && g.IsShown("Menu"); i++) driver.Step();
            Assert.False(g.IsShown("Menu"));
            Assert.Equal(TankAnimation.instance!.AllTankArray[7], TankAnimation.instance.CurrentTank);
        }
        finally { HostSettings.Autoplay = false; }
    }
}
