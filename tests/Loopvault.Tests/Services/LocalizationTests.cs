/*
 * Checks that the shipped localisation table loads and covers the keys and characters the game
 * needs, and that damaged tables or bad names leave the manager not ready. Most tests write a
 * small JSON table into a temporary folder, point a manager's resourceRoot at it, call
 * LoadLocalizedText and then read isReady, localizedText and the log. The two tests that build the
 * real scene take the manager from LocalizationManager.instance instead. Log is static, so a test
 * that asserts on its lines calls Log.ClearRecent before the step it measures.
 */
using System.Text.Json;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Desktop;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Services;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Services;

public class LocalizationTests : IDisposable
{
    /// <summary>
    /// Compared as a whole string, so it must stay equal to what GetLocalizedValue returns for an
    /// unknown key.
    /// </summary>
    private const string Missing = "Localized text not found";
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the GUID gives every
    /// case its own folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "loopvault-loc-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests() => Directory.CreateDirectory(Path.Combine(_root, "Localization"));

    /// <summary>
    /// xUnit calls this after each case. An IOException while deleting is swallowed so that a
    /// leftover folder cannot fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces a table of the same name. The Localization folder already exists, because the
    /// constructor made it.
    /// </summary>
    private void WriteTable(string name, string text) =>
        File.WriteAllText(Path.Combine(_root, "Localization", name + ".json"), text);

    /// <summary>
    /// Writes {"items":[{"key":...,"value":...}]} in the given order and keeps duplicates, which
    /// the repeated-key test depends on.
    /// </summary>
    private static string Table(params (string key, string value)[] items) =>
        JsonSerializer.Serialize(new { items = items.Select(i => new { key = i.key, value = i.value }) }, TestJson.Reflection);

    /// <summary>A bare manager in a fresh world, reading resources from this test's folder.</summary>
    private LocalizationManager Manager()
    {
        // Callers create their World first. The root is set here before they load a table or step
        // a frame, so lookups go to the temporary folder.
        var m = new GameObject("Localization").AddComponent<LocalizationManager>();
        m.resourceRoot = _root;
        return m;
    }

