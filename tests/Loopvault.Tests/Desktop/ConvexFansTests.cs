/*
 * Checks that ConvexFans.Rebalance cuts the triangles of UI shapes anew without changing what they
 * cover. Built gets a triangle list from UiGeometry.Build, Rebalanced returns the new cut in a
 * fresh list, and the tests compare the two through Covering and Edges. A list holds three corners
 * per triangle, one triangle after another, which is why the loops step by three.
 */
using System.Numerics;
using Loopvault.Desktop;
using Loopvault.Engine.UI;

namespace Loopvault.Tests.Desktop;

public class ConvexFansTests
{
    private static List<Vector2> Built(ImageShape shape, float radius, FillMethod fill, float amount)
    {
        var tris = new List<Vector2>();
        UiGeometry.Build(shape, radius, fill, FillOrigin.Top, true, amount, new Vector2(13.3f, -7.1f), new Vector2(301f, 117f), tris);
        return tris;
    }

    private static List<Vector2> Rebalanced(List<Vector2> tris)
    {
        var into = new List<Vector2>();
        ConvexFans.Rebalance(tris, into, new List<Vector2>());
        return into;
    }

    /// <summary>
    /// Twice the signed area: the sign tells which way the triangle turns, and zero means its
    /// corners lie on one line. For (0,0), (1,0), (0,1) it is 1; swapping the last two gives -1.
    /// </summary>
    private static float Signed(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>How many of the triangles hold <paramref name="p"/> strictly inside.</summary>
    private static int Covering(List<Vector2> tris, Vector2 p)
    {
        int n = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            float s = Signed(tris[i], tris[i + 1], tris[i + 2]);
            if (s == 0f) continue;
            // Multiplying by s makes the test independent of the triangle's turn: a point inside
            // gives three products above zero either way. A point on an edge gives a zero and is
            // not counted.
            float a = Signed(tris[i], tris[i + 1], p) * s, b = Signed(tris[i + 1], tris[i + 2], p) * s, c = Signed(tris[i + 2], tris[i], p) * s;
            if (a > 0f && b > 0f && c > 0f) n++;
        }
        return n;
    }

    /// <summary>
    /// An edge shared by two triangles counts twice, once for each of them.
    /// </summary>
    private static float Edges(List<Vector2> tris)
    {
        float sum = 0f;
        for (int i = 0; i + 2 < tris.Count; i += 3)
            sum += Vector2.Distance(tris[i], tris[i + 1]) + Vector2.Distance(tris[i + 1], tris[i + 2]) + Vector2.Distance(tris[i + 2], tris[i]);
        return sum;
    }

    public static TheoryData<ImageShape, float, FillMethod, float> Shapes => new()
    {
        { ImageShape.Circle, 0f, FillMethod.None, 1f },
        { ImageShape.RoundedRectangle, 40f, FillMethod.None, 1f },
        { ImageShape.RoundedRectangle, 58.5f, FillMethod.Horizontal, 0.63f },
        { ImageShape.Circle, 0f, FillMethod.Vertical, 0.3f },
        // Several fans one after another, a wedge each.
        { ImageShape.Circle, 0f, FillMethod.Radial360, 0.71f },
        { ImageShape.RoundedRectangle, 30f, FillMethod.Radial360, 0.28f },
        // Two triangles: left as they are.
        { ImageShape.Rectangle, 0f, FillMethod.None, 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_point_of_a_shape_lies_in_exactly_as_many_triangles_as_before_and_each_turns_the_same_way(ImageShape shape, float radius, FillMethod fill, float amount)
    {
        var fan = Built(shape, radius, fill, amount);
        var even = Rebalanced(fan);
        Assert.Equal(fan.Count, even.Count);
        // Corners are compared exactly, so a cut that adds or moves a point fails even if it
        // covers the same area.
        foreach (var p in even) Assert.Contains(p, fan);
        float turn = MathF.Sign(Signed(fan[0], fan[1], fan[2]));
        for (int i = 0; i < even.Count; i += 3) Assert.True(Signed(even[i], even[i + 1], even[i + 2]) * turn >= 0f);
        // A grid off the shapes' own coordinates, so that no sample lands on an edge.
        int inside = 0;
        for (float y = -10f; y < 115f; y += 1.37f)
            for (float x = 10f; x < 318f; x += 1.91f)
            {
                var p = new Vector2(x, y);
                int before = Covering(fan, p);
                Assert.Equal(before, Covering(even, p));
                inside += before;
            }
        // Keeps the comparison from passing on empty space: of about 14,900 samples, more than
        // 1000 must be hits.
        Assert.True(inside > 1000);
    }

    [Fact]
    public void A_circle_is_cut_into_triangles_with_far_less_edge_than_its_fan()
    {
        var fan = Built(ImageShape.Circle, 0f, FillMethod.None, 1f);
        Assert.True(Edges(Rebalanced(fan)) < Edges(fan) * 0.5f);
    }

    [Fact]
    public void Fans_that_are_not_of_a_convex_polygon_are_left_as_they_are()
    {
        // A star round its centre, fanned from one of its points: each triangle is fine, the whole is not convex.
        var star = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            // The chord between two neighbouring outer points passes the centre at 100 * cos 36°,
            // about 81, so an inner point at 45 makes a dent.
            float a = MathF.Tau * i / 10, r = i % 2 == 0 ? 100f : 45f;
            star.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        // A circle's points gone round one and a half times: every corner turns the same way.
        var twice = new List<Vector2>();
        for (int i = 0; i < 24; i++)
        {
            // Steps of 22.5 degrees up to 517.5, so the outline overlaps itself and the corners'
            // turns alone cannot tell it from a convex one.
            float a = MathF.Tau * 1.5f * i / 24;
            twice.Add(new Vector2(MathF.Cos(a) * 80f, MathF.Sin(a) * 80f));
        }
        foreach (var poly in new[] { star, twice })
        {
            var fan = new List<Vector2>();
            for (int i = 1; i + 1 < poly.Count; i++) fan.AddRange(new[] { poly[0], poly[i], poly[i + 1] });
            Assert.Equal(fan, Rebalanced(fan));
        }
    }
}
