/*
 * Checks how analytics events reach a file on disk: their order, the consent gate, rotation at a
 * size cap, an unwritable folder and the settings file. The tests that need a running game start
 * one through Desktop, then put a sink on the temporary folder into the static
 * AnalyticsSink.Current, act, and read the result back through Lines. The sink goes in after
 * start-up, so the counts cover only what the test itself does. The rotation, failure and settings
 * tests call a sink directly, with no game. Dispose resets the static state so that it does not
 * leak into the next test.
 */
using System.Text.Json;
using Loopvault.Character;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Storage;
using Loopvault.Platform;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;
using Loopvault.Tests.Screens;

namespace Loopvault.Tests.Services;

public sealed class AnalyticsSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, theory rows
    /// included, gets its own empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lv-analytics").FullName;
    private readonly AnalyticsSink? _before = AnalyticsSink.Current;

    /// <summary>
    /// Runs after the test body, when the test's own `using` fixture has already been disposed. The
    /// earlier sink comes back before the folder is deleted, so the static no longer points at a
    /// sink writing there.
    /// </summary>
    public void Dispose()
    {
        AnalyticsSink.Current = _before;
        Monetisation.Analytics = new OfflineAnalytics();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A missing file reads as no lines, so a test can ask for the count before anything has been
    /// written. Without a path it reads the sink's main file; the rotation test passes the older
    /// one.
    /// </summary>
    private string[] Lines(string? path = null)
    {
        path ??= Path.Combine(_dir, AnalyticsSink.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    /// <summary>The desktop edition, headless: offline SDKs (so the desktop's own stand in) and the sink in a temporary folder.</summary>
    private GameFixture Desktop(int? consent) => new GameFixture(() =>
    {
        Monetisation.Sdk = new OfflineMonetisation();
        Monetisation.Analytics = new OfflineAnalytics();
        // Null leaves the key unset, which is the state of a player who has never been asked; 0
        // and 1 are stored answers.
        if (consent != null) Prefs.SetInt(AnalyticsSink.ConsentKey, consent.Value);
    }).Started();

    /// <summary>
    /// Level 1 ends on the second sub-level clear. The waits let the game accept that second call,
    /// and the score is set just before it so that the finishing events carry this value.
    /// </summary>
    private static void ClearLevel1(GameFixture g, long score)
    {
        g.PlayFromMenu();
        g.Game.SubLevelClear();
        Assert.True(g.World.RunUntil(() => g.Game.canAcceptCall, 900));
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 900));
        g.Game.score = score;
        g.Game.SubLevelClear();
    }

    [Fact]
    public void A_played_level_writes_its_events_in_order_one_json_object_per_line()
    {
        using var g = Desktop(consent: null);
        AnalyticsSink.Current = new AnalyticsSink(_dir);
        Prefs.SetInt(AnalyticsSink.ConsentKey, 1);
        g.Game.StartNewLevel();
        ClearLevel1(g, 350);

        var events = Lines().Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(events, e => Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _)));
        // Flattens an event into one label, such as "progression:start:Level_1", so that order can
        // be checked by list position.
        string Describe(JsonElement e) => e.GetProperty("event").GetString() switch
        {
            "sdk" => "sdk:" + e.GetProperty("call").GetString(),
            "progression" => $"progression:{e.GetProperty("status").GetString()}:{e.GetProperty("progression").GetString()}",
            "design" => "design:" + e.GetProperty("name").GetString(),
            var other => other!,
        };
        var seen = events.Select(Describe).ToList();
        int start = seen.IndexOf("progression:start:Level_1");
        int finished = seen.IndexOf("sdk:game_finished");
        int complete = seen.IndexOf("progression:complete:Level_1");
        // IndexOf gives -1 for a missing label, so this chain proves presence as well as order:
        // game_started must be at 0 or later, and each following index must be larger than the one
        // before.
        Assert.True(seen.IndexOf("sdk:game_started") is >= 0 and var s && s < start, string.Join(", ", seen));
        Assert.True(start < finished && finished < complete, string.Join(", ", seen));
        // The design event named after the current tank must come directly after the completion,
        // with nothing between them.
        Assert.Equal("design:" + TankAnimation.instance!.CurrentTank!.myName, seen[complete + 1]);
        var fin = events[finished];
        Assert.True(fin.GetProperty("levelComplete").GetBoolean());
        Assert.Equal(350, fin.GetProperty("score").GetDouble());
        Assert.Contains("sdk:hide_cross_promotion", seen);
    }

    /// <summary>
    /// Either condition alone is enough to stop writing: the first two rows lack consent with the
    /// switch on, the third has consent with the switch off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Nothing_is_written_without_consent_or_with_the_switch_off(int? consent, bool enabled)
    {
        using var g = Desktop(consent);
        AnalyticsSink.Current = new AnalyticsSink(_dir) { Enabled = enabled };
        g.Game.StartNewLevel();
        Custom_AnalyticsEvents();
        Assert.Empty(Lines());
        // Lines also returns nothing for an empty file, so this separately proves that no file was
        // created.
        Assert.False(File.Exists(Path.Combine(_dir, AnalyticsSink.FileName)));
    }

    /// <summary>
    /// Sends two events, which with consent make two lines; the privacy test counts on that number.
    /// </summary>
    private static void Custom_AnalyticsEvents()
    {
        Custom_Analytics.instance!.SendDesignEvent("Pony_selected");
        Custom_Analytics.instance.SendOpenEvent();
    }

    [Fact]
    public void The_privacy_screen_records_the_answer_and_recording_follows_it()
    {
        using var g = Desktop(consent: null);
        AnalyticsSink.Current = new AnalyticsSink(_dir);
        Menu.instance!.GDPRBtn();
        Assert.True(g.IsShown("PrivacyScreen"));
        Assert.Equal(LocalizationManager.Get("CONSENTASK"), g.TextOf("ConsentState"));
        g.Seconds(0.4f);
        g.Click("AgreeBtn");
        Assert.Equal(LocalizationManager.Get("CONSENTYES"), g.TextOf("ConsentState"));
        Custom_AnalyticsEvents();
        Assert.Equal(2, Lines().Length);
        g.Click("DeclineBtn");
        Custom_AnalyticsEvents();
        // Still two lines: declining stops new events but leaves those already written.
        Assert.Equal(2, Lines().Length);
        var opened = new List<Uri>();
        var opener = Links.Opener;
        // The opener is static, so it is swapped for a recorder only around the click and put back
        // even if the click throws.
        Links.Opener = opened.Add;
        try { g.Click("PolicyBtn"); }
        finally { Links.Opener = opener; }
        Assert.Equal(Loopvault.Content.StoreEditionSettings.Load().PrivacyPolicyLink, Assert.Single(opened).ToString());
        g.Click("CloseBtn");
        Assert.False(g.IsShown("PrivacyScreen"));
        // The default of -1 tells a stored refusal (0) from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(AnalyticsSink.ConsentKey, -1));
    }

    [Fact]
    public void The_file_rotates_to_one_older_file_at_its_cap()
    {
        Prefs.UseMemory();
        AnalyticsSink.SetConsent(true);
        var sink = new AnalyticsSink(_dir) { MaxBytes = 2048 };
        for (int i = 0; i < 200; i++) sink.Record("design", ("name", "event_" + i));
        var main = new FileInfo(sink.FilePath);
        var older = new FileInfo(sink.RotatedPath);
        Assert.InRange(main.Length, 1, 2048);
        // The lower bound of half the cap shows that the file was rotated because it was filling
        // up, not after a few events.
        Assert.InRange(older.Length, 1024, 2048);
        Assert.Equal(new[] { AnalyticsSink.FileName, AnalyticsSink.FileName + ".1" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.EndsWith("\"name\":\"event_199\"}", Lines()[^1], StringComparison.Ordinal);
        // The two files hold the newest events without a gap.
        var all = Lines(sink.RotatedPath).Concat(Lines()).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
        // If the oldest surviving name is event_150, first is 150 and the next check expects
        // exactly the 50 names from event_150 to event_199.
        int first = int.Parse(all[0]["event_".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 200 - first).Select(i => "event_" + i), all);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_drops_events_with_one_log_line_and_never_throws()
    {
        Prefs.UseMemory();
        AnalyticsSink.SetConsent(true);
        // A plain file stands where the sink's parent folder would be, so the folder cannot be
        // created whatever the user's permissions.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        Log.ClearRecent();
        var sink = new AnalyticsSink(Path.Combine(blocker, "sub"));
        // The values are awkward on purpose: NaN has no JSON number form, and the text holds a
        // control character, a quote, a backslash and a lone surrogate.
        for (int i = 0; i < 50; i++) sink.Record("design", ("name", "x"), ("nan", double.NaN), ("text", "\u0000\"\\\ud800"));
        Assert.Single(Log.Recent, l => l.StartsWith("Analytics: cannot write", StringComparison.Ordinal));
    }

    /// <summary>
    /// A valid file sets both values. A wrongly typed switch leaves it on, a cap of 12 falls back
    /// to the default with a log line naming maxBytes, and a root that is not an object keeps both
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"enabled\": false, \"maxBytes\": 4096}", false, 4096L, null)]
    [InlineData("{\"enabled\": \"no\", \"maxBytes\": 12}", true, AnalyticsSink.DefaultMaxBytes, "maxBytes")]
    [InlineData("[1]", true, AnalyticsSink.DefaultMaxBytes, "cannot be read")]
    public void The_editions_settings_switch_and_cap_are_read_with_checks(string json, bool enabled, long max, string? logged)
    {
        var path = Path.Combine(_dir, "analytics.json");
        File.WriteAllText(path, json);
        Log.ClearRecent();
        var sink = new AnalyticsSink(_dir);
        sink.LoadSettings(path);
        Assert.Equal(enabled, sink.Enabled);
        Assert.Equal(max, sink.MaxBytes);
        if (logged != null) Assert.True(Log.Contains(logged));
    }
}
