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
/// Cuts an item's picture into the rectangles worth drawing. On a software rasteriser a texture
/// fetch is most of what an interface pixel costs: the insides of pills, bars, panels and the dimming
/// backdrop are one colour, and drawn as that colour they give the same pixels for a fraction of the
/// work. Wholly clear parts are not drawn at all.
/// </summary>
internal static class StampPieces
{
    /// <summary>Side of the square cells a picture is judged in.</summary>
    public const int Cell = 8;
    /// <summary>A one-colour or clear stretch narrower than this beside textured cells is drawn with them: a quad of its own costs more than it saves.</summary>
    public const int MinStretch = 2 * Cell;

    private enum Kind : byte { Clear, Flat, Textured }

    private struct Run
    {
        public int x, w;
        public Kind kind;
        public uint rgba;
    }

    /// <summary>
    /// Cuts the <paramref name="width"/> × <paramref name="height"/> picture whose top row starts at
    /// <paramref name="top"/> (each next row <paramref name="stride"/> pixels on, which may be negative
    /// for rows stored bottom-up) into pieces; returns how many. Clear parts get none.
    /// </summary>
    public static unsafe int Cut(uint* top, int stride, int width, int height, ref StampPiece[] pieces)
    {
        int count = 0;
        Span<Run> runs = stackalloc Run[(width + Cell - 1) / Cell + 1];
        int bandStart = 0;
        for (int by = 0; by < height; by += Cell)
        {
            int bh = Math.Min(Cell, height - by);
            int n = 0;
            for (int bx = 0; bx < width; bx += Cell)
            {
                int bw = Math.Min(Cell, width - bx);
                uint first = top[(long)by * stride + bx];
                bool uniform = true;
                for (int r = 0; r < bh && uniform; r++)
                    uniform = new ReadOnlySpan<uint>(top + (long)(by + r) * stride + bx, bw).IndexOfAnyExcept(first) < 0;
                var kind = !uniform ? Kind.Textured : first == 0 ? Kind.Clear : Kind.Flat;
                if (n > 0 && runs[n - 1].kind == kind && (kind == Kind.Textured || runs[n - 1].rgba == first)) runs[n - 1].w += bw;
                else runs[n++] = new Run { x = bx, w = bw, kind = kind, rgba = uniform ? first : 0 };
            }
            // Narrow stretches beside textured ones join them (drawing them from the texture gives the same pixels).
            for (int i = 0; i < n; i++)
                if (runs[i].kind != Kind.Textured && runs[i].w < MinStretch
                    && ((i > 0 && runs[i - 1].kind == Kind.Textured) || (i + 1 < n && runs[i + 1].kind == Kind.Textured)))
                    runs[i].kind = Kind.Textured;
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                if (m > 0 && runs[i].kind == Kind.Textured && runs[m - 1].kind == Kind.Textured) runs[m - 1].w += runs[i].w;
                else runs[m++] = runs[i];
            }
            // Each run extends the same run of the band above, or starts a piece.
            int thisBand = count;
            for (int i = 0; i < m; i++)
            {
                ref var run = ref runs[i];
                if (run.kind == Kind.Clear) continue;
                bool flat = run.kind == Kind.Flat;
                int j = bandStart;
                for (; j < thisBand; j++)
                {
                    ref var p = ref pieces[j];
                    if (p.X == run.x && p.W == run.w && p.Flat == flat && p.Rgba == run.rgba && p.Y + p.H == by) break;
                }
                if (j < thisBand) { pieces[j].H += (short)bh; continue; }
                if (count == pieces.Length) Array.Resize(ref pieces, Math.Max(16, pieces.Length * 2));
                pieces[count++] = new StampPiece { X = (short)run.x, Y = (short)by, W = (short)run.w, H = (short)bh, Rgba = run.rgba, Flat = flat };
            }
            // Only pieces that reached this band's bottom can grow further: the others move out of the search.
            bandStart = ClosedFirst(pieces, bandStart, count, by + bh);
        }
        return count;
    }

    /// <summary>Orders [from, count) so that the pieces ending at <paramref name="bottom"/> come last; returns where they start.</summary>
    private static int ClosedFirst(StampPiece[] pieces, int from, int count, int bottom)
    {
        int done = from;
        for (int j = from; j < count; j++)
            if (pieces[j].Y + pieces[j].H != bottom) { (pieces[done], pieces[j]) = (pieces[j], pieces[done]); done++; }
        return done;
    }
}
