namespace Loopvault.Obstacles;

/// <summary>
/// Rings that turn in lockstep keep their cells lined up for good. If their solid cells together cover
/// every angle, no ball can ever pass and the sub-level cannot be won, so such a ring is moved on to the
/// next behaviour of its pool (only that ring's result changes; every draw is still made, in order).
/// </summary>
public static class RingLockstep
{
    public const int Cells = RingsManager.CellCount;
    /// <summary>Every cell solid.</summary>
    public const ulong AllCells = (1UL << Cells) - 1;

    /// <summary>Bit c set where cell c of the ring is solid (1).</summary>
    public static ulong SolidCells(int[]? cells)
    {
        ulong mask = 0;
        if (cells == null) return mask;
        int n = Math.Min(cells.Length, Cells);
        for (int c = 0; c < n; c++)
            if (cells[c] == 1) mask |= 1UL << c;
        return mask;
    }

    /// <summary>
    /// Whether a ring with <paramref name="draw"/> and solid <paramref name="cells"/> would turn in step with
    /// earlier rings whose solid cells, with its own, close every angle.
    /// </summary>
    public static bool Closes(ReadOnlySpan<RotationDraw> earlier, ReadOnlySpan<ulong> earlierCells, in RotationDraw draw, ulong cells)
    {
        ulong union = cells;
        bool partner = false;
        for (int i = 0; i < earlier.Length && i < earlierCells.Length; i++)
        {
            if (!earlier[i].MovesWith(draw)) continue;
            partner = true;
            union |= earlierCells[i];
        }
        return partner && union == AllCells;
    }

    /// <summary>
    /// The draw the ring keeps: its own, unless it closes every angle with rings in step with it; then the
    /// next behaviour of its pool that does not, and failing all of them (a pool of one) the other direction.
    /// </summary>
    public static RotationDraw Resolve(ReadOnlySpan<RotationDraw> earlier, ReadOnlySpan<ulong> earlierCells, in RotationDraw draw, ulong cells)
    {
        if (!Closes(earlier, earlierCells, draw, cells)) return draw;
        for (int k = 1; k < draw.pool.Length; k++)
        {
            var next = draw.Next(k);
            if (!Closes(earlier, earlierCells, next, cells)) return next;
        }
        var reversed = draw.Reversed();
        return Closes(earlier, earlierCells, reversed, cells) ? draw : reversed;
    }
}
