/*
 * Checks achievements and best levels from the naming rules up to the screens. The naming tests
 * call Leaderboard alone; the store test puts a scripted ListService behind it; the
 * LocalGameService tests work on in-memory preferences; and the remaining tests drive a whole game
 * through GameFixture. In a played level, control runs from the level clear to the game service,
 * then to the tamper-checked store, the toast and the achievements screen. GameService.Current and
 * Prefs are static, so a test that replaces the service or moves preferences to files must undo
 * both.
 */
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Platform;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;
using Loopvault.Tests.Screens;

namespace Loopvault.Tests.Services;

public class LeaderboardTests
{
    /// <summary>
    /// Expected texts come from the same localisation table as the screens, so rewording a
    /// translation does not break these tests.
    /// </summary>
    private static string L(string key) => LocalizationManager.Get(key);

    /// <summary>
    /// The rows sit on both sides of each boundary: 39 still gives Loopvault_20 and 40 gives
    /// Loopvault_40. Below 10 the name is empty, and from 1000 up it stays at the last one.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, "")]
    [InlineData(9, "")]
    [InlineData(10, "Loopvault_10")]
    [InlineData(19, "Loopvault_10")]
    [InlineData(20, "Loopvault_20")]
    [InlineData(39, "Loopvault_20")]
    [InlineData(40, "Loopvault_40")]
    [InlineData(59, "Loopvault_40")]
    [InlineData(60, "Loopvault_60")]
    [InlineData(99, "Loopvault_60")]
    [InlineData(100, "Loopvault_100")]
    [InlineData(149, "Loopvault_100")]
    [InlineData(150, "Loopvault_150")]
    [InlineData(199, "Loopvault_150")]
    [InlineData(200, "Loopvault_200")]
    [InlineData(299, "Loopvault_200")]
    [InlineData(300, "Loopvault_300")]
    [InlineData(499, "Loopvault_300")]
    [InlineData(500, "Loopvault_500")]
    [InlineData(749, "Loopvault_500")]
    [InlineData(750, "Loopvault_750")]
    [InlineData(999, "Loopvault_750")]
    [InlineData(1000, "Loopvault_1000")]
    [InlineData(int.MaxValue, "Loopvault_1000")]
    public void Score_names_take_the_highest_threshold_reached(int score, string name) =>
        Assert.Equal(name, new Leaderboard().GetIphoneAchievementIDByScore(score));

    /// <summary>
    /// Works like the score names but with thresholds 10, 50, 100 and 200. Negative counts and
    /// counts below 10 give an empty name, and nothing follows 200.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(9, "")]
    [InlineData(10, "Played_10_Times")]
    [InlineData(49, "Played_10_Times")]
    [InlineData(50, "Played_50_Times")]
    [InlineData(99, "Played_50_Times")]
    [InlineData(100, "Played_100_Times")]
    [InlineData(199, "Played_100_Times")]
    [InlineData(200, "Played_200_Times")]
    [InlineData(100000, "Played_200_Times")]
    public void Games_played_names_take_the_highest_threshold_reached(int played, string name) =>
        Assert.Equal(name, new Leaderboard().GetIphoneAchievementIDByGamePlay(played));

    /// <summary>
    /// Achievement numbers start at 1 while the settings list starts at 0, so number n takes entry
    /// n - 1: 1 gives ids[0] and 30 gives ids[29]. Numbers outside that range give an empty string
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Android_identifiers_come_from_the_settings_for_1_to_30_only()
    {
        using var g = new GameFixture().Started();
        var board = Leaderboard.instance!;
        var ids = Loopvault.Content.StoreEditionSettings.Load().AndroidAchievementIds;
        Assert.Equal(30, ids.Count);
        // A repeated identifier would make two achievements share one entry, so all thirty must
        // differ.
        Assert.Equal(30, ids.Distinct().Count());
        Assert.Equal(ids[0], board.GetAndroidAchievementID(1));
        Assert.Equal(ids[29], board.GetAndroidAchievementID(30));
        foreach (int n in new[] { 0, 31, -1, int.MaxValue }) Assert.Equal("", board.GetAndroidAchievementID(n));
        Assert.Equal("", board.getAchievementID());
    }

