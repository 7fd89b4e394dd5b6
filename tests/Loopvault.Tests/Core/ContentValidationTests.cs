/*
 * Runs the game headless on deliberately damaged content and checks how it reports the damage.
 * Each test works on its own temporary copy of the content: Mutate overwrites one JSON value
 * there, then RunGame points ContentPaths.Root at the copy, runs the desktop program on a separate
 * thread and returns its exit code and stderr. Rows of Refused expect exit code 1 and an exact
 * stderr line, while rows of Skipped expect exit code 0 and a matching log line. The content root,
 * preference stores, log and headless switch are static, so RunGame restores or clears them, and
 * tests read Log.Recent only after it returns.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Loopvault.Content;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Storage;
using Loopvault.Tests.Obstacles;

namespace Loopvault.Tests.Core;

/// <summary>
/// Broken content files, one field at a time, in a copy of the content folder: the game either refuses
/// to start with one line naming the file and the field, or starts without that file and says so in
/// one line. Nothing hangs and nothing ends in a stack trace.
/// </summary>
public sealed class ContentValidationTests : IDisposable
{
    private readonly string _root;
    private readonly string _content;
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body, so it holds the
    /// root as it was before RunGame changes it.
    /// </summary>
    private readonly string _original = ContentPaths.Root;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public ContentValidationTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        _root = Directory.CreateTempSubdirectory("loopvault-content").FullName;
        _content = Path.Combine(_root, "content");
        // xUnit creates a new instance for each fact and each theory row, so a mutation made for
        // one row can't leak into the next.
        Copy(RingScene.ContentRoot, _content);
    }

    public void Dispose()
    {
        // The static root is put back before the delete, so it no longer names a folder that is
        // about to vanish.
        ContentPaths.Root = _original;
        Directory.Delete(_root, true);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Lets Mutate parse files that hold comments or trailing commas. Both are gone after the
    /// rewrite, because ToJsonString writes plain JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Sets the value at <paramref name="path"/> ("a.b[2].c"; empty for the whole file) to the JSON <paramref name="value"/>.</summary>
    private void Mutate(string file, string path, string value)
    {
        var full = Path.Combine(_content, file);
        // With an empty path the value is written as raw text and never parsed, so it replaces the
        // whole document.
        if (path == "") { File.WriteAllText(full, value); return; }
        var root = JsonNode.Parse(File.ReadAllText(full), documentOptions: Lenient)!;
        // Splits the path into string steps for properties and int steps for indexes:
        // "patterns[0].RingList" becomes "patterns", 0, "RingList". The type of a step later
        // decides whether an object or an array is indexed.
        var steps = Regex.Matches(path, @"([^.\[\]]+)|\[(\d+)\]").Select(m => m.Groups[2].Success ? (object)int.Parse(m.Groups[2].Value) : m.Groups[1].Value).ToList();
        JsonNode node = root;
        // Stops one step short, since the parent is needed to assign the child. A wrong name on
        // the way yields null and throws at the next access, but a wrong last name would just add
        // a new property, so check the final name when adding a row.
        for (int i = 0; i < steps.Count - 1; i++) node = steps[i] is int k ? node[k]! : node[(string)steps[i]]!;
        // The value is JSON text, so a string needs its own quotes: "\"850\"" sets a string, while
        // "0" sets a number.
        var replacement = JsonNode.Parse(value, documentOptions: Lenient);
        if (steps[^1] is int last) node[last] = replacement;
        else node[(string)steps[^1]] = replacement;
        File.WriteAllText(full, root.ToJsonString());
    }

    private (int code, string stderr) RunGame()
    {
        // A fresh name for each run keeps saved progress from an earlier run out of this one. The
        // folder lies under _root, so Dispose removes it too.
        var data = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));
        var plain = Prefs.Plain;
        var secure = Prefs.Secure;
        ContentPaths.Root = _content;
        // Cleared before the run so that the tests' checks on Log.Recent see only lines from this
        // start.
        Log.ClearRecent();
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // The lambda captures this variable, so it needs a value first; -1 equals neither exit
            // code that the tests expect.
            int code = -1;
            // A content count that slips past the checks would hang the game: run it where a hang shows as a timeout.
            var run = new Thread(() => code = Loopvault.Desktop.Program.Run(
                new[] { "--headless", "--frames", "240", "--data-dir", data }, stdout, stderr, world => SceneBuilder.Build(world)), 256 * 1024 * 1024);
            run.Start();
            // A false result fails the test here, before the code is read. Once Join returns true
            // the thread has ended, so both the code and the stderr text are complete.
            Assert.True(run.Join(TimeSpan.FromSeconds(60)), "the game did not finish: it hangs on this content");
            return (code, stderr.ToString());
        }
        finally
        {
            // The finally block also runs when the timeout assertion throws, so a failed row
            // doesn't hand its static state to later tests.
            HostSettings.Headless = false;
            Prefs.Plain = plain;
            Prefs.Secure = secure;
            ContentPaths.Root = _original;
        }
    }

    /// <summary>
    /// The last column is compared in full, so it depends on the shipped content as well as on the
    /// checks: renaming template 0 of medium.json from "Gearwheel" would break the first row. The
    /// rows cover wrong types, numbers out of range or not written as integers, and a wrong outer
    /// shape.
    /// </summary>
    public static TheoryData<string, string, string, string> Refused => new()
    {
        // file, field, new value, the line (after "Loopvault: ")
        { "patterns/medium.json", "patterns[0].RingList[0].rotationDuration", "\"850\"", "content/patterns/medium.json: template 0 \"Gearwheel\": ring 0 has no integer rotationDuration (\"850\")" },
        { "patterns/easy.json", "patterns[2].RingList[0].partArray[3]", "\"1\"", "content/patterns/easy.json: template 2 \"Three windows\": ring 0 cell 3 is \"1\"; cells are 0 (open) or 1 (solid)" },
        { "patterns/hard.json", "patterns[1].RingList[0].rotationDuration", "0", "content/patterns/hard.json: template 1 \"Clockwork\": ring 0 rotationDuration is 0; it must be 10 to 100000" },
        { "patterns/expert.json", "patterns[0].RingList[0].rotationType", "1e9", "content/patterns/expert.json: template 0 \"Iron lace\": ring 0 rotationType is 1e9, not an integer" },
        { "patterns/expert.json", "patterns[0].HitCounter", "-4", "content/patterns/expert.json: template 0 \"Iron lace\": HitCounter is -4; it must be 0 to 10000" },
        { "patterns/medium.json", "patterns", "{}", "content/patterns/medium.json: expected an object with a \"patterns\" array" },
        { "patterns/hard.json", "", "[]", "content/patterns/hard.json: expected an object with a \"patterns\" array" },
        { "settings/scene.json", "sceneFlags.isV17_TNT", "\"yes\"", "content/settings/scene.json: \"sceneFlags\".\"isV17_TNT\" is not true or false" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_the_game_cannot_do_without_stops_start_up_with_one_line_naming_it_and_the_field(string file, string field, string value, string line)
    {
        Mutate(file, field, value);
        var (code, stderr) = RunGame();
        Assert.Equal(1, code);
        // Equality rather than a substring search proves that stderr holds this one line and
        // nothing else but trailing newlines.
        Assert.Equal("Loopvault: " + line, stderr.TrimEnd('\n'));
        // .NET starts each stack frame with "   at ", so this catches an exception that was logged
        // with its trace.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pattern_with_a_hundred_thousand_rings_is_refused_before_any_is_read()
    {
        // Each ring has 36 cells, 35 open and one solid, and its duration of 800 lies within the
        // accepted 10 to 100000. The expected line therefore names the ring count, not a fault in
        // some ring.
        var ring = "{ \"partArray\": [" + string.Join(",", Enumerable.Repeat(0, 35).Append(1)) + "], \"rotationDuration\": 800 }";
        Mutate("patterns/hard.json", "patterns[0].RingList", "[" + string.Join(",", Enumerable.Repeat(ring, 100_000)) + "]");
        var (code, stderr) = RunGame();
        Assert.Equal(1, code);
        Assert.Equal("Loopvault: content/patterns/hard.json: template 0 \"Portcullis\": RingList has 100000 rings; at most 8", stderr.TrimEnd('\n'));
    }

    public static TheoryData<string, string, string, string> Skipped => new()
    {
        // file, field, new value, the logged line
        { "arena/bases.json", "count", "1000000", "arena/bases.json: \"count\" is 1000000; it must be 1 to 16; using the built-in stand-in" },
        { "arena/bases.json", "platform.parts[0].sides", "40000000", "arena/bases.json: \"platform.parts[0].sides\" is 40000000; it must be 3 to 128; using the built-in stand-in" },
        { "arena/bases.json", "spacing", "\"14.8\"", "arena/bases.json: not valid (The JSON value could not be converted to System.Single. Path: $.spacing" },
        { "arena/rocks.json", "small[0].parts[0].size", "[5, 3]", "arena/rocks.json: \"small[0].parts[0].size\" has 2 numbers; 3 are needed; using the built-in stand-in" },
        { "arena/rewards.json", "gem.node.parts[0].radius", "4e7", "arena/rewards.json: \"gem.node.parts[0].radius\" is 40000000; it must be 0 to 1000; using the built-in stand-in" },
        { "hud/hud.json", "dots.count", "1000000", "content/hud/hud.json: \"dots.count\" is 1000000; it must be 0 to 16; using the built-in layout" },
        { "hud/hud.json", "levelLabel.fontSize", "26000000", "content/hud/hud.json: \"levelLabel.fontSize\" is 26000000; it must be 1 to 1000; using the built-in layout" },
        { "hud/hud.json", "dots.position", "[0, -84000000]", "content/hud/hud.json: \"dots.position[1]\" is -84000000; it must be -100000 to 100000; using the built-in layout" },
        { "shooting/shooting.json", "ball.radius", "\"0.4\"", "shooting.json is not valid (The JSON value could not be converted to System.Single. Path: $.ball.radius" },
        { "feedback/feedback.json", "effects.breakBurst.max", "12000000", "\"effects.breakBurst.max\" is 12000000; it must be 0 to 2000; effects use the plain look and play silently" },
        { "arena/bases.json", "staticCollider.size", "[1.8, -1, 1.6]", "arena/bases.json: \"staticCollider.size[1]\" is -1; it must be 0 to 1000; using the built-in stand-in" },
        { "feedback/feedback.json", "effects.breakBurst.lifetime", "[-0.5, 0.75]", "\"effects.breakBurst.lifetime[0]\" is -0.5; it must be 0 to 60" },
        { "screens/menu.json", "root.children[0].text.size", "160000000", "MenuRoot/Title: \"text size\" is 160000000; it must be 1 to 1000; Menu is left without its layout" },
        { "screens/popup.json", "sortingOrder", "\"20\"", "content/screens/popup.json: \"sortingOrder\" is \"20\"; it must be a whole number from -10000 to 10000; using " },
        { "screens/style.json", "advertSeconds", "9000", "content/screens/style.json: \"advertSeconds\" is 9000; it must be a number of seconds from 0.1 to 30; using 2.5" },
        { "settings/store-edition.json", "", "[]", "content/settings/store-edition.json: expected an object, found array; the tamper-checked store stays locked" },
        { "settings/store-edition.json", "rateLink", "42", "content/settings/store-edition.json: \"rateLink\" must be a string; left empty" },
    };

    [Theory]
    [MemberData(nameof(Skipped))]
    public void A_file_the_game_can_do_without_is_skipped_with_one_line_and_play_goes_on(string file, string field, string value, string line)
    {
        Mutate(file, field, value);
        var (code, stderr) = RunGame();
        // Writes the log lines that mention the file to the test output before any assertion, so a
        // failing row shows the actual wording.
        _output.WriteLine(string.Join("\n", Log.Recent.Where(l => l.Contains(Path.GetFileName(file), StringComparison.Ordinal))));
        // Passes stderr as the failure message, because a refused start explains itself there and
        // not in the exit code.
        Assert.True(code == 0, stderr);
        Assert.Contains(Log.Recent, l => l.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("   at ", StringComparison.Ordinal));
    }
}
