using System.Numerics;

namespace Loopvault.Desktop;

/// <summary>
/// Cuts convex polygons that come as fans from one corner into triangles of even size instead. A
/// fan from a corner of a circle is sixty slivers across it; software GL shades every 4 × 4 block a
/// triangle touches, so a block along a sliver's long edges is shaded once for each sliver in it.
/// Any cut of the same polygon covers the same pixels exactly once (shared edges belong to one side
/// by the fill rule), so a one-colour shape looks the same either way.
/// </summary>
internal static class ConvexFans
{
    /// <summary>Runs shorter than this (a rectangle's two triangles) stay as they are.</summary>
    private const int MinRun = 3;

    /// <summary>
    /// Appends <paramref name="triangles"/> (three points each) to <paramref name="into"/>, each run of
    /// a convex polygon's fan from one corner cut evenly. <paramref name="poly"/> is scratch space.
    /// </summary>
    public static void Rebalance(List<Vector2> triangles, List<Vector2> into, List<Vector2> poly)
    {
        int n = triangles.Count / 3;
        for (int i = 0; i < n;)
        {
            var apex = triangles[3 * i];
            int j = i + 1;
            while (j < n && triangles[3 * j] == apex && triangles[3 * j + 1] == triangles[3 * j - 1]) j++;
            poly.Clear();
            if (j - i >= MinRun)
            {
                poly.Add(apex);
                poly.Add(triangles[3 * i + 1]);
                for (int k = i; k < j; k++) poly.Add(triangles[3 * k + 2]);
            }
            if (poly.Count > 0 && IsConvexFan(poly)) Even(poly, into);
            else for (int k = 3 * i; k < 3 * j; k++) into.Add(triangles[k]);
            i = j;
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The fan from <paramref name="poly"/>[0] is a convex polygon's: every corner turns the same way,
    /// and the fan sweeps less than half a turn round its apex (so it cannot wind round twice).
    /// </summary>
    internal static bool IsConvexFan(List<Vector2> poly)
    {
        int n = poly.Count;
        float sign = 0f;
        for (int k = 0; k < n; k++)
        {
            var a = poly[k];
            var b = poly[(k + 1) % n];
            var c = poly[(k + 2) % n];
            float turn = Cross(b - a, c - b);
            if (turn == 0f) continue;
            if (sign == 0f) sign = MathF.Sign(turn);
            else if (MathF.Sign(turn) != sign) return false;
        }
        if (sign == 0f) return false;
        var apex = poly[0];
        var first = poly[1] - apex;
        var last = poly[n - 1] - apex;
        for (int k = 1; k < n; k++)
        {
            var d = poly[k] - apex;
            if (Cross(first, d) * sign < 0f || Cross(d, last) * sign < 0f) return false;
        }
        return true;
    }

    /// <summary>The polygon as a middle triangle between three corners a third of the way round each other, each side's cap halved in turn.</summary>
    private static void Even(List<Vector2> poly, List<Vector2> into)
    {
        int n = poly.Count;
        int b = n / 3, c = 2 * n / 3;
        Add(poly, 0, b, c, into);
        Halve(poly, 0, b, into);
        Halve(poly, b, c, into);
        Halve(poly, c, n, into);
    }

    /// <summary>The cap between corners <paramref name="i"/> and <paramref name="j"/> (indices wrap), cut at its middle corner.</summary>
    private static void Halve(List<Vector2> poly, int i, int j, List<Vector2> into)
    {
        if (j - i < 2) return;
        int m = (i + j) / 2;
        Add(poly, i, m, j, into);
        Halve(poly, i, m, into);
        Halve(poly, m, j, into);
    }

    // Corners in the polygon's order, so every triangle turns as the polygon does.
    private static void Add(List<Vector2> poly, int i, int j, int k, List<Vector2> into)
    {
        int n = poly.Count;
        into.Add(poly[i % n]);
        into.Add(poly[j % n]);
        into.Add(poly[k % n]);
    }
}