    /// <summary>
    /// Answers each callback before the call returns, so the test needs no frames to pass between a
    /// request and its effect.
    /// </summary>
    private sealed class ListService : IGameService
    {
        /// <summary>
        /// Replaced during the test to change what the service reports on the next load.
        /// </summary>
        public AchievementState[] List = Array.Empty<AchievementState>();
        public void Authenticate(Action<bool> done) => done(true);
        public void ReportScore(string leaderboardId, long value, Action<bool> done) => done(true);
        public void ReportAchievement(string achievementId, Action<bool> done) => done(true);
        public void LoadAchievements(Action<AchievementState[]> done) => done(List);
        public void LoadScores(string leaderboardId, Action<LeaderboardEntry[]> done) => done(Array.Empty<LeaderboardEntry>());
        public void ResetAchievements(Action<bool> done) => done(true);
        public void ShowLeaderboard(string leaderboardId) { }
        public void ShowAchievements() { }
    }

    [Fact]
    public void Completed_achievements_load_into_the_tamper_checked_store_as_1_and_are_never_cleared()
    {
        var dir = Directory.CreateTempSubdirectory("lv-ach").FullName;
        var before = GameService.Current;
        var service = new ListService();
        GameService.Current = service;
        using var world = new World();
        try
        {
            // Real files are used here because the test inspects the raw text that reaches the
            // disk. The secure keys are installed before anything is stored through Prefs.Secure.
            Prefs.UseFiles(dir);
            Prefs.InstallSecureKeys(Loopvault.Content.StoreEditionSettings.Load().SecureStoreKeys);
            var board = new GameObject("Board").AddComponent<Leaderboard>();
            var at = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
            // Two completed entries and one at 40 percent, so the test can tell completion apart
            // from mere progress.
            service.List = new[]
            {
                new AchievementState("Loopvault_10", 100, true, at),
                new AchievementState("Loopvault_20", 40, false, at),
                new AchievementState("Played_10_Times", 100, true, at),
            };
            board.SuccessAchievement(true);
            Assert.Equal(1, Prefs.Secure.GetInt("Loopvault_10", 0));
            Assert.Equal(1, Prefs.Secure.GetInt("Played_10_Times", 0));
            // The unfinished achievement must leave no key at all, not a stored 0.
            Assert.False(Prefs.Secure.HasKey("Loopvault_20"));
            // Pending values have to be on disk before the file is read below.
            Prefs.Flush();
            // Splitting on the prefix gives one piece more than its number of occurrences, so two
            // protected values make three pieces, less one.
            Assert.Equal(2, File.ReadAllText(Path.Combine(dir, "prefs.json")).Split(SecurePreferenceStore.Prefix).Length - 1);

            // Neither an empty list from the service nor a failed sign-in may take back an
            // achievement already stored.
            service.List = Array.Empty<AchievementState>();
            board.SuccessAchievement(true);
            board.SuccessAchievement(false);
            Assert.Equal(1, Prefs.Secure.GetInt("Loopvault_10", 0));
        }
        finally
        {
            GameService.Current = before;
            // Preferences leave the folder before it is deleted.
            Prefs.UseMemory();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Clearing_a_level_earns_its_achievements_shows_the_toast_and_fills_the_achievements_screen()
    {
        using var g = new GameFixture().Started();
        g.PlayFromMenu();
        // The first of two sub-level clears. The level finishes on the second, once the game
        // accepts calls and input is running again.
        g.Game.SubLevelClear();
        Assert.True(g.World.RunUntil(() => g.Game.canAcceptCall, 900));
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 900));
        // 224 lies between the thresholds 200 and 300, so seven score achievements are earned at
        // once, from 10 up to 200.
        g.Game.score = 224;
        g.Game.SubLevelClear();
        g.World.Run(2);

        // Every score threshold up to 224, the first game played; each copied into the tamper-checked store.
        var service = (LocalGameService)GameService.Current;
        // No Played_ name belongs here: this is the first game, and the lowest of those needs ten.
        string[] earned = { "Loopvault_10", "Loopvault_20", "Loopvault_40", "Loopvault_60", "Loopvault_100", "Loopvault_150", "Loopvault_200" };
        // Going through the full list also proves that the achievements not reached stay unearned
        // in the service and at 0 in the store.
        foreach (var id in Leaderboard.AllAchievementIds)
        {
            Assert.Equal(earned.Contains(id), service.EarnedAt(id).HasValue);
            Assert.Equal(earned.Contains(id) ? 1 : 0, Prefs.Secure.GetInt(id, 0));
        }
        Assert.Equal(1, Prefs.GetInt(Leaderboard.GamesPlayedKey, 0));

        // The toast drops in with the best of the batch, then leaves.
        Assert.True(g.IsShown("ToastCard"));
        // The localised caption is written for the threshold 10, so the expected text is made by
        // putting 200 in its place. Seven achievements arrived together, but the toast names just
        // the highest.
        Assert.Equal(L("ACH_SCORE").Replace("10", "200"), g.TextOf("Caption"));
        Assert.Equal(L("ACHUNLOCKED"), g.TextOf("Heading"));
        // Covers the toast's three phases, with 0.2 seconds to spare.
        g.Seconds(AchievementToast.InSeconds + AchievementToast.StaySeconds + AchievementToast.OutSeconds + 0.2f);
        Assert.False(g.IsShown("ToastCard"));

        // The level-clear screen's leaderboard button opens the best levels; the tab switches to the medals.
        Assert.True(g.World.RunUntil(() => g.IsShown("LevelClearScreen"), 120));
        g.Click("LeaderboardBtn");
        g.Seconds(0.4f);
        Assert.True(g.IsShown("AchievementsScreen"));
        // The localised text carries 10 as its sample number; here it is swapped for the level
        // just cleared.
        Assert.Equal(L("LEVELNUMBER").Replace("10", "1"), g.TextOf("LevelName"));
        Assert.False(g.IsShown("EmptyText"));
        g.Click("TabAchievements");
        // Fifteen is the eleven score names plus the four games-played names; seven of them were
        // earned above.
        Assert.Equal(L("ACHSUMMARY") + " 7 / 15", g.TextOf("Summary"));
        // Each badge has children with the same names, so the search starts inside the badge
        // wanted instead of across the whole screen.
        var gold = g.Shown("Badge_Loopvault_200").transform.FindDeep("Medal")!.gameObject.GetComponent<Loopvault.Engine.UI.Image>()!;
        var grey = g.Shown("Badge_Loopvault_300").transform.FindDeep("Medal")!.gameObject.GetComponent<Loopvault.Engine.UI.Image>()!;
        Assert.Equal(AchievementsScreen.Earned, gold.colour);
        Assert.Equal(AchievementsScreen.Locked, grey.colour);
        Assert.Equal(L("LOCKED"), g.Shown("Badge_Loopvault_300").transform.FindDeep("State")!.gameObject.GetComponent<Loopvault.Engine.UI.Text>()!.text);
        g.Click("BackBtn");
        Assert.False(g.IsShown("AchievementsScreen"));
        // Going back must return to the screen that opened this one; the next test checks the same
        // from the menu.
        Assert.True(g.IsShown("LevelClearScreen"));
    }

