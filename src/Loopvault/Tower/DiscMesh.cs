using Clipper2Lib;

namespace Loopvault.Tower;

/// <summary>
/// Extrudes a flat outline (outer contours counter-clockwise, holes clockwise, as Clipper gives them)
/// into a disc from y = 0 to y = height: flat caps triangulated by Clipper2, walls whose normals are
/// shared across gentle bends (round parts look round) and split at corners (polygons stay crisp).
/// </summary>
public static class DiscMesh
{
    /// <summary>
    /// How far (in outline units) the drawn edge may stray from the outline: a disc is never seen
    /// closer than about ten units, where this is well under a pixel even at 1080×1920.
    /// </summary>
    public const double DrawnTolerance = 0.004;

    /// <summary>The same for the small copies a broken disc bursts into (a quarter of its size or less, drawn faceted).</summary>
    public const double PieceTolerance = 0.02;

    /// <summary>
    /// The disc with its edge thinned to within <paramref name="tolerance"/> of the outline (corners and the
    /// smooth or sharp look of every joint kept unless <paramref name="anyJoints"/>, for a mesh only ever drawn
    /// faceted); an outline that will not triangulate thinned is built whole.
    /// </summary>
    public static Mesh Build(PathsD outline, float height, float smoothAngleDeg, string name, double tolerance, bool anyJoints = false)
    {
        if (tolerance > 0)
        {
            var thin = Thin(outline, tolerance, anyJoints ? 180f : smoothAngleDeg);
            if (thin != null && Clipper.Triangulate(thin, ShapeOutline.Precision, out var t, true) == TriangulateResult.success && t.Count > 0)
                return Extrude(thin, t, height, smoothAngleDeg, name);
        }
        return Build(outline, height, smoothAngleDeg, name);
    }

    public static Mesh Build(PathsD outline, float height, float smoothAngleDeg, string name)
    {
        var result = Clipper.Triangulate(outline, ShapeOutline.Precision, out var triangles, true);
        if (result != TriangulateResult.success || triangles.Count == 0)
            throw new FormatException($"the outline cannot be triangulated ({result})");
        return Extrude(outline, triangles, height, smoothAngleDeg, name);
    }

    private static Mesh Extrude(PathsD outline, PathsD triangles, float height, float smoothAngleDeg, string name)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();

        AddCap(triangles, 0f, -Vector3.UnitY, verts, normals, uvs, tris);
        AddCap(triangles, height, Vector3.UnitY, verts, normals, uvs, tris);
        float cosSmooth = MathF.Cos(smoothAngleDeg * MathF.PI / 180f);
        foreach (var path in outline) AddWall(path, height, cosSmooth, verts, normals, uvs, tris);

        var mesh = new Mesh { name = name, vertices = verts.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Drops, one at a time, the outline point nearest the line through its neighbours while that is
    /// within <paramref name="tolerance"/>, never a point whose removal turns a gentle joint next to it into
    /// a corner of the walls (or a corner into a gentle one). Null when a contour would fall below three points.
    /// </summary>
    internal static PathsD? Thin(PathsD outline, double tolerance, float smoothAngleDeg)
    {
        double cosGentle = Math.Cos(smoothAngleDeg * Math.PI / 180.0);
        var result = new PathsD(outline.Count);
        foreach (var path in outline)
        {
            // A contour a few pixels across (a seed, an eye) shows no difference between bent and sharp walls.
            double cosSmooth = Small(path) ? -1.0 : cosGentle;
            // Indices into the whole contour of the points kept so far.
            var kept = new List<int>(path.Count);
            for (int i = 0; i < path.Count; i++) kept.Add(i);
            var p = new List<PointD>(path);
            while (p.Count > 3)
            {
                int best = -1;
                double bestDev = tolerance;
                for (int i = 0; i < p.Count; i++)
                {
                    double dev = Deviation(path, kept[(i - 1 + kept.Count) % kept.Count], kept[(i + 1) % kept.Count]);
                    if (dev < bestDev && KeepsJoints(p, i, cosSmooth)) { best = i; bestDev = dev; }
                }
                if (best < 0) break;
                p.RemoveAt(best);
                kept.RemoveAt(best);
            }
            if (p.Count < 3) return null;
            result.Add(new PathD(p));
        }
        return result;
    }

    /// <summary>Contours no larger than this (in outline units) may lose any of their points: about ten pixels across at 1080×1920 from the nearest view.</summary>
    public const double SmallContour = 0.15;

    internal static bool Small(PathD path)
    {
        if (path.Count == 0) return true;
        double minX = path[0].x, maxX = minX, minY = path[0].y, maxY = minY;
        foreach (var p in path)
        {
            minX = Math.Min(minX, p.x); maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y); maxY = Math.Max(maxY, p.y);
        }
        return Math.Max(maxX - minX, maxY - minY) <= SmallContour;
    }

    private static PointD At(List<PointD> p, int i) => p[((i % p.Count) + p.Count) % p.Count];

