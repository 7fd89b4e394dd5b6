using System.Text.Json;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Tower;

namespace Loopvault.Tests.Tower;

/// <summary>Scenery that sinks into the floor is built without what the floor hides.</summary>
public class TerrainFloorTests
{
    private static List<MeshRenderer> Parts(string json, string kind)
    {
        var theme = JsonDocument.Parse(json).RootElement.Clone();
        var root = new TerrainBuilder(new Dictionary<string, Material>(), "floor.json").Build(theme, "T", null!);
        return root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.transform.parent!.name.StartsWith(kind)).ToList();
    }

    [Theory]
    // floor, dune height, rock height → dunes halved, rocks halved
    [InlineData("\"ground\": { \"y\": -4.6 }", -4.9f, -4.3f, true, false)]
    [InlineData("\"ground\": { \"y\": -4.6 }", -4.6f, -4.65f, true, true)]
    // The sea's troughs reach 0.3 below its rest height: a rock centred just under the rest height is whole.
    [InlineData("\"water\": { \"y\": -4.6, \"amplitude\": 0.3 }", -4.9f, -4.75f, true, false)]
    [InlineData("\"water\": { \"y\": -4.6, \"amplitude\": 0.3 }", -4.85f, -4.95f, false, true)]
    public void Blobs_sunk_below_the_lowest_floor_lose_their_hidden_half(string floor, float duneY, float rockY, bool dunesCut, bool rocksCut)
    {
        using var world = new World();
        string json = $$"""{ {{floor}}, "props": [ { "kind": "dune", "count": 6, "seed": 3, "y": {{duneY}} }, { "kind": "rock", "count": 6, "seed": 4, "y": {{rockY}} } ] }""";
        foreach (var (kind, cut) in new[] { ("dune", dunesCut), ("rock", rocksCut) })
        {
            var parts = Parts(json, kind);
            Assert.Equal(6, parts.Count);
            foreach (var r in parts)
            {
                var m = r.mesh!;
                Assert.Equal(cut, m.name.EndsWith("_dome"));
                bool anyWhollyBelow = Enumerable.Range(0, m.triangles.Length / 3).Any(t => m.vertices[m.triangles[3 * t]].Y < 0 && m.vertices[m.triangles[3 * t + 1]].Y < 0 && m.vertices[m.triangles[3 * t + 2]].Y < 0);
                Assert.Equal(!cut, anyWhollyBelow);
                // What is left still reaches its equator all round: the floor meets a closed rim.
                Assert.True(m.bounds.Min.Y < 0.01f && m.bounds.Max.Y > 0.5f, m.name);
            }
        }
    }
}
