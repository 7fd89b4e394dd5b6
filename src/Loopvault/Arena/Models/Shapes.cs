namespace Loopvault.Arena.Models;

/// <summary>Flat faces of a solid that can be left out: a top covered by another part, a bottom nobody looks up at.</summary>
[Flags]
public enum Faces
{
    None = 0,
    Top = 1,
    Bottom = 2,
}

/// <summary>
/// Small low-poly solids, centred on their origin unless said otherwise, written into a
/// <see cref="MeshBuilder"/>. Sizes are full extents; angles start on +x and sweep toward +z.
/// </summary>
public static class Shapes
{
    /// <summary>
    /// A box; a bevel above zero cuts every edge and corner (a chunky, rounded look). <paramref name="omit"/>
    /// leaves out the flat top or bottom face where nothing can ever see it.
    /// </summary>
    public static void Box(MeshBuilder mb, Vector3 size, float bevel = 0f, Faces omit = Faces.None)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float b = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var inner = h - new Vector3(b);

        // Face a (0 = x, 1 = y, 2 = z) on side s, at the corner (su, sv) of its two other axes.
        Vector3 F(int a, float s, float su, float sv)
        {
            int u = (a + 1) % 3, v = (a + 2) % 3;
            var p = Vector3.Zero;
            Set(ref p, a, s * Get(h, a));
            Set(ref p, u, su * Get(inner, u));
            Set(ref p, v, sv * Get(inner, v));
            return p;
        }

        for (int a = 0; a < 3; a++)
            for (int s = -1; s <= 1; s += 2)
            {
                if (a == 1 && Omitted(omit, s)) continue;
                mb.Quad(F(a, s, -1, -1), F(a, s, 1, -1), F(a, s, 1, 1), F(a, s, -1, 1), Axis(a) * s);
            }
        if (b <= 0f) return;