    // The farthest any point of the contour strictly between from and to (going forward) lies from the segment joining them.
    private static double Deviation(PathD path, int from, int to)
    {
        PointD a = path[from], c = path[to];
        double dx = c.x - a.x, dy = c.y - a.y, len2 = dx * dx + dy * dy;
        double worst = 0;
        for (int i = (from + 1) % path.Count; i != to; i = (i + 1) % path.Count)
        {
            var b = path[i];
            double t = len2 > 1e-24 ? Math.Clamp(((b.x - a.x) * dx + (b.y - a.y) * dy) / len2, 0, 1) : 0;
            double ex = a.x + dx * t - b.x, ey = a.y + dy * t - b.y;
            worst = Math.Max(worst, Math.Sqrt(ex * ex + ey * ey));
        }
        return worst;
    }

    // Whether the joint at b, between edges a→b and b→c, is gentle enough for the walls to share a normal.
    private static bool Gentle(PointD a, PointD b, PointD c, double cosSmooth)
    {
        double ux = b.x - a.x, uy = b.y - a.y, vx = c.x - b.x, vy = c.y - b.y;
        double lu = Math.Sqrt(ux * ux + uy * uy), lv = Math.Sqrt(vx * vx + vy * vy);
        if (lu < 1e-12 || lv < 1e-12) return true;
        return (ux * vx + uy * vy) / (lu * lv) >= cosSmooth;
    }

    private static bool KeepsJoints(List<PointD> p, int i, double cosSmooth)
    {
        PointD a2 = At(p, i - 2), a = At(p, i - 1), b = At(p, i), c = At(p, i + 1), c2 = At(p, i + 2);
        // A corner stays, and so do the points either side of one (they hold the corner in place).
        if (!Gentle(a, b, c, cosSmooth) || !Gentle(a2, a, b, cosSmooth) || !Gentle(b, c, c2, cosSmooth)) return false;
        return Gentle(a2, a, c, cosSmooth) && Gentle(a, c, c2, cosSmooth);
    }

    private static void AddCap(PathsD triangles, float y, Vector3 normal, List<Vector3> verts, List<Vector3> normals, List<Vector2> uvs, List<int> tris)
    {
        // Corners shared by neighbouring triangles become one vertex.
        var index = new Dictionary<(long, long), int>();
        int Vertex(PointD p)
        {
            var key = ((long)Math.Round(p.x * 1e5), (long)Math.Round(p.y * 1e5));
            if (index.TryGetValue(key, out int i)) return i;
            i = verts.Count;
            verts.Add(new Vector3((float)p.x, y, (float)p.y));
            normals.Add(normal);
            uvs.Add(new Vector2((float)p.x + 0.5f, (float)p.y + 0.5f));
            index[key] = i;
            return i;
        }

        foreach (var t in triangles)
        {
            if (t.Count != 3) continue;
            int a = Vertex(t[0]), b = Vertex(t[1]), c = Vertex(t[2]);
            if (a == b || b == c || a == c) continue;
            Face(verts, tris, normal, a, b, c);
        }
    }

    private static void AddWall(PathD path, float height, float cosSmooth, List<Vector3> verts, List<Vector3> normals, List<Vector2> uvs, List<int> tris)
    {
        int n = path.Count;
        if (n < 3) return;
        var edgeNormal = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var a = path[i]; var b = path[(i + 1) % n];
            // Right of the direction of travel: outwards for a counter-clockwise contour, into the hole for a clockwise one.
            var d = new Vector2((float)(b.x - a.x), (float)(b.y - a.y));
            edgeNormal[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(new Vector3(d.Y, 0f, -d.X)) : Vector3.UnitX;
        }

        float u = 0f;
        var up = new Vector3(0f, height, 0f);
        // The previous edge's end pair: the next edge starts on it where the joint is gentle (same normal).
        int shared = -1;
        for (int i = 0; i < n; i++)
        {
            var a = path[i]; var b = path[(i + 1) % n];
            var pa = new Vector3((float)a.x, 0f, (float)a.y);
            var pb = new Vector3((float)b.x, 0f, (float)b.y);
            var nEdge = edgeNormal[i];
            var nStart = Blend(nEdge, edgeNormal[(i - 1 + n) % n], cosSmooth);
            var nEnd = Blend(nEdge, edgeNormal[(i + 1) % n], cosSmooth);
            float len = Vector3.Distance(pa, pb);

            int start;
            if (shared >= 0 && normals[shared] == nStart) start = shared;
            else
            {
                start = verts.Count;
                verts.Add(pa); verts.Add(pa + up);
                normals.Add(nStart); normals.Add(nStart);
                uvs.Add(new Vector2(u, 0f)); uvs.Add(new Vector2(u, height));
            }
            int end = verts.Count;
            verts.Add(pb); verts.Add(pb + up);
            normals.Add(nEnd); normals.Add(nEnd);
            uvs.Add(new Vector2(u + len, 0f)); uvs.Add(new Vector2(u + len, height));
            u += len;
            Face(verts, tris, nEdge, start, end, end + 1);
            Face(verts, tris, nEdge, start, end + 1, start + 1);
            shared = end;
        }
    }

    private static Vector3 Blend(Vector3 own, Vector3 neighbour, float cosSmooth) =>
        Vector3.Dot(own, neighbour) >= cosSmooth ? Vector3.Normalize(own + neighbour) : own;

    /// <summary>Adds a triangle wound to face <paramref name="normal"/> (front faces are those cross(b − a, c − a) points out of).</summary>
    private static void Face(List<Vector3> verts, List<int> tris, Vector3 normal, int a, int b, int c)
    {
        var cross = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (Vector3.Dot(cross, normal) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }
}
