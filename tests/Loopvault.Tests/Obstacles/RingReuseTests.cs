using Loopvault.Core;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Obstacles;
using Loopvault.Shooting;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Obstacles;

/// <summary>
/// Ring discs, parts and cells are made from destroyed ones: the built-in player plays whole levels
/// headless with reuse on and off, and every frame must be the same game, down to the order the world,
/// the physics and the renderers hold their components in.
/// </summary>
public class RingReuseTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    // From the menu through level 1's sub-levels, its clear and on into level 2.
    [InlineData(1, 9000)]
    // Level 11 on: three-ring patterns, near misses and the TNT (drawn from the clock, seeded here).
    [InlineData(11, 9000)]
    public void Reused_copies_play_the_same_game_frame_for_frame(int level, int frames)
    {
        _sawTnt = false;
        var fresh = Play(level, frames, reuse: false, out _, out _);
        var reused = Play(level, frames, reuse: true, out int reusedParts, out int reusedCells);
        output.WriteLine($"level {level}: {frames} frames, {reusedParts} discs and parts and {reusedCells} cells made from destroyed ones");

        for (int i = 0; i < frames; i++)
            Assert.True(fresh[i] == reused[i], $"frame {i} differs: {fresh[i]} with new objects, {reused[i]} with reused ones");
        if (level > 10) Assert.True(_sawTnt, "no TNT was laid in these sub-levels");
        Assert.True(reusedParts >= 30 && reusedCells >= 200, $"little was reused: {reusedParts} parts, {reusedCells} cells");
    }

    private static List<string> Play(int level, int frames, bool reuse, out int reusedParts, out int reusedCells)
    {
        HostSettings.Autoplay = true;
        try
        {
            using var g = new GameFixture(() =>
            {
                SaveData.CurrentLevel = level;
                SharedRandom.SeedClock(1);
                // The bursts' looks come from a sequence of their own that runs on across worlds.
                ((RandomSequence)typeof(ParticleBurst).GetField("Random", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                    .GetValue(null)!).Seed(90210);
            });
            g.World.ReuseCopies = reuse;
            var driver = new FrameDriver(g.World);
            var prints = new List<string>(frames);
            for (int i = 0; i < frames; i++)
            {
                driver.Step();
                prints.Add(Print(g.World, deep: i % 20 == 0));
            }
            var rings = RingsManager.instance!;
            reusedParts = rings.BorderPartTemplate!.ownPool!.Reused;
            reusedCells = rings.ColliderTemplate!.ownPool!.Reused;
            return prints;
        }
        finally { HostSettings.Autoplay = false; }
    }

    // What a frame shows and plays: score, level, every ring's pose and parts, the balls; every 20th frame
    // also the order of the world's components, of the physics' volumes (with their ids) and of the renderers.
    private static string Print(World world, bool deep)
    {
        var h = new HashCode();
        h.Add(SaveData.CurrentLevel);
        h.Add(GameManager.instance?.score ?? -1);
        var rings = RingsManager.instance!.transform;
        h.Add(rings.childCount);
        for (int i = 0; i < rings.childCount; i++)
        {
            var ring = rings.GetChild(i);
            Pose(ref h, ring);
            for (int p = 0; p < ring.childCount; p++)
            {
                var part = ring.GetChild(p);
                Pose(ref h, part);
                var look = part.gameObject.GetComponent<MeshRenderer>();
                h.Add(look?.enabled);
                h.Add(look?.material?.name);
                h.Add(look?.mesh?.vertexCount);
                for (int c = 0; c < part.childCount; c++)
                {
                    var cell = part.GetChild(c);
                    h.Add(cell.gameObject.tag);
                    h.Add(cell.childCount);
                    if (cell.childCount == 0) continue;
                    h.Add(cell.GetChild(0).gameObject.tag);
                    var inside = cell.GetChild(0);
                    _sawTnt |= inside.childCount > 0 && inside.GetChild(0).gameObject.tag == RingTemplates.TntTag;
                }
            }
        }
        foreach (var ball in BallsManager.instance?.BallsList ?? new List<GameObject>())
        {
            h.Add(ball.activeInHierarchy);
            Pose(ref h, ball.transform);
        }
        h.Add(world.ComponentCount);
        h.Add(world.Physics.ColliderCount);
        if (deep)
        {
            foreach (var c in world.Components)
            {
                h.Add(c.GetType().Name);
                h.Add(c.name);
                h.Add(c.isActiveAndEnabled);
            }
            foreach (var col in world.Physics.Colliders)
            {
                if (col == null) continue;
                h.Add(col.name);
                h.Add(col.id);
                h.Add(col.isActiveAndEnabled);
            }
            foreach (var r in RenderList.For(world).Renderers) h.Add(r.name);
        }
        return $"{Time.frameCount}:{h.ToHashCode():x8}";
    }

    private static bool _sawTnt;

    private static void Pose(ref HashCode h, Transform t)
    {
        h.Add(t.name);
        h.Add(t.position);
        h.Add(t.rotation);
        h.Add(t.lossyScale);
    }
}
