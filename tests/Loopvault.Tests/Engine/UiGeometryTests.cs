/*
 * Checks the pure geometry behind the UI: the triangles UiGeometry.Build makes for filled shapes,
 * and the glyph positions TextLayout.Layout gives for wrapped and aligned text. Both write into a
 * list passed in by the caller, which the tests reduce to an area, a coordinate range or lines of
 * text. Y points up throughout, so Top means larger Y. Only the fill amount test needs a scene;
 * the others call static methods with plain numbers.
 */
using System.Numerics;
using Loopvault.Engine.UI;

namespace Loopvault.Tests.Engine;

public class UiGeometryTests
{
    /// <summary>
    /// Sums the triangles of a 200 × 100 box centred on the origin, so fills of different shapes
    /// can be compared as shares of their own full area.
    /// </summary>
    private static float Area(ImageShape shape, FillMethod method, FillOrigin origin, float amount, bool clockwise = true)
    {
        var tris = new List<Vector2>();
        UiGeometry.Build(shape, 20f, method, origin, clockwise, amount, new Vector2(-100, -50), new Vector2(200, 100), tris);
        return UiGeometry.Area(tris);
    }

    /// <summary>
    /// NaN needs a case of its own, because an ordinary clamp lets it through: it is neither below
    /// 0 nor above 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        using var s = new UiTestScene();
        var img = s.AddImage("fill", new Vector2(10, 10), Vector2.Zero);
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Theory]
    [InlineData(ImageShape.Rectangle, FillMethod.Horizontal, FillOrigin.Left, 0.25f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Vertical, FillOrigin.Top, 0.6f)]
    [InlineData(ImageShape.Circle, FillMethod.Horizontal, FillOrigin.Right, 0.5f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Radial360, FillOrigin.Top, 0.25f)]
    [InlineData(ImageShape.Circle, FillMethod.Radial360, FillOrigin.Bottom, 0.75f)]
    [InlineData(ImageShape.RoundedRectangle, FillMethod.Radial360, FillOrigin.Left, 0.5f)]
    public void Filled_area_is_the_fill_share_of_the_shape(ImageShape shape, FillMethod method, FillOrigin origin, float amount)
    {
        // The unfilled outline is the yardstick: a full fill must match it for any method, and an
        // empty fill must have an area of exactly 0.
        float full = Area(shape, FillMethod.None, origin, 1f);
        // A radial fill of a rectangle only equals its share on symmetric sweeps, which these are.
        Assert.Equal(amount, Area(shape, method, origin, amount) / full, 2);
        Assert.Equal(full, Area(shape, method, origin, 1f), 1);
        Assert.Equal(0f, Area(shape, method, origin, 0f));
    }

    [Fact]
    public void Fills_start_at_their_origin()
    {
        var tris = new List<Vector2>();
        UiGeometry.Build(ImageShape.Rectangle, 0, FillMethod.Horizontal, FillOrigin.Left, true, 0.25f, Vector2.Zero, new Vector2(100, 10), tris);
        Assert.All(tris, p => Assert.InRange(p.X, 0f, 25.001f));
        tris.Clear();
        UiGeometry.Build(ImageShape.Rectangle, 0, FillMethod.Vertical, FillOrigin.Top, true, 0.5f, Vector2.Zero, new Vector2(10, 100), tris);
        Assert.All(tris, p => Assert.InRange(p.Y, 49.999f, 100f));
        // A clockwise quarter from the top covers the upper right quadrant; counter-clockwise the upper left.
        tris.Clear();
        // The last two vectors are the lower-left corner and the size, so this square is centred
        // on the origin and the sign of X and Y tells the quadrant.
        UiGeometry.Build(ImageShape.Rectangle, 0, FillMethod.Radial360, FillOrigin.Top, true, 0.25f, new Vector2(-50, -50), new Vector2(100, 100), tris);
        Assert.All(tris, p => { Assert.True(p.X >= -0.001f); Assert.True(p.Y >= -0.001f); });
        tris.Clear();
        UiGeometry.Build(ImageShape.Rectangle, 0, FillMethod.Radial360, FillOrigin.Top, false, 0.25f, new Vector2(-50, -50), new Vector2(100, 100), tris);
        Assert.All(tris, p => { Assert.True(p.X <= 0.001f); Assert.True(p.Y >= -0.001f); });
    }

    /// <summary>Every glyph 10 wide at size 10 (spaces 5), so widths are easy to count.</summary>
    private sealed class Mono : IFontMetrics
    {
        public float Advance(int codepoint, float size) => codepoint == ' ' ? size * 0.5f : size;
    }

    /// <summary>
    /// Turns placed glyphs back into strings, one per line, so break tests can compare text. Glyphs
    /// of a line share the same top; the largest top is the highest line and so comes first.
    /// Entries without a positive codepoint are left out.
    /// </summary>
    private static List<string> Lines(string text, float width, TextAlign align = TextAlign.UpperLeft)
    {
        var placed = new List<PlacedGlyph>();
        TextLayout.Layout(text, 10, 1, align, true, Vector2.Zero, new Vector2(width, 100), new Mono(), placed);
        return placed.GroupBy(g => g.top).OrderByDescending(g => g.Key)
            .Select(g => string.Concat(g.Where(p => p.codepoint > 0).Select(p => char.ConvertFromUtf32(p.codepoint)))).ToList();
    }

    /// <summary>
    /// In the first case "BEST :" is 40 + 5 + 10 = 55 wide and fits in 60, but the number does not;
    /// the space at the break is dropped. In the fourth, three characters fit, but the comma would
    /// then open the next line, so the character before it moves down as well. A word with no break
    /// point is cut at the width.
    /// </summary>
    [Theory]
    [InlineData("BEST : 1200", 60f, new[] { "BEST :", "1200" })]
    [InlineData("LEVEL\nCLEARED", 500f, new[] { "LEVEL", "CLEARED" })]
    [InlineData("关卡完成了", 30f, new[] { "关卡完", "成了" })]
    [InlineData("差一点，继续", 30f, new[] { "差一", "点，继", "续" })]
    [InlineData("ABCDEFGH", 30f, new[] { "ABC", "DEF", "GH" })]
    public void Lines_break_at_spaces_between_chinese_characters_and_never_before_closing_marks(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Lines_align_in_the_rectangle()
    {
        var placed = new List<PlacedGlyph>();
        int lines = TextLayout.Layout("AB", 10, 1, TextAlign.MiddleRight, true, Vector2.Zero, new Vector2(100, 40), new Mono(), placed);
        Assert.Equal(1, lines);
        // Two glyphs are 20 wide, so right alignment starts them at 100 - 20.
        Assert.Equal(80f, placed[0].x);
        Assert.Equal(25f, placed[0].top);   // a 10-high line centred in 40
        // The list is reused without clearing, so this also needs Layout to drop the earlier
        // glyphs; the old x of 80 in first place would fail the next assert.
        TextLayout.Layout("AB", 10, 1, TextAlign.LowerCenter, true, Vector2.Zero, new Vector2(100, 40), new Mono(), placed);
        Assert.Equal(40f, placed[0].x);
        // The line rests on the bottom edge, so its top is at its own height, 10.
        Assert.Equal(10f, placed[0].top);
    }
}
