namespace Loopvault.DesignTools;

/// <summary>
/// Whether a ring set leaves the ball a way through. Rings with the same duration can draw the same
/// behaviour and direction and then turn as one, so together they must leave a line open; any two rings
/// must at least line up a gap at some turn of one against the other.
/// </summary>
public static class PatternRules
{
    /// <summary>Open cells in a row a line needs: 20 degrees, room for a ball with a margin.</summary>
    public const int LineCells = 2;

    /// <summary>What is wrong with the pattern's ring set; empty when every rule holds.</summary>
    public static List<string> Problems(IReadOnlyList<Parts> rings)
    {
        var problems = new List<string>();
        for (int i = 0; i < rings.Count; i++)
            if (LongestGap(rings[i].partArray) < LineCells) problems.Add($"ring {i} has no gap of {LineCells} cells");
        foreach (var group in Enumerable.Range(0, rings.Count).GroupBy(i => rings[i].rotationDuration).Where(g => g.Count() > 1))
        {
            var union = new int[Parts.CellCount];
            foreach (int i in group)
                for (int c = 0; c < union.Length; c++) union[c] |= rings[i].partArray[c];
            if (LongestGap(union) < LineCells)
                problems.Add($"rings {string.Join(", ", group)} share duration {group.Key} and together close every line");
        }
        for (int a = 0; a < rings.Count; a++)
            for (int b = a + 1; b < rings.Count; b++)
                if (!CanLineUp(rings[a].partArray, rings[b].partArray)) problems.Add($"rings {a} and {b} never leave a line, however they stand");
        return problems;
    }

    private static bool CanLineUp(int[] a, int[] b)
    {
        var union = new int[Parts.CellCount];
        for (int turn = 0; turn < Parts.CellCount; turn++)
        {
            for (int c = 0; c < union.Length; c++) union[c] = a[c] | b[(c + turn) % Parts.CellCount];
            if (LongestGap(union) >= LineCells) return true;
        }
        return false;
    }

    /// <summary>The longest run of open cells, around the ring.</summary>
    public static int LongestGap(int[] cells)
    {
        int best = 0, run = 0;
        for (int k = 0; k < cells.Length * 2; k++)
        {
            run = cells[k % cells.Length] == 1 ? 0 : run + 1;
            best = Math.Max(best, run);
        }
        return Math.Min(best, cells.Length);
    }
}
