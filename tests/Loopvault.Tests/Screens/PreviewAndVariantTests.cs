/*
 * Works the tower preview and the variant test screen through their buttons, feeds remote settings
 * files from a temporary folder and checks how the menu zooms to fit. What a screen changes is
 * checked in the managers it writes to, such as StackManager, ThemeManager, TankAnimation and
 * GameManager, all reached through static instances. The zoom test uses no GameFixture: it builds
 * its own World and canvas and disposes the world itself.
 */
using Loopvault.Character;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Platform;
using Loopvault.Screens;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Screens;

/// <summary>The tower preview, the variant test screen and the desktop's remote settings, on the real scene.</summary>
public class PreviewAndVariantTests
{
    /// <summary>
    /// A missing object counts as not shown, and so does an active one under a hidden parent.
    /// </summary>
    private static bool Shows(GameObject? go) => go != null && go.activeInHierarchy;

    /// <summary>
    /// The number of shapes is read from the array, so the test follows it when shapes are added.
    /// More than two are required, so that there is a step between the two ends.
    /// </summary>
    [Fact]
    public void The_tower_preview_steps_through_every_shape_and_stops_at_both_ends()
    {
        using var g = new GameFixture().Started();
        var stack = StackManager.instance!;
        int shapes = stack.StackTowerArray.Length;
        Assert.True(shapes > 2);
        g.Click("TowerBtn");
        var preview = SkinScreen.instance!;
        Assert.False(g.IsShown("Menu"));
        Assert.False(Shows(preview.RingObj) || Shows(preview.TankObj) || Shows(preview.HudManager));
        Assert.Equal(stack.stackSkinsCounter, preview.counter);
        Assert.Equal(SkinScreen.PreviewDiscs, stack.currentTowerNumber);

        // Left to the first shape, then right through every one to the last.
        while (Shows(preview.LeftBtnObj)) g.Click("LeftBtnObj");
        Assert.Equal(0, preview.counter);
        Assert.True(Shows(preview.RightBtnObj));
        // The set starts with the first tower and gains one per press. With n shapes that is n - 1
        // presses and n different towers, so a shape shown twice or left out makes the count too
        // small.
        var seen = new HashSet<StackTower> { stack.CurrentTower! };
        while (Shows(preview.RightBtnObj))
        {
            g.Click("RightBtnObj");
            seen.Add(stack.CurrentTower!);
        }
        Assert.Equal(shapes - 1, preview.counter);
        Assert.Equal(shapes, seen.Count);
        Assert.False(Shows(preview.RightBtnObj));
        Assert.True(Shows(preview.LeftBtnObj));
        // Beyond the last the counter is clamped.
        preview.RightBtn();
        Assert.Equal(shapes - 1, preview.counter);
    }

    [Fact]
    public void Back_from_the_tower_preview_rebuilds_the_level_tower_and_a_second_press_is_ignored()
    {
        using var g = new GameFixture().Started();
        var stack = StackManager.instance!;
        // Read before the preview opens, because the preview rebuilds the tower with PreviewDiscs
        // discs and the level's own number must come back afterwards.
        int discs = LevelManager.instance!.HitValuesArray[LevelManager.instance.currentPatternNo];
        g.Click("TowerBtn");
        g.Click("RightBtnObj");
        var preview = SkinScreen.instance!;
        // Closing takes about 2 s. The second press comes 1 s into it, the menu is still away, and
        // at 2.05 s it is back. A second close would have ended about 1 s later, within the last
        // wait of 2.5 s.
        preview.BackBtn();
        g.Seconds(1f);
        preview.BackBtn();
        Assert.False(g.IsShown("Menu"));
        g.Seconds(1.05f);
        Assert.True(g.IsShown("Menu"));
        Assert.False(g.IsShown("SkinScreen"));
        Assert.True(Shows(preview.RingObj) && Shows(preview.TankObj) && Shows(preview.HudManager));
        Assert.Equal(discs, stack.currentTowerNumber);
        // The right press moved the preview's own counter, so this makes sure that the level gets
        // its own shape back and not the one last looked at.
        Assert.Same(stack.StackTowerArray[stack.stackSkinsCounter], stack.CurrentTower);
        // The second press started no second close.
        g.Seconds(2.5f);
        Assert.True(g.IsShown("Menu"));
    }