        // Edge strips between neighbouring faces, then the corner triangles.
        for (int a = 0; a < 3; a++)
        {
            int c = (a + 1) % 3, d = (a + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
                for (int sd = -1; sd <= 1; sd += 2)
                {
                    // Faces a and d meet along axis c.
                    Vector3 OnA(float t) { var p = Vector3.Zero; Set(ref p, a, sa * Get(h, a)); Set(ref p, d, sd * Get(inner, d)); Set(ref p, c, t * Get(inner, c)); return p; }
                    Vector3 OnD(float t) { var p = Vector3.Zero; Set(ref p, a, sa * Get(inner, a)); Set(ref p, d, sd * Get(h, d)); Set(ref p, c, t * Get(inner, c)); return p; }
                    mb.Quad(OnA(-1), OnA(1), OnD(1), OnD(-1), Axis(a) * sa + Axis(d) * sd);
                }
        }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var px = new Vector3(sx * h.X, sy * inner.Y, sz * inner.Z);
                    var py = new Vector3(sx * inner.X, sy * h.Y, sz * inner.Z);
                    var pz = new Vector3(sx * inner.X, sy * inner.Y, sz * h.Z);
                    mb.Triangle(px, py, pz, new Vector3(sx, sy, sz));
                }
    }

    /// <summary>
    /// An ellipsoid of latitude rings and longitude segments; <paramref name="fromLat"/> and
    /// <paramref name="toLat"/> (degrees, −90 … 90) cut it, a cut closed by a flat cap.
    /// </summary>
    public static void Sphere(MeshBuilder mb, Vector3 size, int segments = 10, int rings = 7, float fromLat = -90f, float toLat = 90f)
    {
        segments = Math.Clamp(segments, 3, 64);
        rings = Math.Clamp(rings, 2, 48);
        var r = Vector3.Abs(size) * 0.5f;
        fromLat = Math.Clamp(fromLat, -90f, 90f);
        toLat = Math.Clamp(toLat, fromLat + 1f, 90f);
        Vector3 P(int i, int j)
        {
            float lat = (fromLat + (toLat - fromLat) * j / rings) * Euler.Deg2Rad;
            float lon = MathF.Tau * i / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon) * r.X, MathF.Sin(lat) * r.Y, MathF.Cos(lat) * MathF.Sin(lon) * r.Z);
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                var a = P(i, j); var b = P(i + 1, j); var c = P(i + 1, j + 1); var d = P(i, j + 1);
                var centre = (a + b + c + d) * 0.25f;
                mb.Triangle(a, b, c, centre);
                mb.Triangle(a, c, d, centre);
            }
        if (fromLat > -89.9f) Cap(mb, j => P(j, 0), segments, new Vector3(0, MathF.Sin(fromLat * Euler.Deg2Rad) * r.Y, 0), -Vector3.UnitY);
        if (toLat < 89.9f) Cap(mb, j => P(j, rings), segments, new Vector3(0, MathF.Sin(toLat * Euler.Deg2Rad) * r.Y, 0), Vector3.UnitY);
    }

    /// <summary>
    /// An upright prism or frustum between radii at the bottom and the top (a cone when the top is 0),
    /// height along y; an arc below 360° leaves a wedge closed by flat walls. <paramref name="omit"/> leaves out a cap.
    /// </summary>
    public static void Cylinder(MeshBuilder mb, float radiusBottom, float radiusTop, float height, int sides = 12, float arc = 360f, Faces omit = Faces.None)
    {
        sides = Math.Clamp(sides, 3, 128);
        arc = Math.Clamp(arc, 1f, 360f);
        bool whole = arc >= 359.99f;
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        Vector3 At(float radius, float y, int i)
        {
            float a = arc * Euler.Deg2Rad * i / sides;
            return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }
        for (int i = 0; i < sides; i++)
        {
            var a = At(radiusBottom, y0, i); var b = At(radiusBottom, y0, i + 1);
            var c = At(radiusTop, y1, i + 1); var d = At(radiusTop, y1, i);
            var mid = (a + b + c + d) * 0.25f;
            var outward = new Vector3(mid.X, 0f, mid.Z);
            mb.Triangle(a, b, c, outward);
            mb.Triangle(a, c, d, outward);
        }
        if (radiusTop > 1e-5f && !Omitted(omit, 1)) Cap(mb, i => At(radiusTop, y1, i), sides, new Vector3(0, y1, 0), Vector3.UnitY);
        if (radiusBottom > 1e-5f && !Omitted(omit, -1)) Cap(mb, i => At(radiusBottom, y0, i), sides, new Vector3(0, y0, 0), -Vector3.UnitY);
        if (whole) return;
        float end = arc * Euler.Deg2Rad;
        var bottom = new Vector3(0, y0, 0); var top = new Vector3(0, y1, 0);
        mb.Quad(bottom, At(radiusBottom, y0, 0), At(radiusTop, y1, 0), top, new Vector3(0, 0, -1));
        mb.Quad(bottom, At(radiusBottom, y0, sides), At(radiusTop, y1, sides), top, new Vector3(-MathF.Sin(end), 0, MathF.Cos(end)));
    }

    /// <summary>
    /// An upright ring (a hollow cylinder) between two radii; an arc below 360° leaves a gap closed by flat ends.
    /// <paramref name="omit"/> leaves out its flat top or bottom.
    /// </summary>
    public static void Tube(MeshBuilder mb, float innerRadius, float outerRadius, float height, int sides = 24, float arc = 360f, Faces omit = Faces.None)
    {
        sides = Math.Clamp(sides, 3, 128);
        arc = Math.Clamp(arc, 1f, 360f);
        float r0 = MathF.Min(innerRadius, outerRadius), r1 = MathF.Max(innerRadius, outerRadius);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        Vector3 At(float radius, float y, int i)
        {
            float a = arc * Euler.Deg2Rad * i / sides;
            return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }
        for (int i = 0; i < sides; i++)
        {
            var o0 = At(r1, y0, i); var o1 = At(r1, y0, i + 1); var o2 = At(r1, y1, i + 1); var o3 = At(r1, y1, i);
            var mid = (o0 + o1 + o2 + o3) * 0.25f;
            var radial = new Vector3(mid.X, 0f, mid.Z);
            mb.Quad(o0, o1, o2, o3, radial);
            mb.Quad(At(r0, y0, i), At(r0, y0, i + 1), At(r0, y1, i + 1), At(r0, y1, i), -radial);
            if (!Omitted(omit, 1)) mb.Quad(At(r0, y1, i), At(r0, y1, i + 1), o2, o3, Vector3.UnitY);
            if (!Omitted(omit, -1)) mb.Quad(At(r0, y0, i), At(r0, y0, i + 1), o1, o0, -Vector3.UnitY);
        }
        if (arc >= 359.99f) return;
        float end = arc * Euler.Deg2Rad;
        mb.Quad(At(r0, y0, 0), At(r1, y0, 0), At(r1, y1, 0), At(r0, y1, 0), new Vector3(0, 0, -1));
        mb.Quad(At(r0, y0, sides), At(r1, y0, sides), At(r1, y1, sides), At(r0, y1, sides), new Vector3(-MathF.Sin(end), 0, MathF.Cos(end)));
    }

    /// <summary>An upright capsule: a cylinder of <paramref name="height"/> overall with round ends.</summary>
    public static void Capsule(MeshBuilder mb, float radius, float height, int segments = 10, int rings = 4)
    {
        segments = Math.Clamp(segments, 3, 64);
        rings = Math.Clamp(rings, 1, 24);
        float half = MathF.Max(0f, height * 0.5f - radius);
        // Rows from the bottom pole to the top pole; the middle two rows are the cylinder's ends.
        int rows = rings * 2 + 1;
        Vector3 P(int i, int row)
        {
            bool upper = row > rings;
            int k = upper ? row - 1 : row;
            float lat = (-90f + 180f * k / (rings * 2)) * Euler.Deg2Rad;
            float lon = MathF.Tau * i / segments;
            var p = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon)) * radius;
            p.Y += upper ? half : -half;
            return p;
        }
        for (int row = 0; row < rows; row++)
            for (int i = 0; i < segments; i++)
            {
                var a = P(i, row); var b = P(i + 1, row); var c = P(i + 1, row + 1); var d = P(i, row + 1);
                var mid = (a + b + c + d) * 0.25f;
                var axis = new Vector3(0, Math.Clamp(mid.Y, -half, half), 0);
                mb.Triangle(a, b, c, mid - axis);
                mb.Triangle(a, c, d, mid - axis);
            }
    }

    /// <summary>A cut gem standing on its point: pavilion below the girdle, crown and table above; origin at the point.</summary>
    public static void Gem(MeshBuilder mb, float radius, float height, int sides = 8)
    {
        sides = Math.Clamp(sides, 3, 32);
        float pavilion = height * 0.62f;
        float table = radius * 0.55f;
        var centre = new Vector3(0, pavilion, 0);
        var culet = Vector3.Zero;
        var top = new Vector3(0, height, 0);
        Vector3 Girdle(int i) { float a = MathF.Tau * i / sides; return new Vector3(MathF.Cos(a) * radius, pavilion, MathF.Sin(a) * radius); }
        Vector3 Table(int i) { float a = MathF.Tau * (i + 0.5f) / sides; return new Vector3(MathF.Cos(a) * table, height, MathF.Sin(a) * table); }
        for (int i = 0; i < sides; i++)
        {
            var g0 = Girdle(i); var g1 = Girdle(i + 1);
            mb.Triangle(culet, g0, g1, (g0 + g1) * 0.5f - centre);
            var t0 = Table(i - 1); var t1 = Table(i);
            mb.Triangle(g0, g1, t1, (g0 + g1 + t1) / 3f - centre);
            mb.Triangle(g0, t1, t0, (g0 + t1 + t0) / 3f - centre);
            mb.Triangle(top, t0, t1, Vector3.UnitY);
        }
    }

    /// <summary>
    /// A rough stone: a subdivided icosahedron whose corners are pushed in or out by a noise of
    /// <paramref name="seed"/>, scaled to <paramref name="size"/>; corners above <paramref name="cutTop"/>
    /// (a fraction of the half height, 1 = no cut) are flattened onto that plane, likewise below.
    /// </summary>
    public static void Rock(MeshBuilder mb, Vector3 size, int seed, int detail = 1, float jitter = 0.25f, float cutTop = 1f, float cutBottom = 1f)
    {
        detail = Math.Clamp(detail, 0, 3);
        jitter = Math.Clamp(jitter, 0f, 0.6f);
        var r = Vector3.Abs(size) * 0.5f;
        // A cut of 1 or more leaves that side round (the noise may push corners past the unit height).
        float top = cutTop >= 1f ? float.MaxValue : Math.Clamp(cutTop, -1f, 1f);
        float bottom = cutBottom >= 1f ? float.MinValue : -Math.Clamp(cutBottom, -1f, 1f);
        Vector3 Place(Vector3 unit)
        {
            float k = 1f + (Noise(unit, seed) * 2f - 1f) * jitter;
            var p = unit * k;
            p.Y = Math.Clamp(p.Y, bottom, MathF.Max(bottom, top));
            return p * r;
        }
        foreach (var (a, b, c) in Icosphere(detail))
            mb.Add(Place(a), Place(b), Place(c));
    }

    /// <summary>Triangles of a unit icosphere, each in outward order.</summary>
    public static List<(Vector3, Vector3, Vector3)> Icosphere(int detail)
    {
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = v[f[i]]; var b = v[f[i + 1]]; var c = v[f[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f) (b, c) = (c, b);
            list.Add((a, b, c));
        }
        for (int d = 0; d < detail; d++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(list.Count * 4);
            foreach (var (a, b, c) in list)
            {
                var ab = Vector3.Normalize(a + b); var bc = Vector3.Normalize(b + c); var ca = Vector3.Normalize(c + a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            list = next;
        }
        return list;
    }

    /// <summary>A repeatable 0..1 value for a point (same point, same value: shared corners stay joined).</summary>
    public static float Noise(Vector3 p, int seed)
    {
        unchecked
        {
            int x = (int)MathF.Round(p.X * 4096f), y = (int)MathF.Round(p.Y * 4096f), z = (int)MathF.Round(p.Z * 4096f);
            uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791) ^ ((uint)seed * 2654435761u);
            h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15; h *= 0x27d4eb2d; h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    private static void Cap(MeshBuilder mb, Func<int, Vector3> rim, int count, Vector3 centre, Vector3 normal)
    {
        for (int i = 0; i < count; i++) mb.Triangle(centre, rim(i), rim(i + 1), normal);
    }

    private static bool Omitted(Faces omit, int side) => (omit & (side > 0 ? Faces.Top : Faces.Bottom)) != 0;

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    private static void Set(ref Vector3 v, int i, float value) { if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value; }
}
