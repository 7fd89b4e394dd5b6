using System.Buffers;

namespace Loopvault.Desktop;

/// <summary>A rectangle of a stamped item's picture (item pixels, y down): drawn from the texture, or where every pixel is one colour as that colour alone.</summary>
internal struct StampPiece
{
    public short X, Y, W, H;
    /// <summary>The colour of every pixel when <see cref="Flat"/> (premultiplied, R in the low byte).</summary>
    public uint Rgba;
    public bool Flat;
}

/// <summary>
/// Cuts an item's picture into the rectangles worth drawing apart. On a software rasteriser a texture
/// fetch is most of what an interface pixel costs: the insides of pills, bars, panels and the dimming
/// backdrop are one colour, and drawn as that colour they give the same pixels for a fraction of the
/// work. Every piece is two more triangles to set up on the drawing thread, so an item gets at most
/// one such rectangle, and only a big one; the rest of it is drawn from the texture around it.
/// </summary>
internal static class StampPieces
{
    /// <summary>Side of the square cells a picture is first judged in.</summary>
    public const int Cell = 8;
    /// <summary>The smallest one-colour rectangle worth its pieces, in pixels.</summary>
    public const int MinFlatArea = 1024;

    /// <summary>
    /// Cuts the <paramref name="width"/> × <paramref name="height"/> picture whose top row starts at
    /// <paramref name="top"/> (each next row <paramref name="stride"/> pixels on, which may be negative
    /// for rows stored bottom-up) into a one-colour rectangle and the textured pieces around it; returns
    /// how many, or 0 where the picture has no one-colour rectangle of <paramref name="minFlatArea"/> pixels
    /// (it is then best drawn whole).
    /// </summary>
    public static unsafe int Cut(uint* top, int stride, int width, int height, ref StampPiece[] pieces, int minFlatArea = MinFlatArea)
    {
        if (width <= 0 || height <= 0 || width > short.MaxValue || height > short.MaxValue) return 0;
        int cw = (width + Cell - 1) / Cell, ch = (height + Cell - 1) / Cell;
        // Each cell's colour where all its pixels share one (and it is not clear), else 0.
        var cells = ArrayPool<uint>.Shared.Rent(cw * ch);
        var heights = ArrayPool<int>.Shared.Rent(cw + 1);
        try
        {
            uint candidate = 0;
            int votes = 0;
            for (int cy = 0; cy < ch; cy++)
                for (int cx = 0; cx < cw; cx++)
                {
                    int x0 = cx * Cell, y0 = cy * Cell, bw = Math.Min(Cell, width - x0), bh = Math.Min(Cell, height - y0);
                    uint first = top[(long)y0 * stride + x0];
                    bool uniform = first != 0;
                    for (int r = 0; r < bh && uniform; r++)
                        uniform = new ReadOnlySpan<uint>(top + (long)(y0 + r) * stride + x0, bw).IndexOfAnyExcept(first) < 0;
                    uint c = uniform ? first : 0;
                    cells[cy * cw + cx] = c;
                    // The colour most cells have (when one has more than half of them; else one of the common ones).
                    if (c == 0) continue;
                    if (votes == 0) { candidate = c; votes = 1; }
                    else votes += c == candidate ? 1 : -1;
                }
            if (candidate == 0) return 0;

            // The largest rectangle of cells of that colour: row by row, the tallest run of such cells above
            // each column, and the widest rectangle each height allows.
            int bestArea = 0, bx0 = 0, by0 = 0, bx1 = 0, by1 = 0;
            var stackArray = ArrayPool<int>.Shared.Rent(cw + 1);
            try
            {
                Array.Clear(heights, 0, cw + 1);
                for (int cy = 0; cy < ch; cy++)
                {
                    for (int cx = 0; cx < cw; cx++) heights[cx] = cells[cy * cw + cx] == candidate ? heights[cx] + 1 : 0;
                    heights[cw] = 0;
                    int sp = 0;
                    for (int cx = 0; cx <= cw; cx++)
                    {
                        while (sp > 0 && heights[stackArray[sp - 1]] >= heights[cx])
                        {
                            int hgt = heights[stackArray[--sp]];
                            int left = sp > 0 ? stackArray[sp - 1] + 1 : 0;
                            int area = hgt * (cx - left);
                            if (area > bestArea) (bestArea, bx0, bx1, by0, by1) = (area, left, cx, cy + 1 - hgt, cy + 1);
                        }
                        stackArray[sp++] = cx;
                    }
                }
            }
            finally { ArrayPool<int>.Shared.Return(stackArray); }

            // In pixels, then grown a pixel at a time while the next row or column is the same colour.
            int fx0 = bx0 * Cell, fy0 = by0 * Cell, fx1 = Math.Min(width, bx1 * Cell), fy1 = Math.Min(height, by1 * Cell);
            bool Row(int y, int x0, int x1) => new ReadOnlySpan<uint>(top + (long)y * stride + x0, x1 - x0).IndexOfAnyExcept(candidate) < 0;
            bool Column(int x, int y0, int y1)
            {
                for (int y = y0; y < y1; y++) if (top[(long)y * stride + x] != candidate) return false;
                return true;
            }
            while (fy0 > 0 && Row(fy0 - 1, fx0, fx1)) fy0--;
            while (fy1 < height && Row(fy1, fx0, fx1)) fy1++;
            while (fx0 > 0 && Column(fx0 - 1, fy0, fy1)) fx0--;
            while (fx1 < width && Column(fx1, fy0, fy1)) fx1++;
            if ((long)(fx1 - fx0) * (fy1 - fy0) < minFlatArea) return 0;

            if (pieces.Length < 5) pieces = new StampPiece[5];
            int n = 0;
            pieces[n++] = new StampPiece { X = (short)fx0, Y = (short)fy0, W = (short)(fx1 - fx0), H = (short)(fy1 - fy0), Rgba = candidate, Flat = true };
            // Round it: full-width bands above and below, and the sides between.
            if (fy0 > 0) pieces[n++] = Textured(0, 0, width, fy0);
            if (fy1 < height) pieces[n++] = Textured(0, fy1, width, height - fy1);
            if (fx0 > 0) pieces[n++] = Textured(0, fy0, fx0, fy1 - fy0);
            if (fx1 < width) pieces[n++] = Textured(fx1, fy0, width - fx1, fy1 - fy0);
            return n;
        }
        finally
        {
            ArrayPool<uint>.Shared.Return(cells);
            ArrayPool<int>.Shared.Return(heights);
        }
    }

    private static StampPiece Textured(int x, int y, int w, int h) => new() { X = (short)x, Y = (short)y, W = (short)w, H = (short)h };
}