    [Fact]
    public void The_shipped_table_loads_with_the_scene_and_answers_the_game_keys()
    {
        Log.ClearRecent();
        using var g = new GameFixture();
        var loc = LocalizationManager.instance!;
        // Read while the scene is built: the first frame of play reads no file.
        Assert.True(loc.isReady);
        g.Started();
        // The log was cleared before the fixture was built, so a count of one shows that the first
        // frame did not load the table again.
        Assert.Equal(1, Log.Recent.Count(l => l.StartsWith("Data loaded", StringComparison.Ordinal)));
        Assert.True(loc.GetIsReady());
        Assert.Contains("Data loaded, dictionary contains: " + loc.localizedText.Count + " entries", Log.Recent);

        // A failed lookup returns the missing text instead of throwing, so each key has to be
        // compared with it.
        foreach (var key in new[] { "BEST", "BUY", "USE", "LEVELCLEARED", "LEVEL", "BOSS", "NEARMISS" })
            Assert.NotEqual(Missing, loc.GetLocalizedValue(key));
        // Callers put the level number where "10" stands.
        Assert.Contains("10", loc.GetLocalizedValue("LEVELCLEARED"));
        Assert.Contains("10", loc.GetLocalizedValue("ACH_6"));
        // The HUD's own captions were set from the table on their first frame.
        Assert.Equal(loc.GetLocalizedValue("SCORE"), g.World.Find("ScoreCaption")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Every_key_the_content_names_is_in_the_table_and_every_character_is_in_the_font()
    {
        var path = Path.Combine(ContentPaths.Root, "Localization", LocalizationManager.TableName + ".json");
        var data = LocalizationManager.Parse(File.ReadAllText(path), "table");
        var keys = data.items.Select(i => i.key).ToList();
        // A repeated key stops a load at the repeat, so a single duplicate here would leave the
        // shipped table not ready.
        Assert.Equal(keys.Count, keys.Distinct().Count());

        var hudKeys = new List<string>();
        // Collects each string stored under "key" and descends into everything else:
        // {"label":{"key":"SCORE"}} adds SCORE. Other plain values end the recursion.
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "key" && p.Value.ValueKind == JsonValueKind.String) hudKeys.Add(p.Value.GetString()!);
                    else Walk(p.Value);
                }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Walk(x);
        }
        // Labels of the HUD and the screens name their localisation key as "key".
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.EnumerateFiles(ContentPaths.Root, "*.json", SearchOption.AllDirectories))
        {
            // Table entries use "key" too. Walking them would compare the table with itself.
            if (file.Contains(Path.DirectorySeparatorChar + "Localization" + Path.DirectorySeparatorChar)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            Walk(doc.RootElement);
        }
        // Guards against an empty pass: if the walk found no keys at all, the check for unknown
        // ones would succeed.
        Assert.Contains("SCORE", hudKeys);
        var unknown = hudKeys.Distinct().Where(k => !keys.Contains(k)).ToList();
        Assert.True(unknown.Count == 0, "keys missing from the table: " + string.Join(", ", unknown));

        // The subset must hold every glyph of the table, or labels lose characters in the window.
        var font = File.ReadAllBytes(Path.Combine(ContentPaths.Root, "fonts", UiFonts.CjkFile));
        var mapped = UiFonts.ReadCodepoints(font).ToHashSet();
        // Runes join surrogate pairs, so a character above U+FFFF is compared as one code point.
        // The space and the control characters below it need no glyph. The rest is turned back
        // into text so that a failure shows the characters themselves.
        var lacking = data.items.SelectMany(i => i.value.EnumerateRunes()).Select(r => r.Value)
            .Where(c => c > ' ' && !mapped.Contains(c)).Distinct().Select(char.ConvertFromUtf32).ToList();
        Assert.Empty(lacking);
    }

    [Fact]
    public void Lookups_are_exact_and_the_log_line_counts_the_entries()
    {
        using var world = new World();
        // K0 to K40 make 41 entries, and BEST in front makes the 42 that the log line must report.
        var items = Enumerable.Range(0, 41).Select(i => ("K" + i, "值" + i)).Prepend(("BEST", "最高分")).ToArray();
        WriteTable("T42", Table(items));
        var m = Manager();
        Log.ClearRecent();

        m.LoadLocalizedText("T42");

        Assert.True(m.isReady);
        Assert.Contains("Data loaded, dictionary contains: 42 entries", Log.Recent);
        Assert.Equal("最高分", m.GetLocalizedValue("BEST"));
        // The same key in lower case must miss, because lookups are case-sensitive.
        Assert.Equal(Missing, m.GetLocalizedValue("best"));
        Assert.Equal(Missing, m.GetLocalizedValue("NOPE"));
    }

    [Fact]
    public void A_repeated_key_stops_the_load_there_and_leaves_the_table_not_ready()
    {
        using var world = new World();
        // The third item repeats A. The load ends there, so A keeps its first value, B stays and C
        // is never reached.
        WriteTable("Dup", Table(("A", "一"), ("B", "二"), ("A", "三"), ("C", "四")));
        var m = Manager();
        Log.ClearRecent();

        m.LoadLocalizedText("Dup");

        Assert.False(m.isReady);
        Assert.Equal(new[] { "A", "B" }, m.localizedText.Keys);
        Assert.Equal("一", m.GetLocalizedValue("A"));
        Assert.Equal(Missing, m.GetLocalizedValue("C"));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("Data loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a label for the failure message and the file's text. Null means that no file
    /// is written.
    /// </summary>
    public static TheoryData<string, string?> BadFiles => new()
    {
        { "missing", null },
        { "not JSON", "{ items: [ oops" },
        { "empty", "" },
        { "no items", "{\"entries\": []}" },
        { "items not a list", "{\"items\": {\"key\": \"LEVEL\"}}" },
        { "a list at the top", "[{\"key\": \"LEVEL\", \"value\": \"关卡\"}]" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_leaves_the_table_empty_and_not_ready(string what, string? content)
    {
        using var world = new World();
        var m = Manager();
        // A good table is loaded first, so the empty result below proves that a failed load also
        // drops the entries of the one before.
        WriteTable("Good", Table(("LEVEL", "关卡")));
        m.LoadLocalizedText("Good");
        if (content != null) WriteTable("Bad", content);
        Log.ClearRecent();

        m.LoadLocalizedText("Bad");

        Assert.False(m.isReady, what);
        Assert.Empty(m.localizedText);
        Assert.Equal(Missing, m.GetLocalizedValue("LEVEL"));
        Assert.Contains(Log.Recent, l => l.StartsWith("Localization/Bad: ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_broken_table_the_hud_shows_the_missing_text()
    {
        // The scene is already running on the shipped table. The broken one then replaces it in
        // the same manager.
        using var g = new GameFixture().Started();
        WriteTable("Broken", "{\"items\": [");
        var loc = LocalizationManager.instance!;
        loc.resourceRoot = _root;
        loc.LoadLocalizedText("Broken");

        HUD_Manager.instance!.SetHitCountValues();

        // The caption is still built, with the missing text in front of the number, so a failed
        // lookup does not break the HUD.
        Assert.Equal(Missing + " 1", HUD_Manager.instance.LevelNumberText!.text);
    }

    [Theory]
    [InlineData("../Localization/Good")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\Good")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        using var world = new World();
        // The first name leads back to this existing file, so its refusal comes from the name and
        // not from a missing file.
        WriteTable("Good", Table(("LEVEL", "关卡")));
        var m = Manager();
        Log.ClearRecent();

        m.LoadLocalizedText(name);

        Assert.False(m.isReady);
        Assert.Contains(Log.Recent, l => l.Contains("not a resource name", StringComparison.Ordinal));
    }

    [Fact]
    public void Entries_without_a_string_key_or_value_are_skipped_with_a_line()
    {
        using var world = new World();
        // The second item has a number as its key and the third has no key, so each is skipped
        // with its own log line. The extra "note" and "version" fields do no harm, and the table
        // still becomes ready with A and B.
        WriteTable("Odd", "{\"items\": [{\"key\": \"A\", \"value\": \"一\"}, {\"key\": 5, \"value\": \"x\"}, {\"value\": \"y\"}, {\"key\": \"B\", \"value\": \"二\", \"note\": 1}], \"version\": 2}");
        var m = Manager();
        Log.ClearRecent();

        m.LoadLocalizedText("Odd");

        Assert.True(m.isReady);
        Assert.Equal(new[] { "A", "B" }, m.localizedText.Keys);
        Assert.Equal(2, Log.Recent.Count(l => l.Contains("skipped", StringComparison.Ordinal)));
    }

    [Fact]
    public void Labels_take_their_key_once_and_an_empty_key_keeps_the_scene_text()
    {
        using var world = new World();
        // Written under the default table name because this test never calls LoadLocalizedText:
        // the manager loads it by itself.
        WriteTable(LocalizationManager.TableName, Table(("PLAY", "开始游戏")));
        // The label is created before the manager, so the frame loop starts it first.
        var keyed = new GameObject("Play");
        var keyedText = keyed.AddComponent<Text>();
        keyedText.text = "Play";
        keyed.AddComponent<LocalizedText>().key = "PLAY";
        var plain = new GameObject("Plain");
        plain.AddComponent<Text>().text = "scene text";
        plain.AddComponent<LocalizedText>();
        var m = Manager();

        world.Step();
        Assert.Equal("开始游戏", keyedText.text);
        Assert.Equal("scene text", plain.GetComponent<Text>()!.text);

        // Changing the entry after the first frame and running three more shows that a label does
        // not read its key again.
        m.localizedText["PLAY"] = "changed";
        world.Run(3);
        Assert.Equal("开始游戏", keyedText.text);
    }
}