    /// <summary>
    /// Opens the screen by a direct call, since the menu shows its button only for some
    /// identifiers. The short wait gives the screen a few frames before the first click.
    /// </summary>
    private static ABTestScreen OpenVariants(GameFixture g)
    {
        ABTestScreen.instance!.EnableScreen(true);
        g.Seconds(0.1f);
        return ABTestScreen.instance;
    }

    /// <summary>
    /// Clicks the toggle's object instead of setting isOn, so the flag is written along the same
    /// path as in play.
    /// </summary>
    private static void Flip(GameFixture g, Toggle? t) => g.Click(t!.gameObject.name);

    [Fact]
    public void Every_toggle_writes_its_flag_and_the_fire_trigger_styles_exclude_each_other()
    {
        using var g = new GameFixture().Started();
        var ab = OpenVariants(g);
        var game = g.Game;
        var themes = ThemeManager.instance!;
        // Each flag is a function, so it is read again at each check and not once when the table
        // is built. Flipping twice tests both directions whatever the starting value, and leaves
        // the toggle as it was found.
        var rows = new (Toggle? toggle, Func<bool> flag)[]
        {
            (ab.SnowFallEveryLevelToggle, () => game.isV18_SnowFallEveryLevel),
            (ab.SnowFallWithBGToggle, () => themes.isIceTheme),
            (ab.DesertThemeToggle, () => themes.isDesertTheme),
            (ab.ForestThemeToggle, () => themes.isForestTheme),
            (ab.TNTToggle, () => game.isV17_TNT),
            (ab.FruitShapeToggle, () => game.isV17_FruitShapes),
            (ab.SharpToggle, () => game.isV17_SharpShapes),
            (ab.FSAdsToggle, () => game.isV17_FSAds),
            (ab.PonyDefaultToggle, () => game.isV18_PonyDefault),
            (ab.WhaleDefaultToggle, () => game.isV18_WhaleDefault),
            (ab.OctoDefaultToggle, () => game.isV18_OctopusDefault),
            (ab.PigDefaultToggle, () => game.isV18_PigDefault),
            (ab.SeahorseDefaultToggle, () => game.isV18_SeahorseDefault),
        };
        foreach (var (toggle, flag) in rows)
        {
            Assert.NotNull(toggle);
            Flip(g, toggle);
            Assert.Equal(toggle!.isOn, flag());
            Flip(g, toggle);
            Assert.Equal(toggle.isOn, flag());
        }

        // These five work as one group: switching one on has to switch the other four off, in the
        // toggles as well as in the flags. The fever trigger is the one that is on at the start.
        var fire = new (Toggle? toggle, Func<bool> flag)[]
        {
            (ab.FeverTriggerToggle, () => game.isV17_FeverMode_Trigger),
            (ab.V18AB_SingleFireTrigger_TapBtn_Toggle, () => game.isV18_SingleFireTrigger_Tap_Btn),
            (ab.V18AB_SingleFireTrigger_Instant_Toggle, () => game.isV18_SingleFireTrigger_Instant),
            (ab.V18AB_SingleFireTrigger_Tap_Toggle, () => game.isV18_SingleFireTrigger_Tap),
            (ab.V18AB_SingleFireTrigger_Instant_Toggle_Auto, () => game.isV18_SingleFireTrigger_Instant_Auto),
        };
        Assert.True(ab.FeverTriggerToggle!.isOn && game.isV17_FeverMode_Trigger);
        foreach (var (toggle, _) in fire)
        {
            // Only a toggle that is off is clicked, because a click on the active one could switch
            // it off. The fever trigger comes first and is already on, so its round checks the
            // starting state.
            if (!toggle!.isOn) Flip(g, toggle);
            Assert.All(fire, f => Assert.Equal(f.toggle == toggle, f.flag()));
            Assert.All(fire, f => Assert.Equal(f.toggle == toggle, f.toggle!.isOn));
        }
    }

