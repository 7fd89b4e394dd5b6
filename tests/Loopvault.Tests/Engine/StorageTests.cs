/*
 * Tests the preference stores against real files in a folder made for the test, with a disk that
 * can be told to fail and a clock moved by hand. Values set on a store are visible at once in
 * memory, handed over at the end of a frame and written by another thread, so a test waits,
 * flushes or disposes before it looks at the file. A second store opened on the same path plays
 * the part of a restart. The log and the retry delays are static: the constructor resets both, and
 * Dispose puts the delays back.
 */
using System.Text;
using System.Text.Json;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;

namespace Loopvault.Tests.Engine;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// Their order matters as well as their text: the tamper test shows that the same strings
    /// reversed cannot read the values.
    /// </summary>
    private static readonly string[] Keys = { "k3Fq9LzA", "Wm2pX7cE", "u8RtY1bN", "Hs5vJ0dQ", "e6GkT4oP" };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loopvault-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delays as they were
    /// before the constructor replaces them, and Dispose can restore them.
    /// </summary>
    private readonly TimeSpan[] _retryDelays = JsonPreferenceStore.ReadRetryDelays;
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public StorageTests()
    {
        Directory.CreateDirectory(_dir);
        // Two retries of 1 ms keep the tests with failing reads short.
        JsonPreferenceStore.ReadRetryDelays = new[] { TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(1) };
        Log.ClearRecent();
    }

    public void Dispose()
    {
        JsonPreferenceStore.ReadRetryDelays = _retryDelays;
        // Closes any files Prefs still has open before the folder is deleted.
        Prefs.UseMemory();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private JsonPreferenceStore Open(FaultDisk? disk = null, TimeProvider? clock = null) =>
        new(FilePath, disk ?? new FaultDisk(), clock ?? TimeProvider.System);

    /// <summary>
    /// Temporary files and files set aside as damaged both count as stray.
    /// </summary>
    private string[] StrayFiles() => Directory.GetFiles(_dir).Select(Path.GetFileName).Where(n => n != "prefs.json").ToArray()!;

    [Fact]
    public void Values_survive_a_restart_and_the_wrong_type_reads_as_the_default_with_one_line()
    {
        File.WriteAllText(FilePath, """{ "Gem": "12", "Lives": 2.5, "Big": 3000000000, "Future": { "a": [1, true] }, "Sound": 0 }""");
        using (var store = new JsonPreferenceStore(FilePath))
        {
            // Read three times to show that the complaint is logged once for a key and not for
            // each read.
            for (int i = 0; i < 3; i++) Assert.Equal(0, store.GetInt("Gem")); // text where a number is expected
            Assert.Equal(1, Log.Count("Saved value \"Gem\" is \"12\" (not an integer)"));
            Assert.Equal("12", store.GetString("Gem", "x"));
            Assert.Equal(7, store.GetInt("Lives", 7));         // not an integer
            Assert.Equal(7, store.GetInt("Big", 7));           // beyond 32 bits
            Assert.True(Log.Contains("Saved value \"Big\" is 3000000000"));
            Assert.Equal("d", store.GetString("Sound", "d"));  // a number where text is expected
            Assert.Equal(0, store.GetInt("Sound", 1));
            Assert.Equal(1, store.GetInt("CurrentLevel", 1)); // missing: no line
            Assert.False(Log.Contains("\"CurrentLevel\""));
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
        // GetRawText gives the text as it stands, spacing included, so the unknown value must come
        // through the rewrite untouched. Lives was read as an int and gave the default, which must
        // not have replaced the 2.5 in the file.
        Assert.Equal("""{ "a": [1, true] }""", doc.RootElement.GetProperty("Future").GetRawText());
        Assert.Equal(2.5, doc.RootElement.GetProperty("Lives").GetDouble());
    }

    [Fact]
    public void A_frame_hands_its_changes_over_once_and_they_are_written_off_the_game_thread()
    {
        var disk = new FaultDisk();
        using var world = new World();
        using var store = Open(disk);
        for (int i = 0; i < 50; i++) store.SetInt("Gem", i);
        store.SetString("BestScore", "40");
        Assert.Equal(49, store.GetInt("Gem")); // visible at once
        Assert.False(File.Exists(FilePath));   // nothing leaves before the frame ends

        world.Step();
        // The step only hands the changes over, so wait for the writer before counting. The 51
        // calls above make one write.
        store.WaitIdle();
        Assert.Equal(1, store.WriteCount);
        Assert.Contains("\"Gem\": 49", File.ReadAllText(FilePath));
        world.Run(3);
        store.WaitIdle();
        Assert.Equal(1, store.WriteCount); // nothing changed, nothing written
        store.SetInt("Gem", 49);
        world.Step();
        store.WaitIdle();
        Assert.Equal(1, store.WriteCount); // the same value again is no change

        // Temporary file of a unique name in the same folder, fsynced, renamed over the store, then the folder fsynced.
        var ops = disk.Ops;
        Assert.Equal(3, ops.Count);
        Assert.Matches(@"^write prefs\.json\.\d+-[0-9a-f]{32}\.tmp$", ops[0]);
        // The name is taken from the first entry, so the rename has to concern the very file that
        // was written.
        Assert.Equal($"rename {ops[0]["write ".Length..]} -> prefs.json", ops[1]);
        Assert.Equal("sync folder " + _dir, ops[2]);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, disk.WriterThreads);

        // A change made after the last frame is written by dispose.
        store.SetInt("Lives", 3);
        // Disposed here so the file can be checked, and again when the using scope ends, so a
        // second Dispose has to do no harm.
        store.Dispose();
        Assert.Equal(2, store.WriteCount);
        Assert.Empty(StrayFiles());
        using var again = new JsonPreferenceStore(FilePath);
        Assert.Equal(3, again.GetInt("Lives"));
    }

    [Fact]
    public void Many_frames_of_changes_while_the_writer_is_busy_are_coalesced_into_the_latest()
    {
        using var world = new World();
        using var store = Open();
        for (int i = 1; i <= 2000; i++)
        {
            store.SetInt("Gem", i);
            world.Step();
        }
        // How many writes happen depends on the speed of the writer, so the test fixes only that
        // there are fewer than frames. The flush makes sure that the last value is in the file.
        store.Flush();
        Assert.True(store.WriteCount < 2000, $"{store.WriteCount} writes for 2000 frames");
        using var again = new JsonPreferenceStore(FilePath);
        Assert.Equal(2000, again.GetInt("Gem"));
    }

    [Fact]
    public void A_process_killed_between_the_temporary_file_and_the_rename_keeps_the_old_store()
    {
        var disk = new FaultDisk();
        // Not in a using, because this store must outlive the simulated death: Dispose may write,
        // so it waits until the fault is lifted at the end.
        var store = Open(disk);
        store.SetInt("CurrentLevel", 7);
        store.SetString("BestScore", "120");
        store.Flush();
        var before = File.ReadAllBytes(FilePath);

        disk.DieBeforeRename = true;
        store.SetInt("CurrentLevel", 8);
        store.Flush();
        // The process is gone here: its temporary file is left behind, the store is the previous one.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        var temp = Assert.Single(StrayFiles());
        Assert.Contains("\"CurrentLevel\": 8", File.ReadAllText(Path.Combine(_dir, temp)));

        using var restarted = new JsonPreferenceStore(FilePath);
        Assert.Equal(7, restarted.GetInt("CurrentLevel", 1));
        Assert.Equal("120", restarted.GetString("BestScore", "0"));
        // Opening the store clears away the temporary file. Its value 8 is discarded, since the
        // file was not renamed into place.
        Assert.Empty(StrayFiles());
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        disk.DieBeforeRename = false;
        store.Dispose();
    }

    /// <summary>
    /// These files can be read to the end and fail only in parsing, which sets them apart from the
    /// read failures below. "[1, 2, 3]" is valid JSON, but a store needs an object at the top.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("""{ "CurrentLevel": 5, "Gem": 1""") },
        { "empty", Array.Empty<byte>() },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "garbage", Encoding.UTF8.GetBytes("\u0001\u0002PK\u0003 not json") },
        { "not UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "a mark and nothing else", new byte[] { 0xEF, 0xBB, 0xBF } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_read_whole_that_does_not_parse_is_moved_aside_and_play_starts_from_defaults(string _, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        using (var store = new JsonPreferenceStore(FilePath))
        {
            Assert.Equal(1, store.GetInt("CurrentLevel", 1));
            Assert.True(Log.Contains("prefs.json is damaged"));
            // Moving the file aside settles the matter, so the store can be written to and reports
            // no problem.
            Assert.Equal(StoreProblem.None, store.Problem);
            store.SetInt("CurrentLevel", 2);
        }
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside)); // nothing the player had is thrown away
        using var again = new JsonPreferenceStore(FilePath);
        Assert.Equal(2, again.GetInt("CurrentLevel", 1));
    }

    [Theory]
    [InlineData("\uFEFF{ \"CurrentLevel\": 40, \"Gem\": 500 }")]
    [InlineData("\uFEFF\n  { \"CurrentLevel\": 40, \"Gem\": 500 }\n\n")]
    public void A_byte_order_mark_is_accepted(string content)
    {
        // The text already starts with the mark, so the encoder is told not to add one; otherwise
        // the file would begin with two.
        File.WriteAllText(FilePath, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        Assert.Equal(0xEF, File.ReadAllBytes(FilePath)[0]);
        using var store = new JsonPreferenceStore(FilePath);
        Assert.Equal(40, store.GetInt("CurrentLevel", 1));
        Assert.Equal(500, store.GetInt("Gem"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    public static TheoryData<string> ReadFailures => new() { "locked", "folder", "io error", "denied" };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_store_that_cannot_be_read_runs_from_defaults_and_is_never_overwritten(string how)
    {
        const string saved = """{ "CurrentLevel": 40, "Gem": 500 }""";
        var disk = new FaultDisk();
        FileStream? holder = null;
        switch (how)
        {
            case "locked":
                File.WriteAllText(FilePath, saved);
                // FileShare.None refuses other opens while holder lives. It is released in the
                // finally block, before the file is read back at the end.
                holder = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            case "io error":
                File.WriteAllText(FilePath, saved);
                disk.ReadFault = () => new IOException("Input/output error");
                break;
            case "denied":
                File.WriteAllText(FilePath, saved);
                // chmod 000 does not stop root, so the refusal is played by the disk.
                disk.ReadFault = () => new UnauthorizedAccessException("Access to the path is denied.");
                break;
        }
        try
        {
            using (var store = Open(disk))
            {
                Assert.True(store.ReadOnly);
                Assert.Equal(StoreProblem.Unreadable, store.Problem);
                Assert.Equal(1, store.GetInt("CurrentLevel", 1));
                Assert.Equal(0, store.GetInt("Gem"));
                store.SetInt("CurrentLevel", 2); // play goes on in memory
                Assert.Equal(2, store.GetInt("CurrentLevel", 1));
                // Flush and the dispose that follows are the moments at which a store would write.
                // The empty list of disk operations below shows that neither did.
                store.Flush();
            }
            Assert.Equal(1, Log.Count("Preferences could not be read"));
            Assert.True(Log.Contains("nothing is saved until the game is restarted"));
            Assert.Empty(disk.Ops);
        }
        finally { holder?.Dispose(); }

        // A file that could not be read is not known to be damaged, so it must stay under its own
        // name.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        if (how == "folder") Assert.True(Directory.Exists(FilePath));
        else Assert.Equal(saved, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_read_that_fails_for_a_moment_is_retried_and_the_store_is_read()
    {
        // Attempts fall at about 0, 50, 200 and 500 ms, and the holder lets go at about 120 ms. So
        // the first two fail and the third should succeed, all before the constructor returns.
        JsonPreferenceStore.ReadRetryDelays = new[] { TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(300) };
        File.WriteAllText(FilePath, """{ "CurrentLevel": 40 }""");
        // Another process holds the file for a moment.
        var holder = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        using var release = new Timer(_ => holder.Dispose(), null, 120, Timeout.Infinite);
        using var store = Open();
        Assert.False(store.ReadOnly);
        Assert.Equal(40, store.GetInt("CurrentLevel", 1));
        Assert.False(Log.Contains("could not be read"));
    }

    [Fact]
    public void A_refused_write_is_logged_once_a_minute_at_most_retried_with_back_off_and_written_when_the_disk_allows()
    {
        var disk = new FaultDisk();
        var clock = new ManualClock();
        using var world = new World();
        using var store = Open(disk, clock);
        store.SetInt("Gem", 1);
        world.Step();
        store.WaitIdle();
        // A good first write gives the count from which the last part of the test is measured:
        // refused attempts do not add to it.
        Assert.Equal(1, store.WriteCount);

        disk.WriteFault = () => new IOException("No space left on device");
        // Every frame changes a value; the refusals neither flood the log nor run once a frame.
        for (int i = 2; i <= 3000; i++)
        {
            store.SetInt("Gem", i);
            world.Step();
        }
        store.Flush();
        Assert.Equal(3000, store.GetInt("Gem"));
        Assert.Equal(StoreProblem.WriteRefused, store.Problem);
        Assert.Equal(1, Log.Count("Preferences could not be saved"));
        Assert.InRange(store.RefusedCount, 1, 4); // the first try, a flush, and no more while the clock stands
        // With the clock standing still, more flushes may not produce another line.
        for (int i = 0; i < 5; i++) store.Flush();
        Assert.Equal(0, Log.Count("still cannot be saved"));

        // One second past the minute, so the next refusal may be logged again, this time with
        // different wording.
        clock.Advance(TimeSpan.FromSeconds(61));
        store.SetInt("Gem", 3001);
        store.Flush();
        Assert.Equal(1, Log.Count("still cannot be saved"));

        // The disk has room again: the next attempt writes the values kept in memory.
        disk.WriteFault = null;
        clock.Advance(TimeSpan.FromSeconds(31)); // past the longest back-off
        // Nothing calls Flush here: the store retries by itself once the clock has passed its
        // back-off, and the write happens on another thread, so the test polls for up to 5
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => store.WriteCount == 2, 5000), "not written once the disk allowed it");
        Assert.Equal(StoreProblem.None, store.Problem);
        Assert.True(Log.Contains("saved to " + FilePath + " again"));
        using var again = new JsonPreferenceStore(FilePath);
        Assert.Equal(3001, again.GetInt("Gem"));
        Assert.Empty(StrayFiles());
    }

    [Fact]
    public void A_store_that_cannot_be_written_logs_and_keeps_its_values()
    {
        // A file where the data folder should be; and a folder named as the old fixed temporary file.
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "a file where the data folder should be");
        Directory.CreateDirectory(FilePath + ".tmp");
        // The parent of this path is a file, so no folder can be made there, and the failure comes
        // from the real file system.
        using (var store = new JsonPreferenceStore(Path.Combine(blocker, "prefs.json")))
        {
            store.SetInt("Gem", 5);
            store.Flush();
            Assert.Equal(5, store.GetInt("Gem"));
            Assert.True(Log.Contains("Preferences could not be saved"));
        }
        using (var store = new JsonPreferenceStore(FilePath))
        {
            store.SetInt("Gem", 6);
            store.Flush();
            Assert.Equal(1, store.WriteCount);
        }
        Assert.True(Directory.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Tamper_checked_values_read_as_their_default_once_edited_moved_or_checked_with_other_keys()
    {
        var plain = new JsonPreferenceStore(FilePath);
        // The secure store keeps its records in the plain one, under names starting with
        // "Secure/", so disposing the plain store saves both.
        var secure = new SecurePreferenceStore(plain, Keys);
        secure.SetInt("game_count_for_ad", 40);
        secure.SetInt("is_add", 0);
        // Text with colons, the same sign that separates the parts of a record, must come back
        // whole.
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
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json, TestJson.Reflection)!;
        // The edits start from the text read before the block above, so what the unkeyed store
        // tried to set does not matter here.
        var edited = doc.ToDictionary(kv => kv.Key, kv => (object)kv.Value);
        // Changes the value from 40 to 1 and leaves the rest of the record alone, so its check no
        // longer fits the value.
        edited["Secure/game_count_for_ad"] = doc["Secure/game_count_for_ad"].GetString()!.Replace("i:40:", "i:1:");
        // This record is intact but belongs to is_add. It must be refused under another name, so
        // the key's name has to be part of the check.
        edited["Secure/game_time_for_ad"] = doc["Secure/is_add"].GetString()!;
        File.WriteAllText(FilePath, JsonSerializer.Serialize(edited, TestJson.Reflection));
        using var hacked = new JsonPreferenceStore(FilePath);
        var check = new SecurePreferenceStore(hacked, Keys);
        Log.ClearRecent();
        Assert.Equal(100, check.GetInt("game_count_for_ad", 100));
        // Read twice to show that the failed check is logged once.
        Assert.Equal(100, check.GetInt("game_count_for_ad", 100));
        Assert.Equal(1, Log.Count("\"game_count_for_ad\" does not pass its check"));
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
        // Without this the values below could be answered from memory; now they must come from the
        // file.
        Prefs.UseMemory(); // closes the files
        Prefs.UseFiles(_dir);
        Prefs.InstallSecureKeys(Keys);
        Assert.Equal(3, Prefs.GetInt("CurrentLevel", 1));
        Assert.Equal(0, Prefs.Secure.GetInt("is_add", 1));
    }
}
