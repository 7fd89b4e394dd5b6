using Loopvault.Desktop;

namespace Loopvault.Tests.Desktop;

public class OpaqueAreaTests
{
    private const uint Clear = 0, Solid = 0xFF2060A0, Half = 0x80102050;

    /// <summary>Pictures (premultiplied RGBA, top row first) and the opaque rectangle each must give.</summary>
    public static TheoryData<string, int, int, int, int, int, int> Pictures => new()
    {
        { "clear", 24, 16, 0, 0, 0, 0 },
        { "see-through", 40, 24, 0, 0, 0, 0 },
        { "opaque, many colours", 40, 24, 0, 0, 40, 24 },
        // A clear pixel of margin and a soft edge three pixels wide round an opaque inside.
        { "panel with soft edge", 64, 40, 3, 3, 58, 34 },
        { "panel off the cell grid", 37, 21, 3, 3, 31, 15 },
        // Opaque on the left and in a wide band at the bottom: the band is the larger.
        { "two opaque parts", 48, 40, 0, 24, 48, 16 },
        // Clear pixels inside a long opaque row and in the last, narrower column of cells.
        { "opaque with holes", 45, 24, 0, 6, 44, 18 },
    };

    private static uint[] Picture(string name, int w, int h)
    {
        var px = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = name switch
                {
                    "clear" => Clear,
                    "see-through" => Half,
                    "opaque, many colours" => 0xFF000000u | (uint)(x * 7919 + y * 104729) & 0xFFFFFF,
                    "panel with soft edge" or "panel off the cell grid" =>
                        x == 0 || y == 0 || x == w - 1 || y == h - 1 ? Clear
                        : x < 3 || y < 3 || x > w - 4 || y > h - 4 ? Half + (uint)((x + y) % 5) : Solid,
                    "two opaque parts" => y >= 24 || x < 10 ? Solid : Half,
                    "opaque with holes" => (x, y) is (20, 5) or (44, 17) ? Clear : Solid,
                    _ => Clear,
                };
        return px;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public unsafe void The_largest_opaque_rectangle_is_found_to_the_pixel_in_either_row_order(string name, int w, int h, int x, int y, int rw, int rh)
    {
        var px = Picture(name, w, h);
        PixelRect found;
        fixed (uint* p = px) found = OpaqueArea.Find(p, w, w, h, minArea: 1);
        Assert.Equal(new PixelRect(x, y, rw, rh), found);
        for (int yy = found.Y; yy < found.Bottom; yy++)
            for (int xx = found.X; xx < found.Right; xx++)
                Assert.True(px[yy * w + xx] >= 0xFF000000u, $"{name}: ({xx}, {yy}) is not opaque");

        // Rows stored bottom-up give the same rectangle.
        var flipped = new uint[px.Length];
        for (int r = 0; r < h; r++) Array.Copy(px, r * w, flipped, (h - 1 - r) * w, w);
        fixed (uint* p = flipped) Assert.Equal(found, OpaqueArea.Find(p + (h - 1) * w, -w, w, h, minArea: 1));
    }

    [Fact]
    public unsafe void An_opaque_rectangle_under_the_minimum_counts_as_none()
    {
        var px = Picture("panel with soft edge", 64, 40);
        fixed (uint* p = px)
        {
            Assert.True(OpaqueArea.Find(p, 64, 64, 40, minArea: 58 * 34).Area > 0);
            Assert.True(OpaqueArea.Find(p, 64, 64, 40, minArea: 58 * 34 + 1).IsEmpty);
        }
    }

    [Fact]
    public unsafe void The_largest_one_colour_rectangle_is_the_one_of_the_middle_pixels_colour_see_through_or_opaque()
    {
        // A see-through panel with a soft edge; its middle one colour.
        var px = Picture("panel with soft edge", 64, 40);
        for (int i = 0; i < px.Length; i++) if (px[i] == Solid) px[i] = Half;
        // A pixel of another colour inside: the rectangle goes round it.
        px[30 * 64 + 50] = Half + 1;
        uint value;
        PixelRect found;
        fixed (uint* p = px) found = OpaqueArea.Uniform(p, 64, 64, 40, minArea: 1, out value);
        Assert.Equal(Half, value);
        Assert.Equal(new PixelRect(3, 3, 47, 34), found);

        var opaque = Picture("opaque, many colours", 40, 24);
        fixed (uint* p = opaque) Assert.True(OpaqueArea.Uniform(p, 40, 40, 24, minArea: 4, out _).IsEmpty);
    }
}
