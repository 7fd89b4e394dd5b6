/*
 * Image shapes become flat triangle lists in two stages: Outline writes a convex polygon, then
 * Build fans it whole, clips it once against a straight edge, or hands it to Radial to be cut into
 * wedges. Clipping by a half-plane keeps a polygon convex, which is what lets Fan triangulate the
 * result from its first point. The working polygons are per-thread lists reused between calls, and
 * ClipAndFan and Radial share _scratch, so its contents last only until the next clip. Output is
 * appended to the caller's list, which is not cleared here.
 */
using System.Numerics;

namespace Loopvault.Engine.UI;

/// <summary>
/// Turns an image's shape and fill into triangles in its local coordinates, so every host draws the
/// same bars and countdown rings. Shapes are convex outlines; fills clip them by a half-plane
/// (horizontal, vertical) or by the wedge of the swept angle (radial).
/// </summary>
public static class UiGeometry
{
    /// <summary>
    /// Also sizes the working lists: each clip of a convex outline adds at most one point, so a
    /// circle clipped twice fits in 64 + 8 without growing.
    /// </summary>
    private const int CircleSegments = 64;
    private const int CornerSegments = 8;

    /// <summary>
    /// Field initialisers of thread-static fields run on one thread only, so each use creates its
    /// list on demand.
    /// </summary>
    [ThreadStatic] private static List<Vector2>? _poly, _scratch, _piece;

    /// <summary>Appends the image's triangles (three points each) for the rectangle to <paramref name="triangles"/>.</summary>
    public static void BuildImage(Image image, Vector2 rectMin, Vector2 rectSize, List<Vector2> triangles) =>
        Build(image.shape, image.cornerRadius, image.fillMethod, image.fillOrigin, image.fillClockwise, image.fillAmount, rectMin, rectSize, triangles);

    public static void Build(ImageShape shape, float cornerRadius, FillMethod method, FillOrigin origin, bool clockwise,
        float amount, Vector2 rectMin, Vector2 rectSize, List<Vector2> triangles)
    {
        if (rectSize.X <= 0f || rectSize.Y <= 0f) return;
        // An unfilled image ignores the amount, so a leftover 0 does not hide it.
        amount = method == FillMethod.None ? 1f : Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        var poly = _poly ??= new List<Vector2>(CircleSegments + 8);
        Outline(shape, cornerRadius, rectMin, rectSize, poly);

        var max = rectMin + rectSize;
        switch (method)
        {
            case FillMethod.None:
                Fan(poly, triangles);
                return;
            case FillMethod.Horizontal:
                {
                    bool fromRight = origin == FillOrigin.Right;
                    // With x from 10 to 110 and amount 0.25, a fill from the right has its edge at
                    // 85. Clip keeps dot(n, p) ≤ d, so normal and edge are both negated: -x ≤ -85
                    // keeps x ≥ 85.
                    float edge = fromRight ? max.X - rectSize.X * amount : rectMin.X + rectSize.X * amount;
                    ClipAndFan(poly, fromRight ? new Vector2(-1, 0) : new Vector2(1, 0), fromRight ? -edge : edge, triangles);
                    return;
                }
            case FillMethod.Vertical:
                {
                    bool fromTop = origin == FillOrigin.Top;
                    float edge = fromTop ? max.Y - rectSize.Y * amount : rectMin.Y + rectSize.Y * amount;
                    ClipAndFan(poly, fromTop ? new Vector2(0, -1) : new Vector2(0, 1), fromTop ? -edge : edge, triangles);
                    return;
                }
            case FillMethod.Radial360:
                Radial(poly, rectMin + rectSize * 0.5f, origin, clockwise, amount, triangles);
                return;
        }
    }

    /// <summary>Convex outline of the shape, counter-clockwise (y up).</summary>
    public static void Outline(ImageShape shape, float cornerRadius, Vector2 rectMin, Vector2 rectSize, List<Vector2> poly)
    {
        poly.Clear();
        var max = rectMin + rectSize;
        switch (shape)
        {
            case ImageShape.Circle:
                {
                    var c = rectMin + rectSize * 0.5f;
                    var r = rectSize * 0.5f;
                    for (int i = 0; i < CircleSegments; i++)
                    {
                        // The angle stops one step short of a full turn, so the first point is not
                        // repeated. Separate radii make an ellipse in a rectangle that is not
                        // square.
                        float a = MathF.Tau * i / CircleSegments;
                        poly.Add(c + new Vector2(MathF.Cos(a) * r.X, MathF.Sin(a) * r.Y));
                    }
                    return;
                }
            case ImageShape.RoundedRectangle when cornerRadius > 0f:
                {
                    // Capping at half the shorter side keeps the arcs from crossing: radius 30 on
                    // a 100 × 40 rectangle becomes 20. A radius of zero or less takes the plain
                    // rectangle below.
                    float rad = MathF.Min(cornerRadius, MathF.Min(rectSize.X, rectSize.Y) * 0.5f);
                    // Corners run bottom right, top right, top left, bottom left, each starting at
                    // the angle where the previous one ended; another order would break the convex
                    // outline.
                    Corner(poly, new Vector2(max.X - rad, rectMin.Y + rad), rad, -90f);
                    Corner(poly, new Vector2(max.X - rad, max.Y - rad), rad, 0f);
                    Corner(poly, new Vector2(rectMin.X + rad, max.Y - rad), rad, 90f);
                    Corner(poly, new Vector2(rectMin.X + rad, rectMin.Y + rad), rad, 180f);
                    return;
                }
            default:
                poly.Add(rectMin);
                poly.Add(new Vector2(max.X, rectMin.Y));
                poly.Add(max);
                poly.Add(new Vector2(rectMin.X, max.Y));
                return;
        }
    }

