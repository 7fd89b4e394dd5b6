/*
 * Turns one JSON recipe into a set of closed polygons that DiscMesh can be given. Build drives the
 * work: it reads lists of primitives, each drawn around the origin by its own function and then
 * moved by Place, merges and offsets them with Clipper, and scales the result. Radial calls back
 * into Primitive, so primitives can nest. A broken recipe is reported by throwing FormatException,
 * which DiscShapes.Build catches to draw that disc round instead. The class holds no state, so
 * calls do not depend on one another; only the order of steps inside Build matters.
 */
using System.Globalization;
using System.Text.Json;
using Clipper2Lib;

namespace Loopvault.Tower;

/// <summary>
/// Builds the flat outline of one disc shape (outer contours and holes) from its recipe in
/// content/tower/shapes.json: primitives are unioned ("add"), optionally rounded, then the "cut"
/// primitives are taken away and the result is fitted to the common footprint. The polygon work
/// (union, difference, offsetting, strokes) is Clipper2's.
/// </summary>
public static class ShapeOutline
{
    /// <summary>Decimal places Clipper keeps: 0.1 mm on a 1.5 wide disc.</summary>
    public const int Precision = 4;

    /// <summary>Outline of a recipe; throws <see cref="FormatException"/> with the reason when the recipe is broken.</summary>
    public static PathsD Build(JsonElement recipe, float footprint)
    {
        // TryGetProperty on anything but an object throws InvalidOperationException, which
        // DiscShapes.Build does not catch, so the kind is checked before any key is read.
        if (recipe.ValueKind != JsonValueKind.Object) throw new FormatException("a shape must be an object");
        var add = Primitives(recipe, "add", required: true);
        // NonZero keeps places covered by several primitives solid, as long as their contours wind
        // the same way.
        var solid = Clipper.Union(add, new PathsD(), FillRule.NonZero, Precision);
        if (solid.Count == 0) throw new FormatException("\"add\" makes no area");

        // Opening (shrink, then grow back) rounds the convex corners; closing rounds the concave ones.
        double round = Number(recipe, "round", 0);
        // Sizes here are in the recipe's own units, before the fit. A part narrower than twice the
        // radius vanishes in the shrink and does not grow back: with "round" 0.05, a bar 0.08 wide
        // is lost.
        if (round > 0) solid = Offset(Offset(solid, -round), round);
        double fill = Number(recipe, "fill", 0);
        // The mirror case: a slit narrower than twice the radius closes in the growing and stays
        // closed. Running after "round", it works on corners that are already softened.
        if (fill > 0) solid = Offset(Offset(solid, fill), -fill);

        // Cutting after both roundings leaves the edges of the cuts as sharp as they were drawn,
        // and keeps "fill" from closing narrow holes.
        if (recipe.TryGetProperty("cut", out _))
        {
            var cut = Primitives(recipe, "cut", required: false);
            solid = Clipper.Difference(solid, cut, FillRule.NonZero, Precision);
        }

        // "fit" lets one shape be larger or smaller than the common footprint.
        double fit = Number(recipe, "fit", footprint);
        solid = Fit(solid, fit);
        // Runs after Fit, so the tolerance of 0.0015 is in final units and means the same for a
        // recipe drawn at any scale.
        solid = Clipper.SimplifyPaths(solid, 0.0015, isClosedPath: true);
        // Dropping points can make contours touch or cross. This union resolves that and leaves
        // outer contours with positive area and holes with negative area, the signs
        // DiscShapes.Disc sorts them by.
        solid = Clipper.Union(solid, new PathsD(), FillRule.NonZero, Precision);
        // Holes count as negative in this sum, so it is the net area that must reach 0.01, as much
        // as a 0.1 by 0.1 square. It also catches a cut that removed everything.
        if (solid.Count == 0 || Math.Abs(Clipper.Area(solid)) < 0.01) throw new FormatException("the shape has no area left");
        return solid;
    }