    [Fact]
    public void Saving_a_default_character_turns_on_animal_characters_reorders_both_lists_and_starts_a_new_level()
    {
        using var g = new GameFixture().Started();
        var game = g.Game;
        game.isV17_AnimalSkins = false;
        string[] before = TankAnimation.instance!.AllTankArray.Select(t => t.myName).ToArray();
        // The array holds positions in the current order: place k gets the character that stood at
        // array[k]. With 2, 0, 1 the order A, B, C becomes C, A, B.
        var pig = TankAnimation.instance.PigDefaultArray;
        int starts = g.Record.Count("progression:Start:Level_1");

        var ab = OpenVariants(g);
        Flip(g, ab.PigDefaultToggle);
        Flip(g, ab.DesertThemeToggle);
        g.Click("SaveBtn");
        Assert.False(g.IsShown("ABTestScreen"));
        Assert.True(game.isV17_AnimalSkins);
        Assert.Equal(1, SaveData.GetUnlockCannon(0));
        Assert.Equal(starts + 1, g.Record.Count("progression:Start:Level_1"));
        Assert.True(ThemeManager.instance!.DesertTerrain!.activeSelf);
        string[] once = pig.Select(i => before[i]).ToArray();
        Assert.Equal(once, TankAnimation.instance.AllTankArray.Select(t => t.myName));
        // The selection screen keeps a list of its own, which has to be reordered in step with the
        // tanks, or a picked entry would stand for another character.
        Assert.Equal(once, CannonSelectionScreen.instance!.CannonElementsArray.Select(e => e.tankElement!.myName));
        Assert.Equal("Pig", TankAnimation.instance.CurrentTank!.myName);

        // Off again: animal characters stay; a second save applies the ordering to the current order once more.
        OpenVariants(g);
        // Two flips return the toggle to the state it had when the screen opened. The save then
        // reorders the list as it now stands: with 2, 0, 1 the order C, A, B becomes B, C, A.
        Flip(g, ab.PigDefaultToggle);
        Flip(g, ab.PigDefaultToggle);
        g.Click("SaveBtn");
        Assert.True(game.isV17_AnimalSkins);
        string[] twice = pig.Select(i => once[i]).ToArray();
        Assert.Equal(twice, TankAnimation.instance.AllTankArray.Select(t => t.myName));
        Assert.Equal(twice, CannonSelectionScreen.instance.CannonElementsArray.Select(e => e.tankElement!.myName));
        // After the reordering the entries are numbered again by their new places, from 0 upwards.
        Assert.Equal(Enumerable.Range(0, twice.Length), CannonSelectionScreen.instance.CannonElementsArray.Select(e => e.myNumber));
    }

