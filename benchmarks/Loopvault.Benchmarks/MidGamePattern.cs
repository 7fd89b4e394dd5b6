namespace Loopvault.Benchmarks;

/// <summary>Five rings of two to four runs each, 40 to 50 % solid: a mid-game pattern for the ring and play benchmarks.</summary>
internal static class MidGamePattern
{
    private static readonly (int first, int count)[][] Runs =
    {
        new[] { (0, 6), (12, 6), (24, 6) },
        new[] { (3, 8), (20, 8) },
        new[] { (0, 3), (9, 3), (18, 3), (27, 3) },
        new[] { (5, 16) },
        new[] { (34, 9), (18, 9) },
    };

    /// <summary>The 36 cells of each ring, 1 where solid; runs wrap past cell 35.</summary>
    public static int[][] Cells() => Runs.Select(runs =>
    {
        var cells = new int[36];
        foreach (var (first, count) in runs) for (int k = 0; k < count; k++) cells[(first + k) % 36] = 1;
        return cells;
    }).ToArray();
}
