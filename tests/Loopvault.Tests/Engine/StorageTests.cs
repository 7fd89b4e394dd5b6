using System.Text.Json;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;

namespace Loopvault.Tests.Engine;

public sealed class StorageTests : IDisposable
{
    private static readonly string[] Keys = { "k3Fq9LzA", "Wm2pX7cE", "u8RtY1bN", "Hs5vJ0dQ", "e6GkT4oP" };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loopvault-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public StorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Prefs.UseMemory();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class Crash : Exception { }

    [Fact]
    public void Values_survive_a_restart_and_the_wrong_type_reads_as_the_default()
    {
        File.WriteAllText(FilePath, """{ "Gem": "12", "Lives": 2.5, "Big": 3000000000, "Future": { "a": [1, true] }, "Sound": 0 }""");
        using (var store = new JsonPreferenceStore(FilePath))
        {
            Assert.Equal(0, store.GetInt("Gem"));              // text where a number is expected
            Assert.Equal("12", store.GetString("Gem", "x"));
            Assert.Equal(7, store.GetInt("Lives", 7));         // not an integer
            Assert.Equal(7, store.GetInt("Big", 7));           // beyond 32 bits
            Assert.Equal("d", store.GetString("Sound", "d"));  // a number where text is expected
            Assert.Equal(0, store.GetInt("Sound", 1));
            Assert.Equal(1, store.GetInt("CurrentLevel", 1)); // missing
            store.SetInt("CurrentLevel", 4);
            store.SetString("BestScore", "9223372036854775807");
            store.SetString("FirstDateTime", "2024-05-01 \"noon\" 日本");
        }
        using (var again = new JsonPreferenceStore(FilePath))
        {
            Assert.Equal(4, again.GetInt("CurrentLevel", 1));
            Assert.Equal("9223372036854775807", again.GetString("BestScore", "0"));
            Assert.Equal("2024-05-01 \"noon\" 日本", again.GetString("FirstDateTime"));
        }
        // What this version does not understand is kept as it was.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal("""{ "a": [1, true] }""", doc.RootElement.GetProperty("Future").GetRawText());
        Assert.Equal(2.5, doc.RootElement.GetProperty("Lives").GetDouble());
    }

