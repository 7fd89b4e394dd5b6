using Clipper2Lib;
using Loopvault.Content;
using Loopvault.Engine.Rendering;
using Loopvault.Tower;

namespace Loopvault.Tests.Tower;

/// <summary>The drawn discs and their debris pieces: thinner meshes that keep to the outline.</summary>
public class DiscMeshTests
{
    private static DiscShapes Shipped() =>
        DiscShapes.FromText(File.ReadAllText(Path.Combine(ContentPaths.Root, "tower", "shapes.json")) + "   ", "shapes under test");

    private static double SegmentDistance(PointD p, PointD a, PointD b)
    {
        double dx = b.x - a.x, dy = b.y - a.y, len2 = dx * dx + dy * dy;
        double t = len2 > 0 ? Math.Clamp(((p.x - a.x) * dx + (p.y - a.y) * dy) / len2, 0, 1) : 0;
        double ex = a.x + dx * t - p.x, ey = a.y + dy * t - p.y;
        return Math.Sqrt(ex * ex + ey * ey);
    }

    private static double Turn(PathD p, int i)
    {
        PointD a = p[(i - 1 + p.Count) % p.Count], b = p[i], c = p[(i + 1) % p.Count];
        double ux = b.x - a.x, uy = b.y - a.y, vx = c.x - b.x, vy = c.y - b.y;
        return Math.Acos(Math.Clamp((ux * vx + uy * vy) / Math.Sqrt((ux * ux + uy * uy) * (vx * vx + vy * vy)), -1, 1)) * 180 / Math.PI;
    }

    [Fact]
    public void A_thinned_edge_keeps_within_its_tolerance_and_every_joint_keeps_its_look()
    {
        var shapes = Shipped();
        const float smooth = 40f;
        int before = 0, after = 0;
        foreach (var outline in shapes.Outlines)
        {
            var thin = DiscMesh.Thin(outline, DiscMesh.DrawnTolerance, smooth);
            Assert.NotNull(thin);
            Assert.Equal(outline.Count, thin!.Count);
            for (int c = 0; c < outline.Count; c++)
            {
                PathD whole = outline[c], kept = thin[c];
                before += whole.Count; after += kept.Count;
                // Every point of the outline lies within the tolerance of the drawn edge.
                foreach (var p in whole)
                {
                    double nearest = Enumerable.Range(0, kept.Count).Min(k => SegmentDistance(p, kept[k], kept[(k + 1) % kept.Count]));
                    Assert.True(nearest <= DiscMesh.DrawnTolerance + 1e-9, $"a point strays {nearest:0.0000} from the drawn edge");
                }
                // Kept points are outline points, and each joint stays a corner or a gentle bend as it was,
                // except on contours too small to show the difference.
                for (int k = 0; k < kept.Count; k++)
                {
                    int at = whole.IndexOf(kept[k]);
                    Assert.True(at >= 0);
                    if (!DiscMesh.Small(whole)) Assert.Equal(Turn(whole, at) <= smooth, Turn(kept, k) <= smooth);
                }
            }
        }
        Assert.True(after < before * 0.8, $"{before} outline points drawn with {after}");
        // The strawberry's seeds are small holes: drawn with fewer points, whatever their joints become.
        var strawberry = shapes.Outlines[(int)StackElementType.Strawberry];
        var seeds = DiscMesh.Thin(strawberry, DiscMesh.DrawnTolerance, smooth)!;
        Assert.All(Enumerable.Range(1, strawberry.Count - 1), c => Assert.True(DiscMesh.Small(strawberry[c]) && seeds[c].Count < strawberry[c].Count));
    }

    [Fact]
    public void Drawn_discs_and_pieces_hold_the_outline_with_fewer_triangles()
    {
        var shapes = Shipped();
        for (int i = 0; i < shapes.Meshes.Length; i++)
        {
            var drawn = shapes.Meshes[i];
            var piece = drawn.lowDetail;
            Assert.NotNull(piece);
            var whole = DiscMesh.Build(shapes.Outlines[i], 0.5f, 40f, "whole");
            Assert.True(drawn.triangles.Length <= whole.triangles.Length && piece!.triangles.Length <= drawn.triangles.Length, drawn.name);
            // Walls share their vertices across gentle joints: never more vertices than the whole build.
            Assert.True(drawn.vertexCount <= whole.vertexCount, drawn.name);
            double area = Math.Abs(Clipper.Area(shapes.Outlines[i]));
            Assert.Equal(area * 0.5, Volume(drawn), area * 0.5 * 0.01);
            // Pieces fill the holes too small to see at their size, and keep the rest.
            double filled = Math.Abs(shapes.Outlines[i].Where(p => Clipper.Area(p) is >= 0 or <= -DiscShapes.PieceHoleArea).Sum(p => Clipper.Area(p)));
            Assert.True(Math.Abs(Volume(piece) - filled * 0.5) < filled * 0.5 * 0.08, $"{drawn.name}: piece volume {Volume(piece):0.000} of {filled * 0.5:0.000}");
            Assert.Equal(whole.bounds.Size.X, piece.bounds.Size.X, 1);
            Assert.Equal(whole.bounds.Size.Z, piece.bounds.Size.Z, 1);
        }
        var round = shapes.Meshes[(int)StackElementType.Round];
        Assert.True(round.triangles.Length / 3 < 200 && round.lowDetail!.triangles.Length / 3 < 120);
        // The windows of a building are pinholes on a piece; a ring's hole is not.
        Assert.True(shapes.Meshes[(int)StackElementType.Building_4].lowDetail!.triangles.Length / 3 < 100);
        var ring = shapes.Meshes[(int)StackElementType.RoundRing].lowDetail!;
        Assert.Contains(ring.vertices, v => new System.Numerics.Vector2(v.X, v.Z).Length() < 0.45f);
    }

    [Fact]
    public void A_contour_that_cannot_lose_points_is_kept_whole()
    {
        var square = new PathsD { new PathD { new(-0.5, -0.5), new(0.5, -0.5), new(0.5, 0.5), new(-0.5, 0.5) } };
        var thin = DiscMesh.Thin(square, 0.1, 40f);
        Assert.Equal(square[0], thin![0]);
        // A contour never thins below a triangle.
        var sliver = new PathsD { new PathD { new(0, 0), new(1, 0.001), new(2, 0), new(1, -0.0005) } };
        Assert.Equal(3, DiscMesh.Thin(sliver, 0.1, 180f)![0].Count);
    }

    private static double Volume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var a = m.vertices[m.triangles[t]]; var b = m.vertices[m.triangles[t + 1]]; var c = m.vertices[m.triangles[t + 2]];
            v += System.Numerics.Vector3.Dot(a, System.Numerics.Vector3.Cross(b, c)) / 6.0;
        }
        return v;
    }
}