    /// <summary>
    /// In a fresh game the screen opens on the best-levels tab and shows its empty text, which the
    /// test above expects to be hidden once a level has been cleared.
    /// </summary>
    [Fact]
    public void The_menus_leaderboard_button_opens_the_screen_with_no_levels_yet()
    {
        using var g = new GameFixture().Started();
        g.Click("LeaderboardBtnObj");
        g.Seconds(0.4f);
        Assert.True(g.IsShown("AchievementsScreen"));
        Assert.Equal(AchievementsScreen.Tab.BestLevels, AchievementsScreen.instance!.current);
        Assert.True(g.IsShown("EmptyText"));
        g.Click("BackBtn");
        Assert.False(g.IsShown("AchievementsScreen"));
        Assert.True(g.IsShown("Menu"));
    }

    [Fact]
    public void The_local_service_keeps_the_ten_best_levels_and_reads_damaged_entries_as_absent()
    {
        Prefs.UseMemory();
        Log.ClearRecent();
        var service = new LocalGameService();
        // Thirteen reports in mixed order cover levels 1 to 12, with 12 sent twice. The list below
        // holds 12 once, runs from highest to lowest, and drops 2 and 1 because only ten places
        // exist.
        foreach (int level in new[] { 3, 1, 12, 5, 7, 2, 9, 4, 11, 8, 6, 10, 12 }) service.ReportScore("best_levels", level, ok => Assert.True(ok));
        LeaderboardEntry[] got = Array.Empty<LeaderboardEntry>();
        service.LoadScores("best_levels", e => got = e);
        Assert.Equal(new long[] { 12, 11, 10, 9, 8, 7, 6, 5, 4, 3 }, got.Select(e => e.value));

        // Damage is judged item by item: the first entry is sound and survives, while the one with
        // a text value and the bare number are skipped.
        Prefs.SetString(LocalGameService.ScoresPrefix + "best_levels", "[{\"value\":4,\"date\":\"2026-01-01T00:00:00Z\"},{\"value\":\"x\"},7]");
        // The stored value should be a date; a text that cannot be read as one counts as not
        // earned.
        Prefs.SetString(LocalGameService.AchievementPrefix + "Loopvault_10", "yesterday");
        service.LoadScores("best_levels", e => got = e);
        Assert.Equal(new long[] { 4 }, got.Select(e => e.value));
        Assert.Null(service.EarnedAt("Loopvault_10"));
        // Here the whole value is unreadable, so the list comes back empty instead of throwing.
        Prefs.SetString(LocalGameService.ScoresPrefix + "best_levels", "{not json");
        service.LoadScores("best_levels", e => got = e);
        Assert.Empty(got);
        Assert.Single(Log.Recent, l => l.Contains("best_levels", StringComparison.Ordinal));   // one line per damaged entry, however often it is read

        // A damaged achievement is earned afresh; identifiers that could reach into other keys are refused.
        service.ReportAchievement("Loopvault_10", ok => Assert.True(ok));
        Assert.NotNull(service.EarnedAt("Loopvault_10"));
        // A refusal is reported through the callback as false, not by an exception.
        service.ReportAchievement("../Gem", ok => Assert.False(ok));
        service.ReportAchievement("", ok => Assert.False(ok));
    }