    /// <summary>Scales the outline so that its larger side is <paramref name="size"/> and centres its bounds on the origin.</summary>
    public static PathsD Fit(PathsD paths, double size)
    {
        // Clipper's bounds have y growing from top to bottom, so bottom is the larger y and the
        // height comes out positive although the outlines here are y up.
        var b = Clipper.GetBounds(paths);
        double w = b.right - b.left, h = b.bottom - b.top;
        double big = Math.Max(w, h);
        // Bounds without extent would mean dividing by zero; the same paths go back unscaled, and
        // Build's area check then rejects them.
        if (big <= 1e-9) return paths;
        // One factor for both axes keeps the proportions: an outline 2 by 1 fitted to 1.5 gets s =
        // 0.75 and becomes 1.5 by 0.75.
        double s = size / big, cx = (b.left + b.right) * 0.5, cy = (b.top + b.bottom) * 0.5;
        var result = new PathsD(paths.Count);
        foreach (var p in paths)
        {
            var q = new PathD(p.Count);
            foreach (var pt in p) q.Add(new PointD((pt.x - cx) * s, (pt.y - cy) * s));
            result.Add(q);
        }
        return result;
    }

    /// <summary>
    /// A positive delta grows the solid and a negative one shrinks it, holes moving the opposite
    /// way. The 2.0 is the miter limit, which round joins do not use. For a delta of 0.05 the arc
    /// tolerance is 500 * 0.006 = 3 scaled units.
    /// </summary>
    private static PathsD Offset(PathsD paths, double delta) =>
        Clipper.InflatePaths(paths, delta, JoinType.Round, EndType.Polygon, 2.0, Precision, ArcTolerance(delta));

    // In Clipper's scaled units: about six segments for a quarter turn of a 0.05 corner, more for larger ones.
    private static double ArcTolerance(double radius) => Math.Max(2.0, Math.Abs(radius) * Math.Pow(10, Precision) * 0.006);

