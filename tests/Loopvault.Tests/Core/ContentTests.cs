/*
 * Checks the shipped pattern pools and scene settings, and that broken content is refused with a
 * message naming the place. Some tests parse JSON text directly, while others copy the content
 * folder to a temporary one, damage the copy and point ContentPaths.Root at it. That root is
 * static, so those tests restore it before deleting the copy. Difficulty is measured from the ring
 * cells, where 1 is solid and 0 is open.
 */
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Engine.Scene;

namespace Loopvault.Tests.Core;

public class ContentTests
{
    [Fact]
    public void Shipped_pattern_pools_load_and_grow_harder_by_tier()
    {
        var counts = new Dictionary<string, int> { ["easy"] = 12, ["medium"] = 10, ["hard"] = 10, ["expert"] = 8 };
        // Starting values that let the first pool pass both comparisons. After that the pools must
        // come in order from easiest to hardest, with strictly narrower and strictly more
        // openings.
        double previousWidth = double.MaxValue, previousOpenings = 0;
        foreach (var pool in PatternFile.Pools)
        {
            var list = PatternFile.LoadPool(pool);
            Assert.True(list.Count >= counts[pool], $"{pool}: {list.Count} templates");
            Assert.All(list, t => Assert.InRange(t.RingList.Count, 1, 5));
            // A ring without an open cell could not be passed, so at least one 0 is required.
            Assert.All(list, t => Assert.All(t.RingList, r => Assert.Contains(0, r.partArray)));
            var openings = list.SelectMany(t => t.RingList).Select(Openings).ToList();
            // The mean over all openings of the pool together, so a ring with many openings weighs
            // more than one with few.
            double width = openings.SelectMany(o => o).Average();
            double perRing = openings.Average(o => o.Count);
            Assert.True(width < previousWidth, $"{pool}: openings average {width:0.0} cells");
            Assert.True(perRing > previousOpenings, $"{pool}: {perRing:0.0} openings a ring");
            previousWidth = width;
            previousOpenings = perRing;
        }
    }

    /// <summary>Widths of the runs of open cells around the ring.</summary>
    private static List<int> Openings(Parts ring)
    {
        var cells = ring.partArray;
        // Starts at a solid cell so that an opening across the end of the array is not split. With
        // cells 30 to 35 and 0 to 3 open, start is 4 and the walk counts one run of 10.
        int start = Array.IndexOf(cells, 1);
        var runs = new List<int>();
        int run = 0;
        // The last step, k = 36, comes back to the solid starting cell and so closes a run that
        // reaches right up to it. A ring with no solid cell would give an empty list.
        for (int k = 1; k <= 36; k++)
        {
            if (cells[(start + k) % 36] == 0) run++;
            else if (run > 0) { runs.Add(run); run = 0; }
        }
        return runs;
    }

    [Fact]
    public void Format_round_trips_a_pool()
    {
        var list = PatternFile.LoadPool("hard");
        var text = PatternFile.Format("Hard", list);
        var again = PatternFile.Parse(text, "hard.json");
        Assert.Equal(list.Select(t => t.name), again.Select(t => t.name));
        Assert.Equal(list.SelectMany(t => t.RingList).SelectMany(r => r.partArray.Append(r.rotationDuration)),
            again.SelectMany(t => t.RingList).SelectMany(r => r.partArray.Append(r.rotationDuration)));
        // The shipped file must equal the formatter's output character for character, so a pool
        // edited by hand into another layout fails here even if it loads.
        Assert.Equal(File.ReadAllText(PatternFile.PathOf("hard")), text);
    }

    /// <summary>
    /// Builds the JSON of one ring. Without cells it is a valid ring of 18 solid and 18 open, so a
    /// case can spoil one thing at a time.
    /// </summary>
    private static string Ring(string cells = "", int duration = 800) =>
        $"{{ \"partArray\": [{(cells == "" ? string.Join(",", Enumerable.Repeat(1, 18).Concat(Enumerable.Repeat(0, 18))) : cells)}], \"rotationType\": 0, \"rotationDuration\": {duration} }}";