    /// <summary>
    /// Each step changes the store and loads again, so a list kept from an earlier load would be
    /// caught. The step that writes "yesterday" goes past the service, straight into the
    /// preferences.
    /// </summary>
    [Fact]
    public void Loaded_achievements_follow_the_store_through_earning_damage_and_reset()
    {
        Prefs.UseMemory();
        var service = new LocalGameService();
        // Relies on the service calling back before LoadAchievements returns; a later callback
        // would leave the empty array.
        AchievementState[] Load() { AchievementState[] got = Array.Empty<AchievementState>(); service.LoadAchievements(l => got = l); return got; }
        // Single also fails if an identifier is missing or listed twice.
        AchievementState State(string id) => Load().Single(a => a.id == id);

        // The list names every known achievement in the fixed order, even when none has been
        // earned.
        Assert.Equal(Leaderboard.AllAchievementIds, Load().Select(a => a.id));
        Assert.False(State("Loopvault_20").completed);
        service.ReportAchievement("Loopvault_20", _ => { });
        var earned = State("Loopvault_20");
        Assert.True(earned.completed);
        Assert.Equal(100, earned.percentCompleted);
        Assert.Equal(service.EarnedAt("Loopvault_20"), earned.lastReportedDate);
        Assert.False(State("Loopvault_40").completed);

        Prefs.SetString(LocalGameService.AchievementPrefix + "Loopvault_20", "yesterday");
        Assert.False(State("Loopvault_20").completed);
        // Earning again must replace the damaged entry instead of treating it as already present.
        service.ReportAchievement("Loopvault_20", _ => { });
        Assert.True(State("Loopvault_20").completed);
        service.ResetAchievements(_ => { });
        Assert.All(Load(), a => Assert.False(a.completed));
    }

    /// <summary>
    /// The reset starts at Leaderboard and has to reach the service in GameService.Current. The
    /// cast fails at once if the fixture runs with another kind of service.
    /// </summary>
    [Fact]
    public void Reset_clears_the_services_achievements_and_logs_reset_done()
    {
        using var g = new GameFixture().Started();
        var service = (LocalGameService)GameService.Current;
        service.ReportAchievement("Played_10_Times", _ => { });
        Leaderboard.instance!.ResetAchievements();
        Assert.Null(service.EarnedAt("Played_10_Times"));
        Assert.True(Log.Contains("Reset Done"));
    }
}
