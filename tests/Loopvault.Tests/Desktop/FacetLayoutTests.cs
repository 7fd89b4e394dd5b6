/*
 * Checks that FacetLayout.Build re-indexes a mesh so that the third index of each triangle is a
 * vertex no other triangle ends on, with that triangle's face normal stored at it. Make supplies
 * the named meshes; the theory lays each out and follows Indices through Source back to the input
 * vertices to compare corners. The fact reuses one layout for two meshes and compares its results
 * with those of a fresh one.
 */
using System.Numerics;
using Loopvault.Desktop;
using Loopvault.Engine.Rendering;

namespace Loopvault.Tests.Desktop;

public class FacetLayoutTests
{
    public static TheoryData<string> Meshes => new() { "box", "split box", "fan", "degenerate", "cylinder" };

    private static (Vector3[] v, int[] t) Make(string name)
    {
        switch (name)
        {
            case "box":
                {
                    // 8 corners for 12 triangles: some triangles must get a copy of a corner.
                    var v = new Vector3[8];
                    // The low three bits of i are x, y and z: i = 5 (binary 101) gives (1, 0, 1).
                    for (int i = 0; i < 8; i++) v[i] = new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1);
                    int[] t = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
                    return (v, t);
                }
            case "split box":
                {
                    // Three vertices per triangle, as a faceted builder may make them: welded by position.
                    var (v, t) = Make("box");
                    // The box's 36 indices become 36 vertices indexed 0 to 35, still at only 8
                    // distinct positions.
                    return (t.Select(i => v[i]).ToArray(), Enumerable.Range(0, t.Length).ToArray());
                }
            case "fan":
                {
                    // One centre shared by every triangle.
                    var v = new List<Vector3> { Vector3.Zero };
                    var t = new List<int>();
                    for (int i = 0; i < 10; i++) v.Add(new Vector3(MathF.Cos(i * 0.6f), 0.1f * i, MathF.Sin(i * 0.6f)));
                    // Ten rim vertices give nine triangles, the last being 0, 9, 10; the fan stays
                    // open.
                    for (int i = 1; i < 10; i++) t.AddRange([0, i, i + 1]);
                    return (v.ToArray(), t.ToArray());
                }
            case "degenerate":
                // The first triangle has two corners at one position and the last is a single
                // point; only 0, 2, 3 has an area.
                return ([Vector3.Zero, Vector3.UnitX, Vector3.UnitX, new Vector3(0, 1, 0)], [0, 1, 2, 0, 2, 3, 1, 1, 1]);
            default:
                {
                    var m = Primitives.Cylinder(0.5f, 1f, 9);
                    return (m.vertices, m.triangles);
                }
        }
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_ends_on_a_corner_of_its_own_holding_its_normal_with_positions_and_winding_kept(string name)
    {
        var (v, t) = Make(name);
        int triangles = t.Length / 3;
        var layout = new FacetLayout();
        int count = layout.Build(v, t, triangles);
        var idx = layout.Indices.ToArray();
        var source = layout.Source.ToArray();
        var normals = layout.Normals.ToArray();
        Assert.Equal(count, source.Length);
        Assert.Equal(t.Length, idx.Length);
        int distinct = v.Distinct().Count();
        // Each triangle needs its own last vertex, hence the lower bound; beyond the distinct
        // positions, at most one copy per triangle is allowed. The box may take 12 to 20.
        Assert.InRange(count, Math.Max(triangles, 1), distinct + triangles);

        var lasts = new HashSet<int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.True(lasts.Add(idx[i + 2]), $"triangle {i / 3} ends on a corner another triangle ends on");
            Vector3[] was = [v[t[i]], v[t[i + 1]], v[t[i + 2]]];
            Vector3[] now = [v[source[idx[i]]], v[source[idx[i + 1]]], v[source[idx[i + 2]]]];
            // The same corners in the same cyclic order.
            bool rotated = Enumerable.Range(0, 3).Any(r => now[0] == was[r] && now[1] == was[(r + 1) % 3] && now[2] == was[(r + 2) % 3]);
            Assert.True(rotated, $"triangle {i / 3}: corners {string.Join(", ", now)} are not a rotation of {string.Join(", ", was)}");
            // The expected normal comes from the corners in input order; the layout may rotate a
            // triangle but must not flip it.
            Assert.Equal(GpuMeshCache.FacetNormal(was[0], was[1], was[2]), normals[idx[i + 2]]);
        }
    }

    [Fact]
    public void A_second_mesh_laid_out_by_the_same_layout_keeps_nothing_of_the_first()
    {
        var layout = new FacetLayout();
        var (bv, bt) = Make("cylinder");
        // Fills the layout with another mesh first, so anything left over would show in the fan's
        // results.
        layout.Build(bv, bt, bt.Length / 3);
        var (v, t) = Make("fan");
        int count = layout.Build(v, t, t.Length / 3);
        var fresh = new FacetLayout();
        Assert.Equal(fresh.Build(v, t, t.Length / 3), count);
        Assert.Equal(fresh.Indices.ToArray(), layout.Indices.ToArray());
        Assert.Equal(fresh.Normals.ToArray(), layout.Normals.ToArray());
        Assert.Equal(fresh.Source.ToArray(), layout.Source.ToArray());
    }
}
