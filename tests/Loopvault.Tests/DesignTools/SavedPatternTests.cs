/*
 * Takes pool files through the tools and the game: cells drawn in a headless ToolsFixture window
 * are saved, read back with PatternFile.Load, then played by a GameFixture that finds them under
 * its data directory. The game reads that directory from the static HostSettings.DataDirectory, so
 * a test sets it before building the GameFixture and clears it in finally. Other tests cover pool
 * files that cannot be read, at game start and when the tools save over one, and saving into a
 * content folder in place of the data folder.
 */
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Storage;
using Loopvault.Obstacles;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.DesignTools;

/// <summary>Patterns kept by the tools: their pool files, and the game playing them over the shipped pools.</summary>
public class SavedPatternTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Two runs, 0 to 3 and 12 to 17. Cell 35 is empty, so the run at 0 does not join another
    /// around the ring, and ring 2 must come out as two parts.
    /// </summary>
    private static readonly int[] Drawn = { 0, 1, 2, 3, 12, 13, 14, 15, 16, 17 };

    [Fact]
    public void A_written_pattern_round_trips_through_its_file_and_the_level_plan_draws_it()
    {
        // The fixture deletes its own data folder when disposed, so the saved file is copied here
        // to outlive it. The inner using block ends the tools' world before the game's is made.
        var keep = Directory.CreateTempSubdirectory("loopvault-saved");
        string status;
        try
        {
            using (var t = new ToolsFixture())
            {
                t.Cells.RingInputField!.text = "3";
                t.Screen.GenerateRingsBtn();
                t.Driver.Step();
                // A gap at cells 4 … 11 in every ring, solid elsewhere on ring 2 only where drawn.
                foreach (int c in Drawn) t.Drag(ToolsFixture.Cell(t.Cells.RingParent!, 2, c));
                // One stroke: the press lands on cell 20 and the pointer passes 21 to 28, which
                // makes nine solid cells in a row.
                t.Drag(ToolsFixture.Cell(t.Cells.RingParent!, 0, 20), Enumerable.Range(21, 8).Select(c => ToolsFixture.Cell(t.Cells.RingParent!, 0, c)).ToArray());
                // Medium is pressed first so that the second press has something to replace; the
                // pattern must land in the easy file.
                t.Screen.PoolMediumBtn();
                t.Screen.PoolEasyBtn();
                var made = t.Cells.GenerateDesignPresets()!;
                Assert.Equal("Tripple_0", made.gameObject.name);

                var path = PatternFile.SavedPathOf(t.Data.FullName, "easy");
                status = t.Screen.StatusText!.text;
                Assert.Contains(path, status);
                var saved = PatternFile.Load(path);
                var only = Assert.Single(saved);
                Assert.Equal("Tripple_0", only.name);
                Assert.Equal(Enumerable.Range(0, 36).Select(c => c >= 20 && c <= 28 ? 1 : 0), only.RingList[0].partArray);
                Assert.All(only.RingList[1].partArray, v => Assert.Equal(0, v));
                Assert.Equal(Enumerable.Range(0, 36).Select(c => Drawn.Contains(c) ? 1 : 0), only.RingList[2].partArray);
                // A generated pattern has no durations yet; the saved pool gets defaults, one per ring so none turn in step.
                Assert.Equal(new[] { 1000, 950, 900 }, only.RingList.Select(r => r.rotationDuration));
                // A leftover temporary file would mean the save did not finish cleanly.
                Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
                // The game looks for saved pools in a "patterns" folder below its data directory,
                // so the copy rebuilds that layout.
                File.Copy(path, Path.Combine(Directory.CreateDirectory(Path.Combine(keep.FullName, "patterns")).FullName, "easy.json"));
            }

            HostSettings.DataDirectory = keep.FullName;
            using var g = new GameFixture().Started();
            var levels = g.Levels;
            int shipped = PatternFile.LoadPool("easy").Count;
            // LoadPool gives the shipped entries without the saved one, even with the data
            // directory set. The saved pattern follows them, which is why ^1 finds it below.
            Assert.Equal(shipped + 1, levels.EasyPatterns.Length);
            var ours = levels.EasyPatterns[^1].RingList;

            // The tool said where play meets it; the real game's plan agrees.
            output.WriteLine(status);
            var where = System.Text.RegularExpressions.Regex.Match(status, @"first played at level (\d+), sub-level (\d+)");
            Assert.True(where.Success, status);
            // The status counts sub-levels from 1 and SelectedPatterns from 0, so "sub-level 2"
            // becomes index 1.
            int level = int.Parse(where.Groups[1].Value), sub = int.Parse(where.Groups[2].Value) - 1;
            SaveData.CurrentLevel = level;
            levels.CreateNewLevel();
            // Patterns are matched by content: three rings, and the same cells on ring 2, the ring
            // with the distinctive two-run drawing.
            Assert.True(levels.SelectedPatterns[sub].RingList.Count == 3 && levels.SelectedPatterns[sub].RingList[2].partArray.SequenceEqual(ours[2].partArray));
            // Earlier levels never draw it.
            for (int l = 1; l < level; l++)
            {
                SaveData.CurrentLevel = l;
                levels.CreateNewLevel();
                Assert.DoesNotContain(levels.SelectedPatterns, p => p.RingList.Count == 3 && p.RingList[2].partArray.SequenceEqual(ours[2].partArray));
            }
            // That level's sub-level builds its rings from it.
            SaveData.CurrentLevel = level;
            // The loop above leaves an earlier level's plan in SelectedPatterns, so this level has
            // to be planned again before currentPatternNo can point into it.
            levels.CreateNewLevel();
            levels.currentPatternNo = sub;
            RingsManager.instance!.GenerateRings();
            g.Seconds(0.1f);
            var rings = RingsManager.instance.transform;
            Assert.Equal(3, rings.childCount);
            // Ring 0: one part of nine cells; ring 1: no parts; ring 2: parts for runs 0 … 3 and 12 … 17.
            Assert.Equal(new[] { 1, 0, 2 }, Enumerable.Range(0, 3).Select(i => rings.GetChild(i).childCount));
        }
        finally
        {
            // The setting is static and would otherwise send later tests to a deleted folder. The
            // game fixture is already disposed here, because its using scope ends with the try
            // block.
            HostSettings.DataDirectory = "";
            keep.Delete(true);
        }
    }

    [Fact]
    public void A_broken_saved_pool_is_named_in_the_log_and_skipped_whole_and_play_goes_on()
    {
        var data = Directory.CreateTempSubdirectory("loopvault-broken");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data.FullName, "patterns")).FullName;
            // The JSON stops in the middle of a string, so the file fails at parsing, before its
            // contents can be judged.
            File.WriteAllText(Path.Combine(folder, "medium.json"), "{ \"patterns\": [ { \"name\": \"half");
            // 18 empty and 18 solid cells make the full 36; shortRing has 35, one too few.
            var good = "[" + string.Join(",", Enumerable.Repeat(0, 18).Concat(Enumerable.Repeat(1, 18))) + "]";
            var shortRing = "[" + string.Join(",", Enumerable.Repeat(1, 35)) + "]";
            // This file parses, and its first pattern is valid. The second one's short ring must
            // still cost the whole file, so "fine" may not reach the pool.
            File.WriteAllText(Path.Combine(folder, "hard.json"),
                $"{{ \"tier\": \"Hard\", \"patterns\": [ {{ \"name\": \"fine\", \"RingList\": [ {{ \"partArray\": {good}, \"rotationDuration\": 700 }} ] }}, " +
                $"{{ \"name\": \"short\", \"RingList\": [ {{ \"partArray\": {shortRing}, \"rotationDuration\": 700 }} ] }} ] }}");
            File.WriteAllText(Path.Combine(folder, "expert.json"),
                $"{{ \"tier\": \"Expert\", \"patterns\": [ {{ \"name\": \"kept\", \"RingList\": [ {{ \"partArray\": {good}, \"rotationDuration\": 600 }} ] }} ] }}");

            HostSettings.DataDirectory = data.FullName;
            using var g = new GameFixture().Started();
            Assert.True(Log.Contains($"{Path.Combine(folder, "medium.json")} is skipped: "), string.Join("\n", Log.Recent));
            Assert.True(Log.Contains($"{Path.Combine(folder, "hard.json")} is skipped: ") && Log.Contains("ring 0 has 35 cells"));
            // Equal counts show that nothing from the two bad files got in, while the extra expert
            // pattern shows that a bad file does not stop a good one from loading.
            Assert.Equal(PatternFile.LoadPool("medium").Count, g.Levels.MediumPatterns.Length);
            Assert.Equal(PatternFile.LoadPool("hard").Count, g.Levels.HardPatterns.Length);
            Assert.Equal(PatternFile.LoadPool("expert").Count + 1, g.Levels.ExpertPatterns.Length);

            // Play goes on: the level is built and its rings stand.
            Assert.Equal(2, g.Levels.SelectedPatterns.Length);
            Assert.True(RingsManager.instance!.transform.childCount > 0);
        }
        finally
        {
            HostSettings.DataDirectory = "";
            data.Delete(true);
        }
    }

    [Fact]
    public void With_a_content_folder_the_tools_list_and_write_its_pool_files()
    {
        var content = Directory.CreateTempSubdirectory("loopvault-content");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(content.FullName, "patterns")).FullName;
            // The copies give the content folder a full set of pools, so the pattern loaded below
            // can be found in the library.
            foreach (var pool in PatternFile.Pools) File.Copy(PatternFile.PathOf(pool), Path.Combine(folder, pool + ".json"));
            var before = File.ReadAllText(Path.Combine(folder, "hard.json"));
            using var t = new ToolsFixture(contentDir: content.FullName);
            // Counted before the save, so that the file can be checked for exactly one more entry.
            int hard = PatternFile.LoadPool("hard").Count;
            t.Screen.PoolHardBtn();
            t.Rotations.LoadPatternInput!.text = t.IndexOf("hard_01 Clockwork").ToString();
            t.Rotations.LoadRing();
            t.Rotations.SaveToPreset();

            var after = PatternFile.Load(Path.Combine(folder, "hard.json"));
            Assert.Equal(hard + 1, after.Count);
            Assert.Equal("0", after[^1].name);
            // The shipped entries are kept as they were, text and all: the new one is added at the end.
            var text = File.ReadAllText(Path.Combine(folder, "hard.json"));
            // The last five characters close the list and the file, and a new entry has to go in
            // front of them. What remains after cutting them must still open the saved file
            // unchanged.
            Assert.StartsWith(before.TrimEnd()[..^5].TrimEnd(), text);
            Assert.False(Directory.Exists(Path.Combine(t.Data.FullName, "patterns")), "wrote into the data folder too");
        }
        finally { content.Delete(true); }
    }
}

/// <summary>
/// Checks that a save never destroys a pool file it cannot read: the old text is moved to a file
/// with a suffix, and a new pool holding just the new pattern takes its place.
/// </summary>
public class PatternSaverTests
{
    [Fact]
    public void Saving_over_a_broken_pool_file_keeps_that_file_aside_and_starts_a_good_one()
    {
        using var t = new ToolsFixture();
        var path = PatternFile.SavedPathOf(t.Data.FullName, "easy");
        // The fixture starts with an empty data folder, so the folder for the broken file is made
        // by hand before the save.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{ \"patterns\": [ { \"na");
        t.Cells.RingInputField!.text = "1";
        t.Screen.GenerateRingsBtn();
        // Sets one cell directly in the ring data instead of dragging, since drawing is not what
        // is tested here.
        t.Cells.RingList[0][3] = 1;
        t.Cells.GenerateDesignPresets();

        Assert.Equal("Single_0", Assert.Single(PatternFile.Load(path)).name);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "easy.json.broken-*"));
        // The text must match to the character, so that whatever was in the file can still be
        // recovered by hand.
        Assert.Equal("{ \"patterns\": [ { \"na", File.ReadAllText(aside));
        Assert.Contains("kept as", t.Screen.StatusText!.text);
    }
}
