using System.Numerics;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Obstacles;

/// <summary>Where the local origin of a ring piece sits on its vertical axis.</summary>
public enum PivotPosition { Botttom = 0, Center = 1, Top = 2 }

/// <summary>Smooth walls (one normal per vertex) or faceted walls (one normal per wall column).</summary>
public enum NormalsType { Vertex = 0, Face = 1 }

/// <summary>
/// Procedural annular arc: a slice of a thick hollow cylinder between two radii. The same inputs always
/// give the same arrays in the same order, because the ring layout and the fire-ball break effect rely on it.
/// </summary>
public sealed class RingObject : Component
{
    public float radius0 = 0.5f;
    public float radius1 = 1f;
    public float height = 0.5f;
    public int sides = 36;
    public int heightSegments = 1;
    /// <summary>Degrees cut away from the full circle; the last value used.</summary>
    public float slice;
    public bool radialMapping;
    public PivotPosition _pivotpos = PivotPosition.Botttom;
    public NormalsType _normalType = NormalsType.Face;
    public MeshRenderer? meshFilter;
    public Mesh? mesh;

    // A template copy shares the template's mesh reference; this marker tells a copy to make its own.
    private MeshOwnership _ownership = new();
    [NoCopy] private bool _acquired;

    private sealed class MeshOwnership : ICopyable
    {
        public bool copied;
        public object CopyForTemplate() => new MeshOwnership { copied = true };
    }

    public const int MaxVertices = 60000;
    private const float Pi = 3.1415927f;

    protected override void Wake() => AcquireMesh();

    private void AcquireMesh()
    {
        if (_acquired) return;
        _acquired = true;
        meshFilter = GetComponent<MeshRenderer>();
        if (meshFilter == null)
        {
            mesh = new Mesh { name = name };
            return;
        }
        if (meshFilter.mesh == null || _ownership.copied)
        {
            meshFilter.mesh = new Mesh { name = name };
            _ownership.copied = false;
        }
        mesh = meshFilter.mesh;
    }

    /// <summary>Regenerates with the arc <paramref name="_slice"/> (degrees cut away).</summary>
    public void UpdateMesh_New(float _slice)
    {
        slice = _slice;
        GenerateGeometry(EnsureOwnMesh(), radius0, radius1, height, sides, heightSegments, _slice, radialMapping, _normalType, _pivotpos);
    }

    /// <summary>Regenerates with the current cut widened by <paramref name="_slice"/> degrees.</summary>
    public void UpdateMesh(float _slice)
    {
        float total = slice + _slice;
        GenerateGeometry(EnsureOwnMesh(), radius0, radius1, height, sides, heightSegments, total, radialMapping, _normalType, _pivotpos);
        slice = total;
    }

    /// <summary>Everything the arc's geometry is made from: equal keys give equal meshes.</summary>
    public readonly record struct ArcKey(float Radius0, float Radius1, float Height, int Sides, int HeightSegments,
        float Slice, bool RadialMapping, NormalsType Normals, PivotPosition Pivot);

    /// <summary>
    /// Compares arc keys field by field as the record's own equality does, without the runtime's generic
    /// comparers (which are compiled on first use, not ahead).
    /// </summary>
    public sealed class ArcKeyComparer : IEqualityComparer<ArcKey>
    {
        public static readonly ArcKeyComparer Instance = new();

        public bool Equals(ArcKey a, ArcKey b) =>
            a.Radius0.Equals(b.Radius0) && a.Radius1.Equals(b.Radius1) && a.Height.Equals(b.Height) && a.Sides == b.Sides
            && a.HeightSegments == b.HeightSegments && a.Slice.Equals(b.Slice) && a.RadialMapping == b.RadialMapping
            && a.Normals == b.Normals && a.Pivot == b.Pivot;

