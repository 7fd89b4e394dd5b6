using System.Buffers;

namespace Loopvault.Desktop;

/// <summary>A rectangle of whole pixels (y down).</summary>
internal readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public bool IsEmpty => W <= 0 || H <= 0;
    public long Area => IsEmpty ? 0 : (long)W * H;
    public PixelRect Moved(int dx, int dy) => new(X + dx, Y + dy, W, H);

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>The smallest rectangle holding both.</summary>
    public PixelRect Union(PixelRect o)
    {
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(Right, o.Right) - x0, Math.Max(Bottom, o.Bottom) - y0);
    }
}

/// <summary>
/// Finds the largest rectangle of a premultiplied picture whose pixels are all opaque. A stamp
/// drawn over such a rectangle hides whatever lay there, so what earlier stamps would have put
/// there need not be drawn: on a software rasteriser every blended pixel costs, and the panels of
/// the level-clear and advert screens lie opaque over a dimmed backdrop and over each other.
/// </summary>
internal static class OpaqueArea
{
    /// <summary>Side of the square cells a picture is first judged in.</summary>
    public const int Cell = 8;

    // RGBA with the alpha in the high byte: every value at or above this one is opaque.
    private const uint Opaque = 0xFF000000u;

    /// <summary>
    /// The largest opaque rectangle of the <paramref name="width"/> × <paramref name="height"/> picture
    /// whose top row starts at <paramref name="top"/> (each next row <paramref name="stride"/> pixels on;
    /// negative for rows stored bottom-up), or an empty one when it would be under <paramref name="minArea"/> pixels.
    /// </summary>
    public static unsafe PixelRect Find(uint* top, int stride, int width, int height, int minArea) =>
        Largest(top, stride, width, height, minArea, Opaque, uint.MaxValue);

    /// <summary>
    /// The largest rectangle of the picture (as for <see cref="Find"/>) whose pixels are all the one at its
    /// middle, <paramref name="value"/>; empty when it would be under <paramref name="minArea"/> pixels.
    /// </summary>
    public static unsafe PixelRect Uniform(uint* top, int stride, int width, int height, int minArea, out uint value)
    {
        value = width > 0 && height > 0 ? top[(long)(height / 2) * stride + width / 2] : 0u;
        return Largest(top, stride, width, height, minArea, value, value);
    }

    // The largest rectangle whose pixels all lie in [lo, hi].
    private static unsafe PixelRect Largest(uint* top, int stride, int width, int height, int minArea, uint lo, uint hi)
    {
        if (width <= 0 || height <= 0) return default;
        int cw = (width + Cell - 1) / Cell, ch = (height + Cell - 1) / Cell;
        var heights = ArrayPool<int>.Shared.Rent(cw + 1);
        var stack = ArrayPool<int>.Shared.Rent(cw + 1);
        var open = ArrayPool<bool>.Shared.Rent(cw);
        try
        {
            bool RowOpaque(int y, int x0, int x1) =>
                new ReadOnlySpan<uint>(top + (long)y * stride + x0, x1 - x0).IndexOfAnyExceptInRange(lo, hi) < 0;

            // Row of cells by row of cells: how many opaque cells stand above each column, and the widest
            // rectangle each such height allows (the largest rectangle under a histogram).
            long best = 0;
            int bx0 = 0, by0 = 0, bx1 = 0, by1 = 0;
            Array.Clear(heights, 0, cw + 1);
            for (int cy = 0; cy < ch; cy++)
            {
                int y0 = cy * Cell, bh = Math.Min(Cell, height - y0);
                // Row by row through the cells still opaque: a run of them is one search, a cell that
                // fails drops out. Cell by cell, a search of eight pixels cost more than its pixels.
                Array.Fill(open, true, 0, cw);
                int alive = cw;
                for (int r = 0; r < bh && alive > 0; r++)
                {
                    uint* row = top + (long)(y0 + r) * stride;
                    for (int cx = 0; cx < cw;)
                    {
                        if (!open[cx]) { cx++; continue; }
                        int end = cx + 1;
                        while (end < cw && open[end]) end++;
                        int x = cx * Cell, xEnd = Math.Min(width, end * Cell);
                        while (x < xEnd)
                        {
                            // The first cell on its own: most that fail do at once, and a short search is cheap.
                            int cellEnd = Math.Min(xEnd, (x / Cell + 1) * Cell);
                            int i = new ReadOnlySpan<uint>(row + x, cellEnd - x).IndexOfAnyExceptInRange(lo, hi);
                            if (i < 0 && cellEnd < xEnd)
                            {
                                i = new ReadOnlySpan<uint>(row + cellEnd, xEnd - cellEnd).IndexOfAnyExceptInRange(lo, hi);
                                if (i >= 0) i += cellEnd - x;
                            }
                            if (i < 0) break;
                            int c = (x + i) / Cell;
                            open[c] = false;
                            alive--;
                            x = (c + 1) * Cell;
                        }
                        cx = end;
                    }
                }
                for (int cx = 0; cx < cw; cx++) heights[cx] = open[cx] ? heights[cx] + 1 : 0;
                int sp = 0;
                for (int cx = 0; cx <= cw; cx++)
                {
                    while (sp > 0 && heights[stack[sp - 1]] >= heights[cx])
                    {
                        int h = heights[stack[--sp]];
                        int left = sp > 0 ? stack[sp - 1] + 1 : 0;
                        long area = (long)h * (cx - left);
                        if (area > best) (best, bx0, bx1, by0, by1) = (area, left, cx, cy + 1 - h, cy + 1);
                    }
                    stack[sp++] = cx;
                }
            }
            if (best == 0) return default;

            // In pixels, then grown a row or a column at a time while the next one is opaque too.
            int fx0 = bx0 * Cell, fy0 = by0 * Cell, fx1 = Math.Min(width, bx1 * Cell), fy1 = Math.Min(height, by1 * Cell);
            bool ColumnOpaque(int x, int y0, int y1)
            {
                for (int y = y0; y < y1; y++)
                {
                    uint v = top[(long)y * stride + x];
                    if (v < lo || v > hi) return false;
                }
                return true;
            }
            while (fy0 > 0 && RowOpaque(fy0 - 1, fx0, fx1)) fy0--;
            while (fy1 < height && RowOpaque(fy1, fx0, fx1)) fy1++;
            while (fx0 > 0 && ColumnOpaque(fx0 - 1, fy0, fy1)) fx0--;
            while (fx1 < width && ColumnOpaque(fx1, fy0, fy1)) fx1++;
            var rect = new PixelRect(fx0, fy0, fx1 - fx0, fy1 - fy0);
            return rect.Area >= minArea ? rect : default;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(heights);
            ArrayPool<int>.Shared.Return(stack);
            ArrayPool<bool>.Shared.Return(open);
        }
    }
}