    [Fact]
    public void The_remote_settings_file_is_read_at_start_and_on_change_and_a_missing_or_broken_one_changes_nothing()
    {
        // A folder of its own keeps the test away from real settings files; it is deleted at the
        // end, even after a failed check.
        var dir = Directory.CreateTempSubdirectory("loopvault-remote-");
        try
        {
            using var g = new GameFixture();
            var remote = RemoteSettings.instance!;
            // Has to be set before Started, as the file is read for the first time at the start.
            remote.folder = dir.FullName;
            g.Started();
            // Switches the lives feature off locally, which hides the button. Only the remote flag
            // can then bring it back, so its return further down proves that the menu reacted.
            g.Game.isV17_IAPLives = false;
            Menu.instance!.EnableObj(true);
            Assert.False(Menu.instance.HeartBtnObj!.activeSelf);
            int updates = 0;
            remote.Updated += () => updates++;

            // Polling twice with no file must leave one log line, not one per poll, and raise no
            // update.
            remote.Poll();
            remote.Poll();
            Assert.Equal(1, Log.Recent.Count(l => l.StartsWith(RemoteSettings.FileName + ": none", StringComparison.Ordinal)));
            Assert.Equal(0, updates);

            var path = Path.Combine(dir.FullName, RemoteSettings.FileName);
            // The text breaks off inside the word true, so it cannot be parsed. It too is reported
            // once over two polls and leaves the flag alone.
            File.WriteAllText(path, "{ \"isV17_IAPLives_Remote\": tru");
            remote.Poll();
            remote.Poll();
            Assert.Equal(1, Log.Recent.Count(l => l.Contains("not valid JSON", StringComparison.Ordinal)));
            Assert.False(g.Game.isV17_IAPLives_Remote);
            Assert.Equal(0, updates);

            File.WriteAllText(path, "{ \"isV17_IAPLives_Remote\": true }");
            // The files are written within moments of each other, so the time is moved 5 s ahead
            // to make it surely differ. The next file is put 10 s ahead for the same reason.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
            remote.Poll();
            Assert.True(g.Game.isV17_IAPLives_Remote);
            Assert.Equal(1, updates);
            // The menu heard it: the lives button is back.
            Assert.True(Log.Contains("remote callback True"));
            Assert.True(Menu.instance!.HeartBtnObj!.activeSelf);

            // Valid JSON, but with text where a truth value belongs. The flag keeps its earlier
            // true and no update is raised.
            File.WriteAllText(path, "{ \"isV17_IAPLives_Remote\": \"yes\" }");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(10));
            remote.Poll();
            Assert.True(g.Game.isV17_IAPLives_Remote);
            Assert.Equal(1, updates);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(-60f, true)]
    [InlineData(200f, false)]
    public void The_menu_zooms_out_in_small_steps_until_its_left_point_is_inside_the_screen(float x, bool zooms)
    {
        var world = new World();
        Camera.ScreenSize = new System.Numerics.Vector2(1080, 1920);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = new GameObject("Root", canvas.transform);
        root.AddComponent<UiRect>().Stretch();
        var point = new GameObject("GridTopPoint", root.transform);
        var r = point.AddComponent<UiRect>();
        // Anchored to the left edge, so x counts from there: -60 starts outside the screen and 200
        // well inside.
        r.anchor = UiRect.Anchors.Left;
        r.size = new System.Numerics.Vector2(10, 10);
        point.transform.localPosition = new System.Numerics.Vector3(x, 0f, 0f);
        var fit = canvas.gameObject.AddComponent<ScaleCamera>();
        fit.GridTopPoint = point.transform;
        fit.UiCamera = root.transform;
        // The layout has to be built before the step, so that the point has a screen position to
        // measure. A single step must then be enough for the whole zoom.
        UiSystem.For(world).Build();
        world.Step();

        var ui = UiSystem.For(world);
        Assert.True(ui.TryGetScreenRect(point.transform, out var centre, out _, out _));
        float vx = centre.X / 1080f;
        Assert.True(vx >= ScaleCamera.MinViewportX);
        // A point that is inside from the start leaves the size at 1, so there are no steps to
        // check. The world is disposed here because this path returns early.
        if (!zooms) { Assert.Equal(1f, fit.orthographicSize); world.Dispose(); return; }
        // The size is 1 plus a whole number of steps, so this quotient must be a whole number,
        // give or take 0.01 for rounding.
        float steps = (fit.orthographicSize - 1f) / ScaleCamera.Step;
        Assert.Equal(MathF.Round(steps), steps, 0.01f);
        // One step less would have left it outside.
        float before = 1f / (fit.orthographicSize - ScaleCamera.Step);
        root.transform.localScale = new System.Numerics.Vector3(before, before, 1f);
        Assert.True(ui.TryGetScreenRect(point.transform, out centre, out _, out _));
        Assert.True(centre.X / 1080f < ScaleCamera.MinViewportX);
        world.Dispose();
    }
}
