using Clipper2Lib;

namespace Loopvault.Tower;

/// <summary>
/// Extrudes a flat outline (outer contours counter-clockwise, holes clockwise, as Clipper gives them)
/// into a disc from y = 0 to y = height: flat caps triangulated by Clipper2, walls whose normals are
/// shared across gentle bends (round parts look round) and split at corners (polygons stay crisp).
/// </summary>
public static class DiscMesh
{
    public static Mesh Build(PathsD outline, float height, float smoothAngleDeg, string name)
    {
        var result = Clipper.Triangulate(outline, ShapeOutline.Precision, out var triangles, true);
        if (result != TriangulateResult.success || triangles.Count == 0)
            throw new FormatException($"the outline cannot be triangulated ({result})");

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
        for (int i = 0; i < n; i++)
        {
            var a = path[i]; var b = path[(i + 1) % n];
            var pa = new Vector3((float)a.x, 0f, (float)a.y);
            var pb = new Vector3((float)b.x, 0f, (float)b.y);
            var nEdge = edgeNormal[i];
            var nStart = Blend(nEdge, edgeNormal[(i - 1 + n) % n], cosSmooth);
            var nEnd = Blend(nEdge, edgeNormal[(i + 1) % n], cosSmooth);
            float len = Vector3.Distance(pa, pb);

            int v = verts.Count;
            var up = new Vector3(0f, height, 0f);
            verts.Add(pa); verts.Add(pb); verts.Add(pb + up); verts.Add(pa + up);
            normals.Add(nStart); normals.Add(nEnd); normals.Add(nEnd); normals.Add(nStart);
            uvs.Add(new Vector2(u, 0f)); uvs.Add(new Vector2(u + len, 0f)); uvs.Add(new Vector2(u + len, height)); uvs.Add(new Vector2(u, height));
            u += len;
            Face(verts, tris, nEdge, v, v + 1, v + 2);
            Face(verts, tris, nEdge, v, v + 2, v + 3);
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
