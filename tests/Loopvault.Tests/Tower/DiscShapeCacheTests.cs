/*
 * Exercises the disc shape cache behind DiscShapes.ThroughCache against a temporary folder, using
 * the shipped shapes text or a small broken one. The tests of good text build once to get a cache
 * file, then leave it alone, damage it or change the text, and call again. Whether shapes were
 * read or built is judged from the meshes, the file's write time and the shared log, so the log is
 * cleared just before a call whose messages matter.
 */
using Loopvault.Content;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Tower;

namespace Loopvault.Tests.Tower;

/// <summary>The disc shapes kept in the data folder between starts: read back only when they can be trusted.</summary>
public sealed class DiscShapeCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test and per theory row, so each run starts in an empty
    /// folder and its first call finds no cache file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lv-discs-").FullName;
    private string CacheFile => Path.Combine(_dir, DiscShapeCache.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Text of its own per test: the shapes are also kept in memory by text.
    private static string Shipped(string tag) =>
        File.ReadAllText(Path.Combine(ContentPaths.Root, "tower", "shapes.json")) + "\n// " + tag + " " + Guid.NewGuid();

    /// <summary>
    /// Arrays are compared element by element with no tolerance, so the file must give back each
    /// float exactly. Every mesh needs a lowDetail mesh: a null one ends the test with an
    /// exception.
    /// </summary>
    private static void AssertSame(DiscShapes expected, DiscShapes actual)
    {
        Assert.Equal(expected.Meshes.Length, actual.Meshes.Length);
        for (int i = 0; i < expected.Meshes.Length; i++)
        {
            Mesh e = expected.Meshes[i], a = actual.Meshes[i];
            Assert.Equal(e.name, a.name);
            Assert.Equal(e.vertices, a.vertices);
            Assert.Equal(e.normals, a.normals);
            Assert.Equal(e.uv, a.uv);
            Assert.Equal(e.triangles, a.triangles);
            Assert.Equal(e.bounds, a.bounds);
            // The plainer piece mesh goes through the file too.
            Assert.Equal(e.lowDetail!.name, a.lowDetail!.name);
            Assert.Equal(e.lowDetail.vertices, a.lowDetail.vertices);
            Assert.Equal(e.lowDetail.triangles, a.lowDetail.triangles);
            Assert.Equal(expected.Outlines[i].Count, actual.Outlines[i].Count);
            for (int p = 0; p < expected.Outlines[i].Count; p++)
                Assert.Equal(expected.Outlines[i][p], actual.Outlines[i][p]);
        }
    }

    [Fact]
    public void A_later_start_reads_back_exactly_what_the_first_built()
    {
        var text = Shipped("round trip");
        var built = DiscShapes.ThroughCache(text, "shapes under test", _dir);
        Assert.True(File.Exists(CacheFile));
        var written = File.GetLastWriteTimeUtc(CacheFile);

        Log.ClearRecent();
        var read = DiscShapes.ThroughCache(text, "shapes under test", _dir);
        // Different Mesh objects rule out that the second call handed back the first result, which
        // would make the comparison below check the shapes against themselves.
        Assert.NotSame(built.Meshes[0], read.Meshes[0]);
        AssertSame(built, read);
        Assert.Equal(written, File.GetLastWriteTimeUtc(CacheFile));
        Assert.False(Log.Contains(DiscShapeCache.FileName), string.Join("\n", Log.Recent));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one byte changed")]
    [InlineData("another file")]
    [InlineData("empty")]
    public void A_damaged_file_is_logged_built_again_and_replaced(string damage)
    {
        var text = Shipped(damage);
        var built = DiscShapes.ThroughCache(text, "shapes under test", _dir);
        var bytes = File.ReadAllBytes(CacheFile);
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length - 1000)]; break;
            // XOR with 0x40 flips one bit, so the byte is sure to differ while the length stays
            // the same; only a check of the content can notice it.
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x40; break;
            case "another file": bytes = "{ \"not\": \"discs\" }"u8.ToArray(); break;
            case "empty": bytes = Array.Empty<byte>(); break;
        }
        File.WriteAllBytes(CacheFile, bytes);

        Log.ClearRecent();
        var again = DiscShapes.ThroughCache(text, "shapes under test", _dir);
        Assert.True(Log.Contains($"{DiscShapeCache.FileName}: "), string.Join("\n", Log.Recent));
        AssertSame(built, again);

        // The file was written anew: the next start reads it without a word.
        Log.ClearRecent();
        AssertSame(built, DiscShapes.ThroughCache(text, "shapes under test", _dir));
        Assert.False(Log.Contains(DiscShapeCache.FileName), string.Join("\n", Log.Recent));
    }

    [Fact]
    public void Changed_shapes_are_built_from_the_new_text_not_read_from_the_old_file()
    {
        var text = Shipped("changed");
        DiscShapes.ThroughCache(text, "shapes under test", _dir);
        var wider = text.Replace("\"footprint\": 1.5", "\"footprint\": 2.5");
        // Replace returns the text unchanged when nothing matches, so this stops the test from
        // passing emptily if no shipped footprint is 1.5.
        Assert.NotEqual(text, wider);

        var rebuilt = DiscShapes.ThroughCache(wider, "shapes under test", _dir);
        Assert.Equal(2.5f, rebuilt.Meshes[(int)StackElementType.Round].bounds.Size.X, 2);
        // FromText takes no folder, so it gives the expected meshes for the new text independently
        // of the file.
        AssertSame(DiscShapes.FromText(wider, "shapes under test"), rebuilt);
        Assert.Equal(2.5f, DiscShapes.ThroughCache(wider, "shapes under test", _dir).Meshes[(int)StackElementType.Round].bounds.Size.X, 2);
    }

    [Fact]
    public void Shapes_with_a_fault_are_not_kept_so_every_start_reports_it()
    {
        const string broken = "{ \"shapes\": { \"Gear\": { \"add\": [ { \"type\": \"blob\" } ] } } }";
        Log.ClearRecent();
        DiscShapes.ThroughCache(broken, "broken shapes", _dir);
        Assert.True(Log.Contains("unknown primitive"), string.Join("\n", Log.Recent));
        // With no file left behind, the next start has to go through the text again and so logs
        // the fault again.
        Assert.False(File.Exists(CacheFile));
    }
}