        public int GetHashCode(ArcKey k)
        {
            int h = k.Radius0.GetHashCode();
            h = h * 31 + k.Radius1.GetHashCode();
            h = h * 31 + k.Height.GetHashCode();
            h = h * 31 + k.Sides;
            h = h * 31 + k.HeightSegments;
            h = h * 31 + k.Slice.GetHashCode();
            h = h * 31 + (k.RadialMapping ? 1 : 0);
            h = h * 31 + (int)k.Normals;
            return h * 31 + (int)k.Pivot;
        }
    }

    public ArcKey KeyFor(float _slice) => new(radius0, radius1, height, sides, heightSegments, _slice, radialMapping, _normalType, _pivotpos);

    // Set while the mesh is one shared with other arcs of the same shape (never regenerated in place).
    [NoCopy] private bool _sharedMesh;

    /// <summary>
    /// Shows the arc <paramref name="_slice"/> through a mesh made for the same shape before (see
    /// <see cref="KeyFor"/>), or makes it and adds it to <paramref name="shared"/>, so that arcs of one
    /// size share a mesh instead of each building its own. Regenerating later gives the arc its own again.
    /// </summary>
    public void UseSharedMesh(float _slice, Dictionary<ArcKey, Mesh> shared, int limit)
    {
        var key = KeyFor(_slice);
        if (!shared.TryGetValue(key, out var m))
        {
            if (shared.Count >= limit) { UpdateMesh_New(_slice); return; }
            m = new Mesh { name = name };
            GenerateGeometry(m, radius0, radius1, height, sides, heightSegments, _slice, radialMapping, _normalType, _pivotpos);
            m.drawnAs = DrawnCopy(m.name, radius0, radius1, height, sides, heightSegments, _slice, radialMapping, _normalType, _pivotpos);
            shared[key] = m;
        }
        AcquireMesh();
        slice = _slice;
        mesh = m;
        if (meshFilter != null) meshFilter.mesh = m;
        _sharedMesh = true;
    }

    /// <summary>
    /// How far the drawn edge of a ring may stray from its circle: under a pixel at 1080×1920 from the
    /// nearest view of the rings (about ten units away).
    /// </summary>
    public const float DrawnTolerance = 0.006f;

    /// <summary>The sides a drawn ring of <paramref name="radius"/> needs to stay within <see cref="DrawnTolerance"/> of its circle; never more than <paramref name="sides"/>.</summary>
    public static int DrawnSides(float radius, int sides)
    {
        int s = Math.Clamp(sides, 3, 100);
        if (!(radius > DrawnTolerance * 2f)) return s;
        double step = 2.0 * Math.Acos(1.0 - DrawnTolerance / radius);
        return Math.Clamp((int)Math.Ceiling(2.0 * Math.PI / step), 3, s);
    }

    /// <summary>
    /// A flat arc (a ring's disc) as it is drawn: as many sides as its edge needs on screen, and without its
    /// walls, which have no area and show nothing but still cost the renderer their setup. A flat arc's
    /// faces all share one normal, so only its outline changes, within <see cref="DrawnTolerance"/>. Arcs
    /// with walls are drawn as they are (fewer sides would widen the bands their facets are lit in). Null:
    /// drawn as it is.
    /// </summary>
    public static Mesh? DrawnCopy(string name, float radius0, float radius1, float height, int sides, int heightSegments,
        float slice, bool radialMapping, NormalsType normalsType, PivotPosition pivotPosition)
    {
        if (height > 0f) return null;
        int drawn = DrawnSides(Math.Max(radius0, radius1), sides);
        var m = new Mesh { name = name };
        GenerateGeometry(m, radius0, radius1, height, drawn, heightSegments, slice, radialMapping, normalsType, pivotPosition);
        // Triangles of no area (the walls) go, with the vertices only they used.
        return m.Subset(name, (a, b, c) => Vector3.Cross(b - a, c - a).LengthSquared() >= 1e-12f);
    }

