namespace Loopvault.Tower;

/// <summary>Low-poly meshes for the scenery: round blobs, lumpy stones, cones, prisms and a water grid.</summary>
public static class TerrainMeshes
{
    /// <summary>An icosphere of radius 1 (one subdivision: 80 faces), each face with its own corners so the facets stay crisp.</summary>
    public static Mesh Blob(int subdivisions, float jitter, int seed, string name)
    {
        var (points, faces) = Icosphere(subdivisions);
        if (jitter > 0)
        {
            var rnd = new RandomSequence(seed);
            for (int i = 0; i < points.Count; i++) points[i] *= 1f + rnd.Range(-jitter, jitter);
        }
        var verts = new List<Vector3>(faces.Count * 3);
        var tris = new List<int>(faces.Count * 3);
        foreach (var (a, b, c) in faces) AddFace(verts, tris, points[a], points[b], points[c], outward: true);
        return Finish(verts, tris, name);
    }

    /// <summary>An upright cone (base radius 1 at y = 0, tip at y = 1).</summary>
    public static Mesh Cone(int sides, string name)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var tip = new Vector3(0, 1, 0);
        for (int i = 0; i < sides; i++)
        {
            var a = Ring(i, sides, 1f, 0f); var b = Ring(i + 1, sides, 1f, 0f);
            AddFace(verts, tris, a, b, tip, outward: true);
            AddFace(verts, tris, Vector3.Zero, b, a, Vector3.UnitY * -1f);
        }
        return Finish(verts, tris, name);
    }

    /// <summary>An upright prism of radius 1 from y = 0 to y = 1, the top radius scaled by <paramref name="taper"/>.</summary>
    public static Mesh Prism(int sides, float taper, string name)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var top = new Vector3(0, 1, 0);
        for (int i = 0; i < sides; i++)
        {
            var a0 = Ring(i, sides, 1f, 0f); var b0 = Ring(i + 1, sides, 1f, 0f);
            var a1 = Ring(i, sides, taper, 1f); var b1 = Ring(i + 1, sides, taper, 1f);
            var outDir = Vector3.Normalize(a0 + b0);
            AddFace(verts, tris, a0, b0, b1, outDir);
            AddFace(verts, tris, a0, b1, a1, outDir);
            AddFace(verts, tris, top, a1, b1, Vector3.UnitY);
            AddFace(verts, tris, Vector3.Zero, a0, b0, -Vector3.UnitY);
        }
        return Finish(verts, tris, name);
    }

    /// <summary>A flat grid facing up, <paramref name="cells"/> squares a side, centred on the origin.</summary>
    public static Mesh Grid(float width, float depth, int cells, string name) => Grid(width, depth, cells, name, 0, 0, int.MaxValue, int.MaxValue);

    /// <summary>
    /// Part of that grid: the squares from column <paramref name="x0"/> and row <paramref name="z0"/>, at
    /// most <paramref name="nx"/> × <paramref name="nz"/> of them, with the vertices exactly where the whole grid has them.
    /// </summary>
    public static Mesh Grid(float width, float depth, int cells, string name, int x0, int z0, int nx, int nz)
    {
        cells = Math.Clamp(cells, 1, 250);
        x0 = Math.Clamp(x0, 0, cells - 1);
        z0 = Math.Clamp(z0, 0, cells - 1);
        nx = Math.Clamp(nx, 1, cells - x0);
        nz = Math.Clamp(nz, 1, cells - z0);
        int wx = nx + 1, wz = nz + 1;
        var verts = new Vector3[wx * wz];
        var normals = new Vector3[wx * wz];
        var uv = new Vector2[wx * wz];
        for (int z = 0; z < wz; z++)
            for (int x = 0; x < wx; x++)
            {
                int i = z * wx + x, gx = x0 + x, gz = z0 + z;
                verts[i] = new Vector3((gx / (float)cells - 0.5f) * width, 0f, (gz / (float)cells - 0.5f) * depth);
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2(gx / (float)cells, gz / (float)cells);
            }
        var tris = new int[nx * nz * 6];
        int t = 0;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * wx + x, b = a + 1, c = a + wx, d = c + 1;
                // Faces up: cross(b − a, c − a) must point to +y.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        var mesh = new Mesh { name = name, vertices = verts, normals = normals, uv = uv, triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The same part of the grid with its inside in squares of <paramref name="step"/> × <paramref name="step"/>
    /// cells, for water far from the camera: its edge keeps every vertex of the whole grid's, so it meets a
    /// neighbouring part of either detail on the same vertices (the swells lift both alike, leaving no crack).
    /// Null where the part does not divide into such squares.
    /// </summary>
    public static Mesh? CoarseGrid(float width, float depth, int cells, string name, int x0, int z0, int nx, int nz, int step)
    {
        cells = Math.Clamp(cells, 1, 250);
        x0 = Math.Clamp(x0, 0, cells - 1);
        z0 = Math.Clamp(z0, 0, cells - 1);
        nx = Math.Clamp(nx, 1, cells - x0);
        nz = Math.Clamp(nz, 1, cells - z0);
        if (step < 2 || nx % step != 0 || nz % step != 0 || nx / step < 2 || nz / step < 2) return null;
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var index = new Dictionary<int, int>();
        // A grid point (local column and row) as a vertex, placed exactly as the whole grid places it.
        int At(int x, int z)
        {
            int key = z * (nx + 1) + x;
            if (index.TryGetValue(key, out int i)) return i;
            int gx = x0 + x, gz = z0 + z;
            i = verts.Count;
            verts.Add(new Vector3((gx / (float)cells - 0.5f) * width, 0f, (gz / (float)cells - 0.5f) * depth));
            uv.Add(new Vector2(gx / (float)cells, gz / (float)cells));
            index[key] = i;
            return i;
        }
        var tris = new List<int>();
        var ring = new List<int>(4 * step);
        for (int cz = 0; cz < nz; cz += step)
            for (int cx = 0; cx < nx; cx += step)
            {
                // The square's edge, counter-clockwise seen from above (+x, then +z): the points of the edge
                // it shares with the part's border, only its corners elsewhere.
                ring.Clear();
                bool south = cz == 0, east = cx + step == nx, north = cz + step == nz, west = cx == 0;
                for (int k = 0; k < step; k++) if (south || k == 0) ring.Add(At(cx + k, cz));
                for (int k = 0; k < step; k++) if (east || k == 0) ring.Add(At(cx + step, cz + k));
                for (int k = 0; k < step; k++) if (north || k == 0) ring.Add(At(cx + step - k, cz + step));
                for (int k = 0; k < step; k++) if (west || k == 0) ring.Add(At(cx, cz + step - k));
                // A fan from the corner whose two sides carry no extra points: every triangle has area.
                int apex = !south && !west ? 0 : !south && !east ? 1 : !north && !east ? 2 : 3;
                int first = apex switch
                {
                    0 => 0,
                    1 => ring.IndexOf(At(cx + step, cz)),
                    2 => ring.IndexOf(At(cx + step, cz + step)),
                    _ => ring.IndexOf(At(cx, cz + step)),
                };
                int n = ring.Count;
                for (int k = 1; k + 1 < n; k++)
                {
                    int a = ring[first], b = ring[(first + k) % n], c = ring[(first + k + 1) % n];
                    // Faces up: cross(b − a, c − a) must point to +y, so the counter-clockwise order is turned.
                    tris.Add(a); tris.Add(c); tris.Add(b);
                }
            }
        var normals = new Vector3[verts.Count];
        Array.Fill(normals, Vector3.UnitY);
        var mesh = new Mesh { name = name, vertices = verts.ToArray(), normals = normals, uv = uv.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A copy of <paramref name="mesh"/> without the triangles lying wholly below the height <paramref name="y"/> (hidden under a floor).</summary>
    public static Mesh Above(Mesh mesh, float y, string name) =>
        mesh.Subset(name, (a, b, c) => !(a.Y < y && b.Y < y && c.Y < y));

    private static Vector3 Ring(int i, int sides, float r, float y)
    {
        float a = MathF.Tau * i / sides;
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    private static void AddFace(List<Vector3> verts, List<int> tris, Vector3 a, Vector3 b, Vector3 c, bool outward) =>
        AddFace(verts, tris, a, b, c, (a + b + c) / 3f);

    private static void AddFace(List<Vector3> verts, List<int> tris, Vector3 a, Vector3 b, Vector3 c, Vector3 facing)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0) (b, c) = (c, b);
        int i = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
    }

    private static Mesh Finish(List<Vector3> verts, List<int> tris, string name)
    {
        var mesh = new Mesh { name = name, vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.uv = new Vector2[verts.Count];
        mesh.RecalculateBounds();
        return mesh;
    }

    private static (List<Vector3> points, List<(int, int, int)> faces) Icosphere(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        var mid = new Dictionary<(int, int), int>();
        int Middle(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (mid.TryGetValue(key, out int m)) return m;
            m = pts.Count;
            pts.Add(Vector3.Normalize((pts[a] + pts[b]) * 0.5f));
            mid[key] = m;
            return m;
        }
        for (int s = 0; s < subdivisions; s++)
        {
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Middle(a, b), bc = Middle(b, c), ca = Middle(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        return (pts, faces);
    }
}