    [Fact]
    public void All_changes_of_one_frame_are_written_once_at_its_end()
    {
        using var world = new World();
        using var store = new JsonPreferenceStore(FilePath);
        for (int i = 0; i < 50; i++) store.SetInt("Gem", i);
        store.SetString("BestScore", "40");
        Assert.Equal(49, store.GetInt("Gem")); // visible at once
        Assert.Equal(0, store.WriteCount);
        Assert.False(File.Exists(FilePath));

        world.Step();
        Assert.Equal(1, store.WriteCount);
        Assert.Contains("\"Gem\": 49", File.ReadAllText(FilePath));
        world.Run(3);
        Assert.Equal(1, store.WriteCount); // nothing changed, nothing written
        store.SetInt("Gem", 49);
        world.Step();
        Assert.Equal(1, store.WriteCount); // the same value again is no change

        // A change made after the last frame is written by dispose.
        store.SetInt("Lives", 3);
        store.Dispose();
        Assert.Equal(2, store.WriteCount);
        using var again = new JsonPreferenceStore(FilePath);
        Assert.Equal(3, again.GetInt("Lives"));
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_the_rename_keeps_the_old_store()
    {
        var store = new JsonPreferenceStore(FilePath);
        store.SetInt("CurrentLevel", 7); // no world running: written at once
        store.SetString("BestScore", "120");
        var before = File.ReadAllBytes(FilePath);

        store.BeforeReplace = temp =>
        {
            Assert.Equal(_dir, Path.GetDirectoryName(temp)); // same folder, so the rename is a replace
            Assert.Contains("\"CurrentLevel\": 8", File.ReadAllText(temp));
            throw new Crash();
        };
        Assert.Throws<Crash>(() => store.SetInt("CurrentLevel", 8));
        // The process dies here: the store object is gone, the temporary file is left behind.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.True(File.Exists(FilePath + ".tmp"));

        using var restarted = new JsonPreferenceStore(FilePath);
        Assert.Equal(7, restarted.GetInt("CurrentLevel", 1));
        Assert.Equal("120", restarted.GetString("BestScore", "0"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        store.BeforeReplace = null;
        store.Dispose(); // not left for the exit handler
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", """{ "CurrentLevel": 5, "Gem": 1""" },
        { "empty", "" },
        { "not an object", "[1, 2, 3]" },
        { "garbage", "\u0001\u0002PK\u0003 not json" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_log_line_and_play_starts_from_defaults(string _, string content)
    {
        File.WriteAllText(FilePath, content);
        Log.ClearRecent();
        using (var store = new JsonPreferenceStore(FilePath))
        {
            Assert.Equal(1, store.GetInt("CurrentLevel", 1));
            Assert.True(Log.Contains("prefs.json is damaged"));
            store.SetInt("CurrentLevel", 2);
        }
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // nothing the player had is thrown away
        using var again = new JsonPreferenceStore(FilePath);
        Assert.Equal(2, again.GetInt("CurrentLevel", 1));
    }

    [Fact]
    public void A_store_that_cannot_be_written_logs_and_keeps_its_values()
    {
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "a file where the data folder should be");
        Log.ClearRecent();
        using var store = new JsonPreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("Gem", 5);
        Assert.Equal(5, store.GetInt("Gem"));
        Assert.True(Log.Contains("Preferences could not be saved"));
    }

    [Fact]
    public void Tamper_checked_values_read_as_their_default_once_edited_moved_or_checked_with_other_keys()
    {
        var plain = new JsonPreferenceStore(FilePath);
        var secure = new SecurePreferenceStore(plain, Keys);
        secure.SetInt("game_count_for_ad", 40);
        secure.SetInt("is_add", 0);
        secure.SetString("note", "a:b:c");
        plain.SetInt("Gem", 3); // the plain values share the file
        plain.Dispose();

        var json = File.ReadAllText(FilePath);
        Assert.Contains("Secure/game_count_for_ad", json);

        using (var reopened = new JsonPreferenceStore(FilePath))
        {
            var s = new SecurePreferenceStore(reopened, Keys);
            Assert.Equal(40, s.GetInt("game_count_for_ad", 100));
            Assert.Equal(0, s.GetInt("is_add", 1));
            Assert.Equal("a:b:c", s.GetString("note"));
            Assert.Equal(500, s.GetInt("game_time_for_ad", 500)); // missing
            Assert.Equal(3, reopened.GetInt("Gem"));

            // Other key strings, or none, cannot read them.
            Assert.Equal(100, new SecurePreferenceStore(reopened, Keys.Reverse().ToArray()).GetInt("game_count_for_ad", 100));
            Log.ClearRecent();
            var unkeyed = new SecurePreferenceStore(reopened);
            Assert.Equal(100, unkeyed.GetInt("game_count_for_ad", 100));
            unkeyed.SetInt("is_add", 1);
            Assert.True(Log.Contains("no key strings"));
            Assert.False(new SecurePreferenceStore(reopened).SetKeys(new[] { "short", "k", "x", "y", "z" }));
        }

        // Edited by hand: the value changed, and a record copied under another key.
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!;
        var edited = doc.ToDictionary(kv => kv.Key, kv => (object)kv.Value);
        edited["Secure/game_count_for_ad"] = doc["Secure/game_count_for_ad"].GetString()!.Replace("i:40:", "i:1:");
        edited["Secure/game_time_for_ad"] = doc["Secure/is_add"].GetString()!;
        File.WriteAllText(FilePath, JsonSerializer.Serialize(edited));
        using var hacked = new JsonPreferenceStore(FilePath);
        var check = new SecurePreferenceStore(hacked, Keys);
        Assert.Equal(100, check.GetInt("game_count_for_ad", 100));
        Assert.Equal(500, check.GetInt("game_time_for_ad", 500));
        Assert.Equal(0, check.GetInt("is_add", 1)); // untouched values still read
    }

    [Fact]
    public void Prefs_on_files_flush_at_the_end_of_the_frame_and_install_the_secure_keys()
    {
        using var world = new World();
        Prefs.UseFiles(_dir);
        Prefs.InstallSecureKeys(Keys);
        Prefs.SetInt("CurrentLevel", 3);
        Prefs.Secure.SetInt("is_add", 0);
        world.Step();
        Prefs.UseMemory(); // closes the files
        Prefs.UseFiles(_dir);
        Prefs.InstallSecureKeys(Keys);
        Assert.Equal(3, Prefs.GetInt("CurrentLevel", 1));
        Assert.Equal(0, Prefs.Secure.GetInt("is_add", 1));
    }
}