    private Mesh EnsureOwnMesh()
    {
        var m = EnsureMesh();
        if (!_sharedMesh) return m;
        _sharedMesh = false;
        mesh = new Mesh { name = name };
        if (meshFilter != null) meshFilter.mesh = mesh;
        return mesh;
    }

    public void baseObjects(float _innerRadius, float _outerradius, float slicefactor)
    {
        radius0 = _innerRadius;
        radius1 = _outerradius;
        sides = (int)(_outerradius * 10f) + 60;
        UpdateMesh_New(slicefactor);
    }

    public void baseObjects(float _innerRadius, float _outerradius, float slicefactor, float _height)
    {
        radius0 = _innerRadius;
        radius1 = _outerradius;
        sides = (int)(_outerradius * 10f) + 60;
        height = _height;
        UpdateMesh_New(slicefactor);
    }

    // Regeneration may be asked for before the object woke (a component added to an inactive object).
    private Mesh EnsureMesh()
    {
        AcquireMesh();
        return mesh!;
    }

    /// <summary>Rebuilds <paramref name="mesh"/> as an annular arc. Inputs are clamped, never written back.</summary>
    public static void GenerateGeometry(Mesh mesh, float radius0, float radius1, float height, int sides, int heightSegments,
        float slice, bool radialMapping, NormalsType normalsType, PivotPosition pivotPosition)
    {
        float r0 = Math.Clamp(radius0, 0f, 100f);
        float r1 = Math.Clamp(radius1, 0f, 100f);
        float h = Math.Clamp(height, 0f, 1000f);
        int s = Math.Clamp(sides, 3, 100);
        int d = Math.Clamp(heightSegments, 1, 100);
        slice = Math.Clamp(slice, 0f, 360f);

        mesh.Clear();

        float keep = 1f - slice / 360f;
        int e = (int)(keep * s);
        if (e == 0) e = 1;
        bool partial = e < s;
        float arc = 2f * keep * Pi;

        bool face = normalsType == NormalsType.Face;
        int w = face ? (2 * d + 2) * e * 2 : (d + 1) * (e + 1) * 2;
        int half = w / 2;
        int n = w + 4 * (e + 1);
        int vertexCount = partial ? n + 8 : n;
        int indexCount = 12 * d * e + 12 * e + (partial ? 12 : 0);

        if (n > MaxVertices) Log.Line("Too much vertices!");

        var v = new Vector3[vertexCount];
        var nr = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var tri = new int[indexCount];

        var pivot = pivotPosition switch
        {
            PivotPosition.Center => new Vector3(0f, h * -0.5f, 0f),
            PivotPosition.Top => new Vector3(0f, -h, 0f),
            _ => Vector3.Zero,
        };

        // Running sum, as the rows were always laid out; k * H / D would differ in the last bits.
        var rows = new float[d + 1];
        float step = h / d;
        for (int k = 1; k <= d; k++) rows[k] = rows[k - 1] + step;

        if (face) FaceWalls(v, nr, uv, tri, r0, r1, s, d, e, half, rows, pivot);
        else VertexWalls(v, nr, uv, tri, r0, r1, s, d, e, half, arc, rows, pivot);

        Caps(v, nr, uv, tri, r0, r1, h, s, d, e, w, arc, radialMapping, pivot);

        if (partial) EndFaces(v, nr, uv, tri, face, d, e, half, n, 12 * d * e + 12 * e);

        mesh.vertices = v;
        mesh.normals = nr;
        mesh.uv = uv;
        mesh.triangles = tri;
        mesh.RecalculateBounds();
    }

    private static float ColumnAngle(int j, int e, float arc) => j == e ? arc : arc * j / e;

