/*
 * Plays through the game's flow in the real scene: start-up flags and quality, the first level,
 * input, clearing, failing, continuing and giving up. Tests call the managers and screen buttons
 * directly, advance time by stepping the world, and read the result from the singletons, SaveData
 * and the recorder's call list. A test that must influence start-up changes the fixture before the
 * first step; the others call Started, and Play when input has to be running. Delays are checked
 * just before and just after they are due.
 */
using System.Reflection;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Screens;
using Loopvault.Shooting;
using Loopvault.Tower;

namespace Loopvault.Tests.Core;

public class GameFlowTests
{
    private const string Heavy = "haptic:Heavy";

    /// <summary>
    /// The start-up flags expected to be on after the first step. Both sides are sorted before
    /// comparison, so the order here is free.
    /// </summary>
    private static readonly string[] StartupTrue =
    {
        "isV15_NearMiss", "isV15_FireRate", "isV15_RedBarrier", "isV15_ExplodeCannon", "isV17_IAPLives",
        "isV17_FruitShapes", "isV17_OtherShapes", "isV17_SharpShapes", "isV17_AnimalSkins",
        "isV17_Splash_StayLonger", "isV17_FeverMode_Trigger",
    };

    /// <summary>
    /// Finds the flags by reflection, by type and the "isV" prefix, so a new public bool with that
    /// prefix changes the count of 46. The first and last names checked below also rely on the
    /// fields coming back in declaration order.
    /// </summary>
    private static IEnumerable<FieldInfo> FlagFields() =>
        typeof(GameManager).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.FieldType == typeof(bool) && f.Name.StartsWith("isV", StringComparison.Ordinal));

    /// <summary>The calls the flow controller makes itself: haptics, game start and end, analytics.</summary>
    private static string[] FlowCalls(GameFixture g) => g.Record.Calls
        .Where(c => c.StartsWith("haptic", StringComparison.Ordinal) || c.StartsWith("finished", StringComparison.Ordinal)
                 || c == "started" || c.StartsWith("progression", StringComparison.Ordinal) || c.StartsWith("design", StringComparison.Ordinal))
        .ToArray();

    /// <summary>Plays from the menu: hides it and waits until the tower is out and input runs.</summary>
    private static void Play(GameFixture g)
    {
        // The 900 steps are a limit, not a fixed wait: RunUntil stops as soon as thisUpdate is
        // set, which is the sign that input runs.
        Menu.instance!.PlayBtn();
        Assert.True(g.World.RunUntil(() => BallsManager.instance!.thisUpdate != null, 900), "input never started");
    }

    [Fact]
    public void There_are_46_flags_and_startup_leaves_exactly_the_default_variants_on()
    {
        // Started is not called here, because the flags must be changed before the first step runs
        // start-up.
        using var g = new GameFixture();
        var flags = FlagFields().ToList();
        Assert.Equal(46, flags.Count);
        Assert.Equal("isV15_Progression", flags[0].Name);
        Assert.Equal("isV110_NoBuyLivesCountinue", flags[^1].Name);
        // A scene with every flag set: start-up clears all of its 23 but the defaults; no scene flag set.
        foreach (var f in flags) f.SetValue(g.Game, !SceneSettings.SceneFlagNames.Contains(f.Name));
        // Before this step the scene flags are false and the 23 others true. Start-up must switch
        // 12 of those off and keep the 11 in StartupTrue.
        g.World.Step();
        var on = flags.Where(f => (bool)f.GetValue(g.Game)!).Select(f => f.Name).ToArray();
        Assert.Equal(StartupTrue.Order(), on.Order());
    }

    [Fact]
    public void Scene_flags_keep_their_scene_values()
    {
        using var g = new GameFixture().Started();
        var settings = g.Scene.Settings;
        Assert.Equal(23, settings.Flags.Count);
        // Looks up the field by its name in the settings, so a settings entry without a matching
        // public field makes the test throw.
        foreach (var (name, value) in settings.Flags)
            Assert.Equal(value, (bool)typeof(GameManager).GetField(name)!.GetValue(g.Game)!);
        foreach (var (name, value) in settings.Themes)
            Assert.Equal(value, (bool)typeof(ThemeManager).GetField(name)!.GetValue(ThemeManager.instance)!);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Golden_ball_variants_switch_the_fever_trigger_off(bool golden, bool fixedCount, bool trigger)
    {
        using var g = new GameFixture();
        // Both variants must be set before the first step, since start-up decides on the trigger
        // there. Either one alone is enough to switch it off.
        g.Game.isV110_FeverMode_GoldenBall = golden;
        g.Game.isV110_FeverMode_GoldenBallFixedCount = fixedCount;
        g.World.Step();
        Assert.Equal(trigger, g.Game.isV17_FeverMode_Trigger);
        // Start-up reads the golden ball flag but must not clear it, unlike the flags in the first
        // test.
        Assert.Equal(golden, g.Game.isV110_FeverMode_GoldenBall);
    }

    [Theory]
    [InlineData(1599, null, 1, false)]
    [InlineData(1600, null, 2, true)]
    [InlineData(2160, 2, 2, false)]
    [InlineData(2160, 1, 1, false)]
    [InlineData(800, 2, 2, false)]
    public void Quality_follows_the_stored_value_or_else_the_screen_height(int height, int? stored, int quality, bool deviceCheck)
    {
        // The rows pin the limit at 1600: 1599 gives quality 1 and 1600 gives 2. A stored value
        // wins either way, so 2160 with a stored 1 stays at 1, and 800 with a stored 2 stays at 2.
        // The device check is scheduled only for a level 2 that came from the height.
        using var g = new GameFixture();
        Display.monitorHeight = height;
        if (stored is int s) SaveData.QualityControl = s;
        Assert.Equal(quality, GameManager.StartupQualityLevel(height));
        var cam = Camera.main!;
        // Both are switched on first, so that quality 1 has something to turn off and a start-up
        // that did nothing would fail.
        cam.hdr = true;
        cam.msaa = true;
        g.World.Step();
        Assert.Equal(quality, RenderSettings.qualityLevel);
        Assert.Equal(quality, SaveData.QualityControl);
        Assert.Equal(deviceCheck, g.Game.IsInvoking(nameof(GameManager.CheckDevicePerformance)));
        Assert.Equal(quality == 2, cam.msaa);
        Assert.Equal(quality == 2, cam.hdr);
    }

    [Theory]
    [InlineData(1f / 50f, 1)]
    [InlineData(1f / 60f, 2)]
    public void Device_check_drops_to_quality_1_on_a_slow_frame(float frameSeconds, int after)
    {
        using var g = new GameFixture();
        // A height of 1600 with nothing stored gives quality 2 and schedules the device check that
        // this test needs.
        Display.monitorHeight = 1600;
        g.World.Step();
        Time.ReportFrameTime(frameSeconds);
        // Long enough for the scheduled check to have fired. A frame of 1/50 s makes it drop to 1,
        // while 1/60 s leaves quality 2 alone.
        g.Seconds(5.1f);
        Assert.Equal(after, SaveData.QualityControl);
        Assert.Equal(after, RenderSettings.qualityLevel);
        Assert.Equal(after == 2, Camera.main!.msaa);
        Assert.Equal(after == 1, Log.Contains("Decreasing Quality "));
    }

    [Theory]
    [InlineData(1000, 1900, false)]
    [InlineData(1000, 1950, true)]
    [InlineData(1080, 1920, false)]
    public void Tall_screens_widen_the_field_of_view(int width, int height, bool widened)
    {
        using var g = new GameFixture();
        // Replaces the 1080 by 1920 set by the fixture, before the step that reads it. Height over
        // width is 1.9 in the first row and 1.95 in the second, so the limit lies between them;
        // 1080 by 1920 is about 1.78.
        Camera.ScreenSize = new System.Numerics.Vector2(width, height);
        // Read before start-up can change it, so the unwidened rows compare with the scene's own
        // value.
        float configured = Camera.main!.fieldOfView;
        g.World.Step();
        Assert.Equal(widened ? 65f : configured, Camera.main.fieldOfView);
    }

    [Fact]
    public void A_fresh_start_owns_character_0_and_starts_level_1_after_a_tenth_of_a_second()
    {
        using var g = new GameFixture();
        // After five steps no level may exist yet; after two more it must, so the start-up delay
        // is pinned from both sides.
        g.World.Run(5);
        Assert.Empty(g.Levels.SelectedPatterns);
        g.World.Run(2);
        Assert.Equal(1, SaveData.GetUnlockCannon(0));
        Assert.Equal(1, SaveData.GetSelectedOnce(0));
        Assert.Equal(0, SaveData.GetUnlockCannon(1));
        Assert.Equal(2, g.Levels.subLevelCount);
        Assert.Equal(60, Time.targetFrameRate);
        Assert.True(Display.fullScreen);
        // Compares the whole filtered list, so an extra, missing or reordered call fails.
        // FlowCalls drops entries such as "custom" and "banner".
        Assert.Equal(new[] { "haptic:Medium", "started", "progression:Start:Level_1" }, FlowCalls(g));
    }

    [Fact]
    public void Input_waits_for_the_tower_the_camera_and_the_hidden_menu()
    {
        using var g = new GameFixture().Started();
        // By now the tower is out, which leaves the menu as the reason that input is still off.
        g.Seconds(2.5f);
        Assert.True(StackManager.instance!.isStackOut);
        Assert.Null(BallsManager.instance!.thisUpdate); // menu still shown
        // Asking the game to start is not enough while the menu is shown; PlayBtn has to hide it
        // first.
        g.Game.StartGameFromMenu();
        Assert.Null(BallsManager.instance.thisUpdate);
        Menu.instance!.PlayBtn();
        // With animal characters the camera first moves out to its play pose.
        Assert.True(g.World.RunUntil(() => BallsManager.instance.thisUpdate != null, 120));
        Assert.True(CameraManager.instance!.isMovementComplete);
    }

    [Fact]
    public void Play_pressed_before_the_tower_is_out_starts_input_when_it_is()
    {
        using var g = new GameFixture().Started();
        // The reverse order of the test above: the menu is gone first, so input must start by
        // itself once the tower is out, with no second press.
        Menu.instance!.PlayBtn();
        Assert.Null(BallsManager.instance!.thisUpdate);
        Assert.True(g.World.RunUntil(() => BallsManager.instance.thisUpdate != null, 200));
        Assert.True(StackManager.instance!.isStackOut);
    }

    [Fact]
    public void A_second_subLevel_clear_does_nothing_and_one_heavy_pair_plays()
    {
        using var g = new GameFixture().Started();
        Play(g);
        g.Game.SubLevelClear();
        // This call and the fail after it must be ignored. An accepted second clear would add
        // another heavy pair and move currentPatternNo past 1; an accepted fail would add a
        // "finished" entry.
        g.Game.SubLevelClear();
        g.Game.LevelFail();
        g.Seconds(0.5f);
        Assert.Equal(2, g.Record.Count(Heavy));
        Assert.Equal(1, g.Levels.currentPatternNo);
        Assert.Null(BallsManager.instance!.thisUpdate);
        Assert.DoesNotContain(g.Record.Calls, c => c.StartsWith("finished", StringComparison.Ordinal));
        // Three seconds in all have now passed, more than the two-second fail delay, so a fail
        // that had slipped through would have opened the continue screen.
        g.Seconds(2.5f);
        Assert.False(CountinueScreen.instance!.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_fail_does_nothing()
    {
        using var g = new GameFixture().Started();
        Play(g);
        g.Game.LevelFail();
        g.Game.LevelFail();
        // The lock works in this direction too: a clear after a fail must leave currentPatternNo
        // at 0. One accepted fail plays a single heavy impact, where a clear plays two.
        g.Game.SubLevelClear();
        Assert.Equal(1, g.Record.Count(Heavy));
        Assert.Equal(1, g.Record.Count("progression:Fail:Level_1"));
        Assert.Equal(0, g.Levels.currentPatternNo);
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 1f)]
    public void The_continue_offer_opens_after_the_fail_delay(bool explode, float delay)
    {
        using var g = new GameFixture().Started();
        // Set after Started, because start-up switches this flag on and would overwrite an earlier
        // value.
        g.Game.isV15_ExplodeCannon = explode;
        Play(g);
        g.Game.LevelFail();
        // Checks 0.05 s before the delay is due and again 0.05 s after it. With the cannon
        // exploding that means about 1.95 s and 2.05 s.
        g.Seconds(delay - 0.05f);
        Assert.False(CountinueScreen.instance!.gameObject.activeSelf);
        g.Seconds(0.1f);
        Assert.True(CountinueScreen.instance.gameObject.activeSelf);
        // Skips the start-up entries and compares the rest in order, so the heavy impact must come
        // after the analytics calls.
        Assert.Equal(new[] { "finished:False:0", "progression:Fail:Level_1", "design:Cannon", Heavy },
            FlowCalls(g).SkipWhile(c => !c.StartsWith("finished", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void A_continued_subLevel_can_still_be_cleared()
    {
        using var g = new GameFixture().Started();
        Play(g);
        g.Game.score = 123;
        g.Game.LevelFail();
        // Start-up leaves isV15_ExplodeCannon on, so the offer opens after two seconds and 2.1 is
        // just past it.
        g.Seconds(2.1f);
        // Reports a successful advert straight to the screen. The game must then accept calls
        // again on the same sub-level, with the score kept.
        CountinueScreen.instance!.AdShowSuccess(true);
        Assert.False(CountinueScreen.instance.gameObject.activeSelf);
        Assert.True(g.Game.canAcceptCall);
        Assert.NotNull(BallsManager.instance!.thisUpdate);
        Assert.Contains("custom:CountinueBtnPress", g.Record.Calls);
        Assert.Equal(0, g.Levels.currentPatternNo);
        g.Game.SubLevelClear();
        Assert.Equal(1, g.Levels.currentPatternNo);
        Assert.Equal(123, g.Game.score);
    }

    [Fact]
    public void Clearing_the_level_walks_to_base_1_then_raises_the_level_one_second_after_the_clear()
    {
        using var g = new GameFixture().Started();
        Play(g);
        var bases = Loopvault.Arena.BaseManager.instance!.BaseArray;
        g.Game.SubLevelClear();
        // canAcceptCall turns true again once the next sub-level has begun, so it marks the end of
        // the walk to the next base.
        Assert.True(g.World.RunUntil(() => g.Game.canAcceptCall, 900), "the next sub-level never started");
        Assert.Equal(1, g.Levels.currentPatternNo);
        Assert.Equal(bases[1].StackPos!.position, StackManager.instance!.defaultPos);
        Assert.True(bases[1].StaticCollider!.gameObject.activeSelf);
        Assert.False(bases[0].StaticCollider!.gameObject.activeSelf);
        Play(g);

        // Level 1 has two sub-levels, so this second clear completes the level. The analytics
        // event is sent at once, but the saved level must wait a second: still 1 at 0.95 s, and 2
        // at 1.05 s.
        g.Game.SubLevelClear();
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Contains("progression:Complete:Level_1", g.Record.Calls);
        g.Seconds(0.95f);
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.False(LevelClearScreen.instance!.gameObject.activeSelf);
        g.Seconds(0.1f);
        Assert.Equal(2, SaveData.CurrentLevel);
        Assert.True(LevelClearScreen.instance.gameObject.activeSelf);

        LevelClearScreen.instance.NextLevelBtn();
        Assert.True(Menu.instance!.gameObject.activeSelf);
        Assert.Equal(0, g.Levels.currentPatternNo);
        Assert.Contains("progression:Start:Level_2", g.Record.Calls);
        // Extra time to show that no delayed call raises the level a second time.
        g.Seconds(3f);
        Assert.Equal(2, SaveData.CurrentLevel);
    }

    [Fact]
    public void Giving_up_replays_the_same_level_with_score_0()
    {
        using var g = new GameFixture().Started();
        Play(g);
        // Moves on to the second sub-level and sets a score, so the return to sub-level 0 and
        // score 0 below are real changes.
        g.Game.SubLevelClear();
        Assert.True(g.World.RunUntil(() => g.Game.canAcceptCall, 900));
        g.Game.score = 40;
        g.Game.LevelFail();
        g.Seconds(2.1f);
        CountinueScreen.instance!.CloseBtn();
        Assert.Equal(0, g.Game.score);
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Equal(0, g.Levels.currentPatternNo);
        Assert.True(g.Game.canAcceptCall);
        Assert.True(Menu.instance!.gameObject.activeSelf);
        // One start comes from start-up and the second from the replay.
        Assert.Equal(2, g.Record.Count("progression:Start:Level_1"));
    }

    [Fact]
    public void Stopping_the_rings_opens_the_way_past_the_tower()
    {
        using var g = new GameFixture().Started();
        Play(g);
        var volume = Loopvault.Arena.BaseManager.instance!.BaseArray[0].StaticCollider!.gameObject;
        Assert.True(volume.activeSelf);
        var hud = HUD_Manager.instance!;
        // Reports as many hits as leave only the reward hits, which is the point where the rings
        // stop and the blocking volume is switched off.
        hud.BallHit(hud.hitCount - hud.rewardHitCount);
        Assert.False(volume.activeSelf);
    }

    [Fact]
    public void Boss_popup_opens_at_the_last_subLevel_only_with_full_screen_ads()
    {
        using var g = new GameFixture().Started();
        // Start-up is already over, so the flag is set by hand and StartNewLevel is called again
        // to begin under it. Level 1 has two sub-levels, so the popup must stay shut on the first
        // and open on the second.
        g.Game.isV17_FSAds = true;
        g.Game.StartNewLevel();
        Assert.False(Popup.instance!.gameObject.activeSelf);
        Play(g);
        g.Game.SubLevelClear();
        Assert.True(g.World.RunUntil(() => g.Game.canAcceptCall, 900));
        Assert.True(Popup.instance.gameObject.activeSelf);
        Assert.True(Popup.instance.ReadyBossObj == null || Popup.instance.ReadyBossObj.activeSelf);
    }

    [Fact]
    public void Cohort_test_compares_the_reported_cohort()
    {
        using var g = new GameFixture().Started();
        g.Record.Cohort = "B";
        // The test group counts as enabled only when its name equals the cohort the SDK reports.
        Assert.False(g.Game.SetABTests("A"));
        Assert.True(g.Game.SetABTests("B"));
        Assert.True(Log.Contains(" Cohort enabled ====================  B"));
    }

    [Fact]
    public void Interstitial_completion_writes_its_log_line()
    {
        using var g = new GameFixture().Started();
        // The recorder completes the interstitial inside the call, so the log line is there
        // without stepping the world.
        g.Game.ShowInterstitial();
        Assert.Contains("interstitial", g.Record.Calls);
        Assert.True(Log.Contains("Interstitial Displayed"));
    }
}