    [Theory]
    [InlineData("{ \"name\": \"Gate\", \"RingList\": [] }", "template 1 \"Gate\": has no rings")]
    [InlineData("{ \"name\": \"Gate\", \"RingList\": [RING35] }", "template 1 \"Gate\": ring 0 has 35 cells")]
    [InlineData("{ \"name\": \"Gate\", \"RingList\": [RINGOK, RING2] }", "template 1 \"Gate\": ring 1 cell 0 is 2")]
    [InlineData("{ \"name\": \"Gate\", \"RingList\": [RINGZERO] }", "template 1 \"Gate\": ring 0 rotationDuration is 0")]
    [InlineData("{ \"RingList\": [RINGOK] ", "not valid JSON")]
    public void A_broken_template_is_named_in_the_message(string second, string expected)
    {
        // The broken template comes second, after a good one, which makes it template 1 in the
        // messages: templates, rings and cells are counted from 0.
        var json = "{ \"tier\": \"Easy\", \"patterns\": [ { \"name\": \"Fine\", \"RingList\": [RINGOK] }, " + second + " ] }";
        json = json.Replace("RING35", Ring(string.Join(",", Enumerable.Repeat(1, 35))))
                   .Replace("RING2", Ring("2," + string.Join(",", Enumerable.Repeat(0, 35))))
                   .Replace("RINGZERO", Ring(duration: 0))
                   .Replace("RINGOK", Ring());
        var e = Assert.Throws<ContentException>(() => PatternFile.Parse(json, "content/patterns/easy.json"));
        Assert.StartsWith("content/patterns/easy.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_broken_pattern_file_stops_the_scene_build_with_its_message()
    {
        var dir = Directory.CreateTempSubdirectory("loopvault-content");
        var saved = ContentPaths.Root;
        try
        {
            var content = Path.Combine(dir.FullName, "content");
            CopyDir(saved, content);
            var medium = Path.Combine(content, "patterns", "medium.json");
            // Relies on the shipped file holding a duration of 850. If that text is gone, nothing
            // is replaced, the build succeeds and the expected exception never comes.
            File.WriteAllText(medium, File.ReadAllText(medium).Replace("\"rotationDuration\": 850", "\"rotationDuration\": -5"));
            ContentPaths.Root = content;
            using var world = new World();
            var e = Assert.Throws<ContentException>(() => SceneBuilder.Build(world));
            Assert.StartsWith("content/patterns/medium.json: template 0 \"Gearwheel\": ring 0 rotationDuration is -5", e.Message);
            Assert.True(Loopvault.Engine.Log.Contains("medium.json"));
        }
        finally
        {
            // Restored even when an assertion fails, since later tests read their content through
            // the same static root.
            ContentPaths.Root = saved;
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_short_easy_pool_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("loopvault-content");
        var saved = ContentPaths.Root;
        try
        {
            CopyDir(saved, dir.FullName);
            var easy = PatternFile.LoadPool("easy");
            // Must come before the save: PathOf follows the root, so with the old one the
            // shortened pool would overwrite the shipped file.
            ContentPaths.Root = dir.FullName;
            // Nine is one short of the least allowed, so this tests the limit itself.
            PatternFile.Save(PatternFile.PathOf("easy"), "Easy", easy.Take(9).ToList());
            var e = Assert.Throws<ContentException>(() => PatternFile.LoadPool("easy"));
            Assert.Contains("holds 9 templates; at least 10", e.Message);
        }
        finally
        {
            ContentPaths.Root = saved;
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("{ \"sceneFlags\": { \"isV17_TNTT\": true } }", "\"isV17_TNTT\", which is not one of its flags")]
    [InlineData("{ \"sceneFlags\": { \"isV15_NearMiss\": true } }", "\"isV15_NearMiss\", which is not one of its flags")]
    [InlineData("{ \"themes\": { \"isIceTheme\": 1 } }", "\"themes\".\"isIceTheme\" is not true or false")]
    [InlineData("[", "not valid JSON")]
    public void Broken_scene_settings_are_refused(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => SceneSettings.Parse(json, "content/settings/scene.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Missing_settings_read_false()
    {
        var s = SceneSettings.Parse("{ \"sceneFlags\": { \"isV17_TNT\": true } }", "scene.json");
        Assert.True(s.Flags["isV17_TNT"]);
        // Flags absent from the JSON are still listed, as false. A new flag that reads false
        // raises this count, and the number has to follow.
        Assert.Equal(22, s.Flags.Count(f => !f.Value));
        Assert.All(s.Themes.Values, Assert.False);
    }

    private static void CopyDir(string from, string to)
    {
        // Folders first, because File.Copy doesn't create missing ones. It also refuses to
        // overwrite, so the target must not hold these files yet.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