    private static Vector3 Direction(float angle) => Vector3.Normalize(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)));

    private static void VertexWalls(Vector3[] v, Vector3[] nr, Vector2[] uv, int[] tri, float r0, float r1, int s, int d, int e,
        int half, float arc, float[] rows, Vector3 pivot)
    {
        for (int j = 0; j <= e; j++)
        {
            var dir = Direction(ColumnAngle(j, e, arc));
            float u = (float)j / s;
            for (int k = 0; k <= d; k++)
            {
                float row = (float)k / d * 0.333f;
                var lift = new Vector3(0f, rows[k], 0f);
                int outer = (d + 1) * j + k;
                v[outer] = dir * r1 + lift + pivot;
                nr[outer] = dir;
                uv[outer] = new Vector2(u, row);
                int inner = half + outer;
                v[inner] = dir * r0 + lift + pivot;
                nr[inner] = -dir;
                uv[inner] = new Vector2(u, 1f - row);
            }
        }
        int innerBase = 6 * d * e;
        for (int c = 0; c < e; c++)
        {
            for (int k = 0; k < d; k++)
            {
                int b = (d + 1) * c + k, nx = b + d + 1, t = 6 * (d * c + k);
                tri[t] = b; tri[t + 1] = b + 1; tri[t + 2] = nx;
                tri[t + 3] = nx; tri[t + 4] = b + 1; tri[t + 5] = nx + 1;
                int ti = innerBase + t;
                tri[ti] = half + nx; tri[ti + 1] = half + b + 1; tri[ti + 2] = half + b;
                tri[ti + 3] = half + nx + 1; tri[ti + 4] = half + b + 1; tri[ti + 5] = half + nx;
            }
        }
    }

    // Faceted columns step by 2π / S from angle 0 whatever the arc: only caps and smooth walls spread over it.
    private static void FaceWalls(Vector3[] v, Vector3[] nr, Vector2[] uv, int[] tri, float r0, float r1, int s, int d, int e,
        int half, float[] rows, Vector3 pivot)
    {
        int innerBase = 6 * d * e;
        for (int j = 0; j < e; j++)
        {
            int q = (2 * d + 2) * j;
            float uLeft = (float)j / s, uRight = (float)(j + 1) / s;
            var left = Direction(uLeft * Pi * 2f);
            var right = Direction(uRight * Pi * 2f);
            var facet = Vector3.Normalize(left + right);
            for (int k = 0; k <= d; k++)
            {
                int i = q + 2 * k;
                float row = (float)k / d;
                var lift = new Vector3(0f, rows[k], 0f);
                v[i] = left * r1 + lift + pivot;
                v[i + 1] = right * r1 + lift + pivot;
                nr[i] = facet; nr[i + 1] = facet;
                uv[i] = new Vector2(uLeft, row); uv[i + 1] = new Vector2(uRight, row);
                v[half + i] = left * r0 + lift + pivot;
                v[half + i + 1] = right * r0 + lift + pivot;
                nr[half + i] = -facet; nr[half + i + 1] = -facet;
                uv[half + i] = new Vector2(uLeft, row); uv[half + i + 1] = new Vector2(uRight, row);
            }
            for (int k = 0; k < d; k++)
            {
                int c = q + 2 * k, t = 6 * (d * j + k);
                tri[t] = c; tri[t + 1] = c + 2; tri[t + 2] = c + 1;
                tri[t + 3] = c + 2; tri[t + 4] = c + 3; tri[t + 5] = c + 1;
                int ti = innerBase + t;
                tri[ti] = half + c + 1; tri[ti + 1] = half + c + 2; tri[ti + 2] = half + c;
                tri[ti + 3] = half + c + 1; tri[ti + 4] = half + c + 3; tri[ti + 5] = half + c + 2;
            }
        }
    }

    private static void Caps(Vector3[] v, Vector3[] nr, Vector2[] uv, int[] tri, float r0, float r1, float h, int s, int d, int e,
        int w, float arc, bool radialMapping, Vector3 pivot)
    {
        int bottom = w + 2 * (e + 1);
        var top = new Vector3(0f, h, 0f);
        // A zero outer radius would make the planar inner scale 0/0; the ring is a point then anyway.
        float innerScale = r1 > 0f ? r0 / r1 * 0.5f : 0f;
        var centre = new Vector2(0.5f, 0.5f);
        for (int j = 0; j <= e; j++)
        {
            var dir = Direction(ColumnAngle(j, e, arc));
            float u = (float)j / s;
            int ti = w + 2 * j, bi = bottom + 2 * j;
            v[ti] = dir * r0 + top + pivot;
            v[ti + 1] = dir * r1 + top + pivot;
            v[bi] = dir * r0 + pivot;
            v[bi + 1] = dir * r1 + pivot;
            nr[ti] = Vector3.UnitY; nr[ti + 1] = Vector3.UnitY;
            nr[bi] = -Vector3.UnitY; nr[bi + 1] = -Vector3.UnitY;
            if (radialMapping)
            {
                uv[ti] = new Vector2(u, 0.666f); uv[ti + 1] = new Vector2(u, 0.333f);
                uv[bi] = new Vector2(u, 1f); uv[bi + 1] = new Vector2(u, 0f);
            }
            else
            {
                var flat = new Vector2(dir.X, dir.Z);
                var inner = centre + innerScale * flat;
                var outer = centre + 0.5f * flat;
                uv[ti] = inner; uv[ti + 1] = outer;
                uv[bi] = inner; uv[bi + 1] = outer;
            }
        }
        int topBase = 12 * d * e, bottomBase = topBase + 6 * e;
        for (int c = 0; c < e; c++)
        {
            int o = w + 2 * c, ob = o + 2 * (e + 1), t = topBase + 6 * c, tb = bottomBase + 6 * c;
            tri[t] = o + 2; tri[t + 1] = o + 1; tri[t + 2] = o;
            tri[t + 3] = o + 3; tri[t + 4] = o + 1; tri[t + 5] = o + 2;
            tri[tb] = ob; tri[tb + 1] = ob + 1; tri[tb + 2] = ob + 2;
            tri[tb + 3] = ob + 2; tri[tb + 4] = ob + 1; tri[tb + 5] = ob + 3;
        }
    }

    private static void EndFaces(Vector3[] v, Vector3[] nr, Vector2[] uv, int[] tri, bool face, int d, int e, int half, int n, int t)
    {
        Span<int> src = stackalloc int[8];
        if (face)
        {
            int c = (e - 1) * (2 * d + 2);
            src[0] = 0; src[1] = half; src[2] = 2 * d; src[3] = half + 2 * d;
            src[4] = c + 2 * d + 1; src[5] = half + c + 1; src[6] = c + 1; src[7] = half + c + 2 * d + 1;
        }
        else
        {
            int last = e * (d + 1);
            src[0] = 0; src[1] = half; src[2] = d; src[3] = half + d;
            src[4] = last + d; src[5] = half + last; src[6] = last; src[7] = half + last + d;
        }
        for (int i = 0; i < 8; i++) { v[n + i] = v[src[i]]; uv[n + i] = Vector2.One; }
        // Left unnormalised on purpose: the renderer normalises, and the stored values are part of the mesh's contract.
        var start = Vector3.Cross(v[n + 1] - v[n], v[n + 2] - v[n]);
        var end = Vector3.Cross(v[n + 5] - v[n + 4], v[n + 6] - v[n + 4]);
        for (int i = 0; i < 4; i++) { nr[n + i] = start; nr[n + 4 + i] = end; }
        tri[t] = n; tri[t + 1] = n + 1; tri[t + 2] = n + 2;
        tri[t + 3] = n + 3; tri[t + 4] = n + 2; tri[t + 5] = n + 1;
        tri[t + 6] = n + 4; tri[t + 7] = n + 5; tri[t + 8] = n + 6;
        tri[t + 9] = n + 7; tri[t + 10] = n + 5; tri[t + 11] = n + 4;
    }
}
