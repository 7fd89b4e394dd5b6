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

    private static uint[] Picture(string name, int w, int h)
    {
        var px = new uint[w * h];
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
    public unsafe void Pieces_show_every_pixel_once_one_colour_pieces_only_where_it_is_one_colour_and_clear_parts_not_at_all(string name, int w, int h)
    {
        var px = Picture(name, w, h);
        var pieces = Array.Empty<StampPiece>();
        int n;
        fixed (uint* p = px) n = StampPieces.Cut(p, w, w, h, ref pieces);

        var covered = new int[w * h];
        long flatArea = 0;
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
        for (int i = 0; i < px.Length; i++)
        {
            Assert.True(covered[i] <= 1, $"{name}: pixel {i} drawn twice");
            if (px[i] != Clear) Assert.True(covered[i] == 1, $"{name}: pixel {i} left out");
        }

        // What the cut is for: the flat parts go without a texture, in few pieces.
        switch (name)
        {
            case "clear": Assert.Equal(0, n); break;
            case "one colour": Assert.Equal(1, n); Assert.True(pieces[0].Flat); break;
            case "panel with soft edge": Assert.InRange(flatArea, (w - 16) * (h - 16), w * h); Assert.InRange(n, 1, 12); break;
            case "two colours side by side": Assert.Equal(2, n); Assert.Equal(w * h, flatArea); break;
            case "noise": Assert.Equal(0, flatArea); break;
        }

        // Rows stored bottom-up give the same pieces.
        var flipped = new uint[px.Length];
        for (int y = 0; y < h; y++) Array.Copy(px, y * w, flipped, (h - 1 - y) * w, w);
        var again = Array.Empty<StampPiece>();
        int m;
        fixed (uint* p = flipped) m = StampPieces.Cut(p + (h - 1) * w, -w, w, h, ref again);
        Assert.Equal(pieces.AsSpan(0, n).ToArray(), again.AsSpan(0, m).ToArray());
    }
}
