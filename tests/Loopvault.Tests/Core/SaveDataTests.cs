/*
 * Checks the saved-value layer: what it reads when nothing is stored, the key text it uses, how it
 * treats damaged values, and sums that stop at the number limits. Most tests put an empty
 * in-memory store behind the static Prefs, write a value and read it back through SaveData; one
 * uses a real JSON file instead. Log is shared in the same way, so tests that count messages clear
 * the recent lines before the reads they measure. The last test runs no game code but scans the
 * source tree for direct key access.
 */
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;

namespace Loopvault.Tests.Core;

public class SaveDataTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        // Prefs is static, so without a new store these reads could return what an earlier test
        // saved.
        Prefs.UseMemory();
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Equal(0, SaveData.Gem);
        Assert.Equal(0, SaveData.Lives);
        Assert.Equal("0", SaveData.BestScoreText);
        Assert.Equal(0, SaveData.BestScore);
        Assert.Equal(1, SaveData.Sound);
        Assert.Equal(1, SaveData.Haptic);
        Assert.Equal(0, SaveData.GetUnlockCannon(3));
        Assert.Equal(0, SaveData.SelectedCannon);
        // With nothing stored the two quality readings differ, 100 here against 1 on the next
        // line, so neither can stand in for the other.
        Assert.Equal(100, SaveData.QualityControlAtStart);
        Assert.Equal(1, SaveData.QualityControl);
        Assert.Equal(100, SaveData.GameCountForAd);
        Assert.Equal(500, SaveData.GameTimeForAd);
        Assert.Equal(1, SaveData.IsAdd);
    }

    [Fact]
    public void Per_character_keys_append_the_index_without_padding()
    {
        Prefs.UseMemory();
        SaveData.SetUnlockCannon(12, 1);
        SaveData.SetSelectedOnce(0, 1);
        Assert.Equal(1, Prefs.Plain.GetInt("Unlock_Cannon_12"));
        Assert.Equal(1, Prefs.Plain.GetInt("SelectedOnce_0"));
        Assert.False(Prefs.Plain.HasKey("Unlock_Cannon_012"));
    }

    [Theory]
    [InlineData("9223372036854775807", 9223372036854775807L)]
    [InlineData("-5", 0L)]
    [InlineData("12x", 0L)]
    [InlineData("", 0L)]
    public void Best_score_is_64_bit_text_and_junk_reads_0(string stored, long expected)
    {
        Prefs.UseMemory();
        Log.ClearRecent();
        SaveData.BestScoreText = stored;
        // Three reads against the single log line expected below show that repeating a read does
        // not repeat the warning.
        for (int i = 0; i < 3; i++) Assert.Equal(expected, SaveData.BestScore);
        Assert.Equal(stored, SaveData.BestScoreText); // a bad value is read past, never overwritten
        // The expected count is worked out from the row: "-5" and "12x" read as 0 without being
        // "0", so they log one line, while the largest long reads as itself and logs none.
        Assert.Equal(expected == 0 && stored != "0" ? 1 : 0, Log.Count("Saved value \"BestScore\""));
    }

    // What a hand, another program or a damaged disk can leave under "CurrentLevel", as JSON in the file.
    [Theory]
    [InlineData("\"13\"", "not an integer")]
    [InlineData("13.0", "not an integer")]
    [InlineData("1e2", "not an integer")]
    [InlineData("null", "not an integer")]
    [InlineData("[13]", "not an integer")]
    [InlineData("true", "not an integer")]
    [InlineData("99999999999", "not an integer")]
    [InlineData("0", "out of range")]
    [InlineData("-7", "out of range")]
    [InlineData("-2147483648", "out of range")]
    public void A_bad_saved_level_is_logged_once_with_its_value_and_plays_level_1(string json, string why)
    {
        using var dir = new Loopvault.Tests.Desktop.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        // The doubled dollar sign makes single braces literal JSON and double braces the inserted
        // value. The valid Gem entry beside the bad one shows that one damaged value does not
        // spoil the rest of the file.
        File.WriteAllText(path, $$"""{ "CurrentLevel": {{json}}, "Gem": 5 }""");
        using var store = new JsonPreferenceStore(path);
        // The finally block has to put another store in place before this one is disposed at the
        // end of the method, or later tests would go through a disposed store.
        Prefs.Plain = store;
        Log.ClearRecent();
        try
        {
            for (int i = 0; i < 100; i++) Assert.Equal(1, SaveData.CurrentLevel);
            Assert.Equal(5, SaveData.Gem);
            var line = Assert.Single(Log.Recent, l => l.Contains("\"CurrentLevel\""));
            // The message must quote the raw JSON, so a stored "13" appears with its quotes and
            // can be told from the number 13.
            Assert.Contains(json, line);
            Assert.Contains(why, line);
            Assert.Contains("reading 1", line);
        }
        finally { Prefs.UseMemory(); }
        // Read past, not rewritten: the file keeps it until the game stores a level of its own.
        Assert.Contains(json, File.ReadAllText(path));
    }

    // Out-of-range values of the other keys: read as the default, or brought into range where there is one.
    [Theory]
    [InlineData("FirstTimeGameOpen", 2, 0)]
    [InlineData("Unlock_Cannon_3", 7, 0)]
    [InlineData("SelectedOnce_3", -1, 0)]
    [InlineData("Gem", -30, 0)]
    [InlineData("Lives", int.MinValue, 0)]
    [InlineData("Number", -1, 0)]
    [InlineData("QualityControl", 7, 2)]
    [InlineData("QualityControl", 0, 1)]
    public void Out_of_range_values_are_logged_once_and_read_in_range(string key, int stored, int expected)
    {
        Prefs.UseMemory();
        Log.ClearRecent();
        // Written straight to the store, past the SaveData setters, so that the bad number is
        // really there when the property reads it.
        Prefs.Plain.SetInt(key, stored);
        // The last arm takes any key without an arm of its own, so a new data row needs its own
        // arm here or it will read QualityControl.
        Func<int> read = key switch
        {
            "FirstTimeGameOpen" => () => SaveData.FirstTimeGameOpen,
            "Unlock_Cannon_3" => () => SaveData.GetUnlockCannon(3),
            "SelectedOnce_3" => () => SaveData.GetSelectedOnce(3),
            "Gem" => () => SaveData.Gem,
            "Lives" => () => SaveData.Lives,
            "Number" => () => SaveData.Number,
            _ => () => SaveData.QualityControl,
        };
        for (int i = 0; i < 10; i++) Assert.Equal(expected, read());
        // The quotes around the key are part of the search, so a longer key that merely contains
        // this text does not count.
        var line = Assert.Single(Log.Recent, l => l.Contains($"\"{key}\""));
        Assert.Contains($"= {stored} is out of range", line);
        // Quality is clamped to the nearer end instead of falling back to a default: 7 reads as 2
        // and 0 reads as 1, and both properties must agree on it.
        if (key == "QualityControl") Assert.Equal(expected, SaveData.QualityControlAtStart);
    }

    [Fact]
    public void Gems_lives_levels_and_scores_stop_at_the_ends_instead_of_wrapping()
    {
        Prefs.UseMemory();
        SaveData.Gem = int.MaxValue - 3;
        // Three below the limit plus 9 would wrap to a negative balance in plain int arithmetic.
        SaveData.AddGems(9);
        Assert.Equal(int.MaxValue, SaveData.Gem);
        SaveData.AddGems(1);
        Assert.Equal(int.MaxValue, SaveData.Gem);
        SaveData.Gem = 4;
        SaveData.AddGems(-10); // a price above the balance
        Assert.Equal(0, SaveData.Gem);
        SaveData.Lives = int.MaxValue;
        SaveData.AddLives(1);
        Assert.Equal(int.MaxValue, SaveData.Lives);

        SaveData.CurrentLevel = int.MaxValue;
        SaveData.AddLevels(1);
        Assert.Equal(int.MaxValue, SaveData.CurrentLevel);
        SaveData.CurrentLevel = 1;
        // Levels stop at 1 on the way down, whereas gems stop at 0.
        SaveData.AddLevels(-1);
        Assert.Equal(1, SaveData.CurrentLevel);

        Assert.Equal(long.MaxValue, Saturating.Add(long.MaxValue - 5, 10));
        Assert.Equal(long.MinValue, Saturating.Add(long.MinValue + 5, -10));
        Assert.Equal(7, Saturating.Add(3L, 4));
        Assert.Equal(long.MaxValue, Saturating.Multiply(long.MaxValue / 2, 3));
        // On overflow the sign of the true product picks the end, so a negative factor gives the
        // smallest long.
        Assert.Equal(long.MinValue, Saturating.Multiply(long.MaxValue / 2, -3));
        Assert.Equal(10L * int.MaxValue, Saturating.Multiply(10, int.MaxValue));
        // An int first operand keeps the result in the int range even though the second is a long;
        // the long form would give long.MinValue here.
        Assert.Equal(int.MinValue, Saturating.Add(int.MinValue, long.MinValue));
    }

    [Fact]
    public void The_largest_level_clears_pays_and_scores_without_wrapping()
    {
        using var g = new GameFixture(() =>
        {
            SaveData.CurrentLevel = int.MaxValue;
            SaveData.Gem = int.MaxValue;
        });
        g.Started();
        // Only 10 below the limit, so the first hit, worth the huge level number, already
        // overflows, and the second starts from the limit itself.
        g.Game.score = long.MaxValue - 10;
        // A hit scores the level number (a power shot several times over).
        Loopvault.Shooting.BallElement.AddScore(1);
        Loopvault.Shooting.BallElement.AddScore(2);
        Assert.Equal(long.MaxValue, g.Game.score);
        g.Game.EnableLevelClearScreeen();
        Assert.Equal(int.MaxValue, SaveData.CurrentLevel);
        SaveData.AddGems(1);
        Assert.Equal(int.MaxValue, SaveData.Gem);
    }

    [Fact]
    public void No_game_code_outside_the_saved_keys_class_reads_or_writes_a_key_by_its_text()
    {
        // Matches a call whose first argument opens with a quote, such as GetInt("Gem"; a key
        // passed through a constant or a variable does not match.
        var literalAccess = new System.Text.RegularExpressions.Regex(@"\b(GetInt|SetInt|GetString|SetString|HasKey|DeleteKey)\(\s*""");
        // The source folder is found relative to the content root, so this test needs the
        // repository layout on disk.
        var src = Path.GetFullPath(Path.Combine(Loopvault.Content.ContentPaths.Root, "..", "src", "Loopvault"));
        var sep = Path.DirectorySeparatorChar;
        var offenders = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "SaveData.cs" && !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .SelectMany(f => File.ReadAllLines(f).Select((line, i) => (f, line, i)))
            .Where(x => literalAccess.IsMatch(x.line))
            .Select(x => $"{Path.GetFileName(x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(offenders);
    }
}