    /// <summary>
    /// Only gathers the contours; overlaps are left for the caller's union or difference. One
    /// faulty primitive throws and so fails the whole shape.
    /// </summary>
    private static PathsD Primitives(JsonElement recipe, string key, bool required)
    {
        if (!recipe.TryGetProperty(key, out var list))
        {
            if (required) throw new FormatException($"no \"{key}\" list");
            return new PathsD();
        }
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{key}\" is not a list");
        var all = new PathsD();
        foreach (var prim in list.EnumerateArray()) all.AddRange(Primitive(prim));
        return all;
    }

    /// <summary>One primitive, placed by its optional "scale" [sx, sy], "rot" (degrees) and "at" [x, y], in that order.</summary>
    public static PathsD Primitive(JsonElement p)
    {
        // Also guards the "of" element, which Radial passes on unchecked.
        if (p.ValueKind != JsonValueKind.Object) throw new FormatException("a primitive must be an object");
        string type = Text(p, "type");
        PathsD shape = type switch
        {
            "circle" => One(Ellipse(Number(p, "r", 0.5), Number(p, "r", 0.5), Segments(p, 48))),
            "ellipse" => One(Ellipse(Number(p, "rx", 0.5), Number(p, "ry", 0.3), Segments(p, 48))),
            "ngon" => One(RegularPolygon(Integer(p, "sides", 6, 3, 64), Number(p, "r", 0.5))),
            "rect" => Rect(Number(p, "w", 1), Number(p, "h", 1), Number(p, "corner", 0)),
            "star" => One(Star(Integer(p, "points", 5, 3, 64), Number(p, "outer", 0.5), Number(p, "inner", 0.25))),
            "gear" => One(Gear(Integer(p, "teeth", 10, 3, 128), Number(p, "root", 0.55), Number(p, "tip", 0.7), Number(p, "width", 0.5))),
            "heart" => One(Heart(Number(p, "size", 1), Segments(p, 64))),
            "poly" => One(Points(p, "points")),
            "spline" => One(Spline(Points(p, "points"), Integer(p, "samples", 8, 1, 64))),
            "stroke" => Stroke(Points(p, "points"), Number(p, "width", 0.1), Bool(p, "closed"), Integer(p, "samples", 0, 0, 64)),
            "superellipse" => One(Superellipse(Number(p, "rx", 0.5), Number(p, "ry", 0.5), Number(p, "n", 4), Segments(p, 64))),
            "radial" => Radial(p),
            _ => throw new FormatException($"unknown primitive type \"{type}\""),
        };
        // Placement works on the finished contours, so "scale" stretches a stroke's width and a
        // rect's rounded corners too.
        return Place(shape, p);
    }

    /// <summary>"count" copies of the primitive "of", each moved out by "radius" and turned to face outwards.</summary>
    private static PathsD Radial(JsonElement p)
    {
        if (!p.TryGetProperty("of", out var of)) throw new FormatException("\"radial\" needs \"of\"");
        int count = Integer(p, "count", 4, 1, 64);
        double radius = Number(p, "radius", 0.3), start = Number(p, "start", 90);
        // Built once with its own placement already applied; Transform returns new paths, so each
        // copy starts from the same contours.
        var one = Primitive(of);
        var all = new PathsD();
        for (int i = 0; i < count; i++)
        {
            // With the default start of 90 and a count of 4 the spokes lie at 90, 180, 270 and 360
            // degrees. The first copy is turned by 0 and sits straight above the centre.
            double a = start + 360.0 * i / count;
            // The copy's +y points along the spoke.
            all.AddRange(Transform(one, 1, 1, a - 90, radius * Math.Cos(a * Math.PI / 180), radius * Math.Sin(a * Math.PI / 180)));
        }
        // Copies that meet become one outline before the radial's own placement is applied.
        return Clipper.Union(all, new PathsD(), FillRule.NonZero, Precision);
    }

    private static PathsD Place(PathsD shape, JsonElement p)
    {
        double sx = 1, sy = 1, x = 0, y = 0;
        if (p.TryGetProperty("scale", out var sc))
        {
            var v = Pair(sc, "scale");
            sx = v.x; sy = v.y;
        }
        if (p.TryGetProperty("at", out var at))
        {
            var v = Pair(at, "at");
            x = v.x; y = v.y;
        }
        double rot = Number(p, "rot", 0);
        // The exact comparisons work because absent keys leave exactly these values; an unplaced
        // shape then skips the copy.
        if (sx == 1 && sy == 1 && rot == 0 && x == 0 && y == 0) return shape;
        return Transform(shape, sx, sy, rot, x, y);
    }

    /// <summary>
    /// Scales, then turns, then shifts: (1, 0) with scale 2, 90 degrees and a shift of (0, 1) goes
    /// to (2, 0), (0, 2) and (0, 3).
    /// </summary>
    public static PathsD Transform(PathsD shape, double sx, double sy, double rotDeg, double x, double y)
    {
        double r = rotDeg * Math.PI / 180, c = Math.Cos(r), s = Math.Sin(r);
        var result = new PathsD(shape.Count);
        // One negative factor flips a contour to clockwise, and in a NonZero union it would cancel
        // against a counter-clockwise neighbour, so the points are reversed. Two negative factors
        // are a half turn and keep the winding.
        bool mirror = sx * sy < 0;
        foreach (var path in shape)
        {
            var q = new PathD(path.Count);
            foreach (var pt in path)
            {
                double px = pt.x * sx, py = pt.y * sy;
                q.Add(new PointD(px * c - py * s + x, px * s + py * c + y));
            }
            if (mirror) q.Reverse();
            result.Add(q);
        }
        return result;
    }

    // ---- primitive outlines (counter-clockwise, y up) ----

    private static PathsD One(PathD p) => new() { p };

    /// <summary>
    /// The first point is not repeated at the end, since the paths are taken as closed. DiscShapes
    /// also uses this for its round fallback.
    /// </summary>
    public static PathD Ellipse(double rx, double ry, int segments)
    {
        var p = new PathD(segments);
        for (int i = 0; i < segments; i++)
        {
            double a = Math.Tau * i / segments;
            p.Add(new PointD(rx * Math.Cos(a), ry * Math.Sin(a)));
        }
        return p;
    }

    /// <summary>A regular polygon with a corner straight up (a triangle points up, a square stands on an edge when turned 45°).</summary>
    public static PathD RegularPolygon(int sides, double r)
    {
        var p = new PathD(sides);
        for (int i = 0; i < sides; i++)
        {
            // The radius reaches to the corners, not to the middle of the sides.
            double a = Math.PI / 2 + Math.Tau * i / sides;
            p.Add(new PointD(r * Math.Cos(a), r * Math.Sin(a)));
        }
        return p;
    }

    private static PathsD Rect(double w, double h, double corner)
    {
        double x = w / 2, y = h / 2;
        var box = new PathsD { new PathD { new(-x, -y), new(x, -y), new(x, y), new(-x, y) } };
        // A corner of half the shorter side or more would shrink the box to nothing, with nothing
        // to grow back. A 1 by 0.4 box therefore caps the corner at 0.2 * 0.999 = 0.1998.
        corner = Math.Min(corner, Math.Min(x, y) * 0.999);
        return corner > 0 ? Offset(Offset(box, -corner), corner) : box;
    }

    public static PathD Star(int points, double outer, double inner)
    {
        var p = new PathD(points * 2);
        for (int i = 0; i < points * 2; i++)
        {
            // Half a pitch per step, even steps on the outer radius and odd ones on the inner:
            // five points give ten corners 36 degrees apart.
            double a = Math.PI / 2 + Math.PI * i / points;
            double r = i % 2 == 0 ? outer : inner;
            p.Add(new PointD(r * Math.Cos(a), r * Math.Sin(a)));
        }
        return p;
    }

    /// <summary>Trapezoid teeth on a root circle; <paramref name="width"/> is the share of each pitch taken by a tooth at its root.</summary>
    public static PathD Gear(int teeth, double root, double tip, double width)
    {
        // A share outside this range is pulled in silently rather than refused, so both tooth and
        // gap keep some width.
        width = Math.Clamp(width, 0.1, 0.9);
        var p = new PathD();
        double pitch = Math.Tau / teeth;
        const int rootSteps = 3;
        for (int i = 0; i < teeth; i++)
        {
            double a0 = i * pitch;
            // For 10 teeth and width 0.5 the pitch is 36 degrees, the tooth 18 at its root and
            // 11.16 at its tip, which leaves an inset of 3.42 on either flank.
            double toothRoot = pitch * width, toothTip = toothRoot * 0.62;
            double inset = (toothRoot - toothTip) / 2;
            p.Add(Polar(root, a0));
            p.Add(Polar(tip, a0 + inset));
            p.Add(Polar(tip, a0 + inset + toothTip));
            p.Add(Polar(root, a0 + toothRoot));
            // The gap between teeth follows the root circle.
            for (int k = 1; k < rootSteps; k++) p.Add(Polar(root, a0 + toothRoot + (pitch - toothRoot) * k / rootSteps));
        }
        return p;
    }

    /// <summary>The classic heart curve, point down.</summary>
    public static PathD Heart(double size, int segments)
    {
        var p = new PathD(segments);
        for (int i = 0; i < segments; i++)
        {
            double t = Math.Tau * i / segments;
            double x = 16 * Math.Pow(Math.Sin(t), 3);
            double y = 13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t);
            // The curve is 32 units wide and its point lies at y = -17, so size 1 gives a width of
            // about 0.94 and a point at -0.5.
            p.Add(new PointD(x * size / 34, y * size / 34));
        }
        // The parametric curve runs clockwise.
        p.Reverse();
        return p;
    }

    public static PathD Superellipse(double rx, double ry, double n, int segments)
    {
        var p = new PathD(segments);
        for (int i = 0; i < segments; i++)
        {
            double a = Math.Tau * i / segments, c = Math.Cos(a), s = Math.Sin(a);
            // Math.Pow gives NaN for a negative base with a fractional exponent, so the power is
            // taken of the absolute value and the sign put back. An n of 2 is a plain ellipse; 4
            // takes square roots and bulges towards a rectangle.
            p.Add(new PointD(rx * Math.Sign(c) * Math.Pow(Math.Abs(c), 2 / n), ry * Math.Sign(s) * Math.Pow(Math.Abs(s), 2 / n)));
        }
        return p;
    }

    /// <summary>A closed Catmull-Rom curve through the points.</summary>
    public static PathD Spline(PathD pts, int samples)
    {
        int n = pts.Count;
        if (n < 3) throw new FormatException("a spline needs at least three points");
        var p = new PathD(n * samples);
        for (int i = 0; i < n; i++)
        {
            // The indices wrap round to close the curve; n is added first because -1 % n stays
            // negative in C#.
            var p0 = pts[(i - 1 + n) % n]; var p1 = pts[i]; var p2 = pts[(i + 1) % n]; var p3 = pts[(i + 2) % n];
            // Stops short of t = 1, since that point is the start of the next span. One sample per
            // span yields just the given points.
            for (int k = 0; k < samples; k++) p.Add(CatmullRom(p0, p1, p2, p3, (double)k / samples));
        }
        return Oriented(p);
    }

    /// <summary>
    /// The end points stand in for their missing neighbours, and the last point is added by hand
    /// because no span reaches t = 1: 3 points at 8 samples make 17. Stroke has already checked
    /// that there are at least two.
    /// </summary>
    private static PathD OpenSpline(PathD pts, int samples)
    {
        int n = pts.Count;
        var p = new PathD();
        for (int i = 0; i < n - 1; i++)
        {
            var p0 = pts[Math.Max(i - 1, 0)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(i + 2, n - 1)];
            for (int k = 0; k < samples; k++) p.Add(CatmullRom(p0, p1, p2, p3, (double)k / samples));
        }
        p.Add(pts[n - 1]);
        return p;
    }

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1; p0 and p3 only set the slopes there, (p2 - p0) / 2 at p1,
    /// so neighbouring spans join without a kink.
    /// </summary>
    private static PointD CatmullRom(PointD p0, PointD p1, PointD p2, PointD p3, double t)
    {
        double t2 = t * t, t3 = t2 * t;
        double x = 0.5 * (2 * p1.x + (-p0.x + p2.x) * t + (2 * p0.x - 5 * p1.x + 4 * p2.x - p3.x) * t2 + (-p0.x + 3 * p1.x - 3 * p2.x + p3.x) * t3);
        double y = 0.5 * (2 * p1.y + (-p0.y + p2.y) * t + (2 * p0.y - 5 * p1.y + 4 * p2.y - p3.y) * t2 + (-p0.y + 3 * p1.y - 3 * p2.y + p3.y) * t3);
        return new PointD(x, y);
    }

    /// <summary>A band of the given width along a polyline (or a smooth curve through it when <paramref name="samples"/> &gt; 0), with round ends.</summary>
    private static PathsD Stroke(PathD pts, double width, bool closed, int samples)
    {
        if (pts.Count < 2) throw new FormatException("a stroke needs at least two points");
        var line = samples > 0 ? (closed ? Spline(pts, samples) : OpenSpline(pts, samples)) : pts;
        // The offset goes to both sides of the line, hence half the width. Joined makes a closed
        // band with a hole in it, Round an open one with caps.
        return Clipper.InflatePaths(new PathsD { line }, width / 2, JoinType.Round, closed ? EndType.Joined : EndType.Round, 2.0, Precision, ArcTolerance(width / 2));
    }

    /// <summary>
    /// The points may be listed in either direction, and a positive area means counter-clockwise
    /// here. Reverses the given list itself, which Spline has just made.
    /// </summary>
    private static PathD Oriented(PathD p)
    {
        if (Clipper.Area(p) < 0) p.Reverse();
        return p;
    }

    private static PointD Polar(double r, double a) => new(r * Math.Cos(a), r * Math.Sin(a));

    // ---- reading ----

    private static string Text(JsonElement p, string key) =>
        p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"missing \"{key}\"");

    /// <summary>
    /// Only an absent key takes the fallback; a null, a string or a number too large for a double
    /// is an error, so a typing mistake is reported and not hidden.
    /// </summary>
    private static double Number(JsonElement p, string key, double fallback)
    {
        if (!p.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())) throw new FormatException($"\"{key}\" is not a number");
        return v.GetDouble();
    }

    /// <summary>
    /// The range is checked for values from the recipe, not for the fallback. A value such as 3.5
    /// is refused, not rounded.
    /// </summary>
    private static int Integer(JsonElement p, string key, int fallback, int min, int max)
    {
        if (!p.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new FormatException($"\"{key}\" is not a whole number");
        if (i < min || i > max) throw new FormatException($"\"{key}\" = {i.ToString(CultureInfo.InvariantCulture)} is outside {min}..{max}");
        return i;
    }

    /// <summary>
    /// Unlike the other readers this one does not throw: whatever is not a literal true counts as
    /// false.
    /// </summary>
    private static bool Bool(JsonElement p, string key) =>
        p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    private static int Segments(JsonElement p, int fallback) => Integer(p, "segments", fallback, 3, 256);

    private static (double x, double y) Pair(JsonElement v, string key)
    {
        // The kind comes first because GetArrayLength throws on a non-array, and the length makes
        // the two index reads below valid.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new FormatException($"\"{key}\" must be [x, y]");
        double x = v[0].ValueKind == JsonValueKind.Number ? v[0].GetDouble() : throw new FormatException($"\"{key}\" must hold numbers");
        double y = v[1].ValueKind == JsonValueKind.Number ? v[1].GetDouble() : throw new FormatException($"\"{key}\" must hold numbers");
        return (x, y);
    }

    /// <summary>
    /// Keeps the listed order and accepts an empty list; Spline and Stroke check their own minimum
    /// counts.
    /// </summary>
    private static PathD Points(JsonElement p, string key)
    {
        if (!p.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array) throw new FormatException($"missing \"{key}\" list");
        var path = new PathD(list.GetArrayLength());
        foreach (var v in list.EnumerateArray())
        {
            var (x, y) = Pair(v, key);
            path.Add(new PointD(x, y));
        }
        return path;
    }
}
