/*
 * Cuts small made-up pictures with StampPieces.Cut and checks the pieces it returns against the
 * source pixels. A picture builder supplies the pixels by name. The theory replays the pieces onto
 * a coverage count, checks the expected number of pieces and flat area, then cuts the same picture
 * stored bottom-up. The fact pins the minimum area at its exact boundary. Cut reads through raw
 * pointers, so each array stays pinned for the call.
 */
using Loopvault.Desktop;

namespace Loopvault.Tests.Desktop;

public class StampPiecesTests
{
    private const uint Clear = 0, Panel = 0x80402010, Edge = 0x40201008;

    /// <summary>Pictures (premultiplied RGBA, top row first) and what their pieces must show.</summary>
    public static TheoryData<string, int, int> Pictures => new()
    {
        { "clear", 24, 16 },
        { "one colour", 40, 24 },
        { "panel with soft edge", 64, 40 },
        { "sizes off the cell grid", 37, 21 },
        { "two colours side by side", 48, 16 },
        { "noise", 30, 30 },
    };

    /// <summary>
    /// In the edged pictures the inside starts 3 pixels in from every side, so 37 × 21 leaves 31 ×
    /// 15. The edge's added 0 to 4 changes between neighbouring pixels, so no run of one colour
    /// forms there.
    /// </summary>
    private static uint[] Picture(string name, int w, int h)
    {
        var px = new uint[w * h];
        // The fixed seed makes the noise the same on every run.
        var random = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = name switch
                {
                    "clear" => Clear,
                    "one colour" => Panel,
                    // A clear pixel of margin, then an edge that fades, then a flat inside.
                    "panel with soft edge" or "sizes off the cell grid" =>
                        x == 0 || y == 0 || x == w - 1 || y == h - 1 ? Clear
                        : x < 3 || y < 3 || x > w - 4 || y > h - 4 ? Edge + (uint)((x * 7 + y * 3) % 5)
                        : Panel,
                    "two colours side by side" => x < 24 ? Panel : Edge,
                    _ => (uint)random.Next(),
                };
        return px;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public unsafe void Pieces_show_every_pixel_once_and_one_colour_only_where_the_picture_is_that_colour(string name, int w, int h)
    {
        var px = Picture(name, w, h);
        var pieces = Array.Empty<StampPiece>();
        int n;
        // The count returned, not the array's length, says how many entries are valid.
        fixed (uint* p = px) n = StampPieces.Cut(p, w, w, h, ref pieces, minFlatArea: 64);

        long flatArea = 0;
        if (n > 0)
        {
            var covered = new int[w * h];
            for (int i = 0; i < n; i++)
            {
                var q = pieces[i];
                Assert.True(q.W > 0 && q.H > 0 && q.X >= 0 && q.Y >= 0 && q.X + q.W <= w && q.Y + q.H <= h, $"{name}: piece {i} out of bounds");
                for (int y = q.Y; y < q.Y + q.H; y++)
                    for (int x = q.X; x < q.X + q.W; x++)
                    {
                        covered[y * w + x]++;
                        if (q.Flat) Assert.Equal(q.Rgba, px[y * w + x]);
                    }
                if (q.Flat) flatArea += q.W * q.H;
            }
            // A gap would lose pixels, and an overlap would blend a see-through pixel twice.
            Assert.All(covered, c => Assert.Equal(1, c));
            Assert.Equal(1, pieces.Take(n).Count(q => q.Flat));
        }

        // What the cut is for: a big one-colour inside goes without a texture, in few pieces.
        switch (name)
        {
            // Zero pieces means the picture was not cut, so the coverage checks above were
            // skipped.
            case "clear" or "noise": Assert.Equal(0, n); break;
            case "one colour": Assert.Equal(1, n); Assert.Equal(w * h, flatArea); break;
            // The whole inside, to the pixel, though it does not fall on the cells.
            case "panel with soft edge" or "sizes off the cell grid": Assert.Equal((w - 6) * (h - 6), flatArea); Assert.Equal(5, n); break;
            // The halves tie at 24 × 16 = 384 pixels, yet only one becomes flat.
            case "two colours side by side": Assert.Equal(2, n); Assert.Equal(24 * h, flatArea); break;
        }

        // Rows stored bottom-up give the same pieces.
        var flipped = new uint[px.Length];
        for (int y = 0; y < h; y++) Array.Copy(px, y * w, flipped, (h - 1 - y) * w, w);
        var again = Array.Empty<StampPiece>();
        int m;
        // Starts at the last stored row, the picture's top, and steps back a row at a time through
        // the negative stride.
        fixed (uint* p = flipped) m = StampPieces.Cut(p + (h - 1) * w, -w, w, h, ref again, minFlatArea: 64);
        Assert.Equal(pieces.AsSpan(0, n).ToArray(), again.AsSpan(0, m).ToArray());
    }

    [Fact]
    public unsafe void A_one_colour_inside_smaller_than_the_minimum_leaves_the_picture_whole()
    {
        const int w = 40, h = 40;
        var px = new uint[w * h];
        // The lowest bit is set, so no background pixel can equal Panel, which is even, and widen
        // the square.
        for (int i = 0; i < px.Length; i++) px[i] = (uint)(i * 2654435761u) | 1;
        // A 20 × 20 one-colour square: 400 pixels.
        for (int y = 10; y < 30; y++) for (int x = 10; x < 30; x++) px[y * w + x] = Panel;
        var pieces = Array.Empty<StampPiece>();
        fixed (uint* p = px)
        {
            Assert.Equal(0, StampPieces.Cut(p, w, w, h, ref pieces, minFlatArea: 401));
            // An area equal to the minimum counts: the square plus four pieces around it.
            Assert.Equal(5, StampPieces.Cut(p, w, w, h, ref pieces, minFlatArea: 400));
        }
        // The one-colour piece comes first in the list.
        Assert.Equal((10, 10, 20, 20), ((int)pieces[0].X, (int)pieces[0].Y, (int)pieces[0].W, (int)pieces[0].H));
    }
}