    private static void Corner(List<Vector2> poly, Vector2 centre, float r, float startDeg)
    {
        for (int i = 0; i <= CornerSegments; i++)
        {
            float a = (startDeg + 90f * i / CornerSegments) * MathF.PI / 180f;
            poly.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }

    /// <summary>
    /// Gives two triangles fewer than there are points, so a polygon clipped down to fewer than
    /// three points adds nothing.
    /// </summary>
    private static void Fan(List<Vector2> poly, List<Vector2> triangles)
    {
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            triangles.Add(poly[0]);
            triangles.Add(poly[i]);
            triangles.Add(poly[i + 1]);
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(n, p) ≤ d.</summary>
    private static void Clip(List<Vector2> src, Vector2 n, float d, List<Vector2> dst)
    {
        // The destination is emptied before the source is read, so the two must be different
        // lists.
        dst.Clear();
        for (int i = 0; i < src.Count; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % src.Count];
            float da = Vector2.Dot(n, a) - d, db = Vector2.Dot(n, b) - d;
            if (da <= 0f) dst.Add(a);
            // The strict signs skip points on the line, which the test above already added. With
            // da = -1 and db = 3 the crossing lies at -1 / -4 = 0.25 of the way from a to b.
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f)) dst.Add(a + (b - a) * (da / (da - db)));
        }
    }

    private static void ClipAndFan(List<Vector2> poly, Vector2 n, float d, List<Vector2> triangles)
    {
        var scratch = _scratch ??= new List<Vector2>(CircleSegments + 8);
        Clip(poly, n, d, scratch);
        Fan(scratch, triangles);
    }

    /// <summary>The part of the outline swept from the origin edge through amount × 360°, cut into wedges of at most 90°.</summary>
    private static void Radial(List<Vector2> poly, Vector2 centre, FillOrigin origin, bool clockwise, float amount, List<Vector2> triangles)
    {
        float start = origin switch
        {
            FillOrigin.Bottom => -90f,
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            _ => 180f,
        };
        // Angles grow counter-clockwise, so a clockwise sweep is negative: from the top with
        // amount 0.25 it runs from 90° to 0°, the upper right quarter.
        float sweep = 360f * amount * (clockwise ? -1f : 1f);
        // Amount 0.75 gives three wedges. The small subtraction stops rounding just above a whole
        // number from adding a sliver, and the minimum of one keeps a tiny sweep from giving none.
        int pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 90f - 1e-4f));
        var scratch = _scratch ??= new List<Vector2>(CircleSegments + 8);
        var piece = _piece ??= new List<Vector2>(CircleSegments + 8);
        for (int k = 0; k < pieces; k++)
        {
            float a0 = start + sweep * k / pieces, a1 = start + sweep * (k + 1) / pieces;
            // The half-planes below expect a0 before a1 counter-clockwise, which a clockwise sweep
            // reverses.
            if (a1 < a0) (a0, a1) = (a1, a0);
            // The wedge between a0 and a1 (counter-clockwise, < 180°) is the intersection of two half-planes through the centre.
            var d0 = Dir(a0); var d1 = Dir(a1);
            // For a wedge from 0° to 90°, n0 is (0, -1) and keeps what is above the centre, while
            // n1 is (-1, 0) and keeps what is right of it.
            var n0 = new Vector2(d0.Y, -d0.X);  // outside when to the right of d0
            var n1 = new Vector2(-d1.Y, d1.X);  // outside when to the left of d1
            Clip(poly, n0, Vector2.Dot(n0, centre), scratch);
            Clip(scratch, n1, Vector2.Dot(n1, centre), piece);
            Fan(piece, triangles);
        }
    }

    private static Vector2 Dir(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Total area of a triangle list (tests and fill checks).</summary>
    public static float Area(IReadOnlyList<Vector2> triangles)
    {
        float sum = 0f;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var a = triangles[i]; var b = triangles[i + 1]; var c = triangles[i + 2];
            // Half the absolute cross product, so winding does not matter and overlapping
            // triangles count twice.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}
