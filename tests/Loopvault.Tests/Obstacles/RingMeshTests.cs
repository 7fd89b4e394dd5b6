/*
 * Pins down the arrays that RingObject generates for ring and arc meshes, and how the component
 * owns, shares and simplifies them. The geometry tests go through Generate, which fills a fresh
 * Mesh without a scene, and compare counts, positions, normals, UVs and indices with values worked
 * out by hand. The component tests need a World first, then a template with a MeshRenderer and a
 * RingObject that is instantiated. Vertices are laid out as outer wall, inner wall, top cap,
 * bottom cap and, for a cut ring, two end faces; many indices in the tests rely on that order.
 */
using System.Numerics;
using Loopvault.Engine;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Obstacles;

namespace Loopvault.Tests.Obstacles;

public class RingMeshTests
{
    /// <summary>
    /// The slice is the angle in degrees cut out of the ring, not the angle kept: 350 leaves a 10°
    /// arc and 0 leaves the whole ring.
    /// </summary>
    private static Mesh Generate(float r0, float r1, float h, int sides, int rows, float slice,
        NormalsType normals = NormalsType.Vertex, PivotPosition pivot = PivotPosition.Botttom, bool radial = false)
    {
        var mesh = new Mesh();
        RingObject.GenerateGeometry(mesh, r0, r1, h, sides, rows, slice, radial, normals, pivot);
        return mesh;
    }

    /// <summary>
    /// With E columns and one row, smooth walls need 2·(E+1)·2 vertices, faceted ones 2·E·4, and
    /// the caps 4·(E+1); a cut ring adds 8. Each wall or cap quad takes 6 indices. For slice 350
    /// and 100 sides, 10/360 × 100 = 2.78 gives E = 2, so the indices are 24 for walls, 24 for caps
    /// and 12 for end faces, 60 in all.
    /// </summary>
    public static TheoryData<int, int, float, NormalsType, int, int> Counts => new()
    {
        // sides, height segments, slice, normals → vertices, indices
        { 100, 1, 350f, NormalsType.Vertex, 32, 60 },        // E = 2: W = 12, N = 24, plus 8 end-face vertices
        { 100, 1, 350f, NormalsType.Face, 36, 60 },          // W = 16, N = 28
        { 100, 1, 0f, NormalsType.Vertex, 808, 2400 },       // whole ring: no end faces
        { 150, 1, 0f, NormalsType.Vertex, 808, 2400 },       // sides above 100 are generated with 100
        { 100, 1, 360f, NormalsType.Vertex, 24, 36 },        // E = 1, a zero-width sliver with end faces
        { 100, 1, 500f, NormalsType.Vertex, 24, 36 },        // slice clamped to 360
        { 100, 1, -40f, NormalsType.Vertex, 808, 2400 },     // slice clamped to 0
        { 2, 0, 0f, NormalsType.Vertex, 32, 72 },            // sides → 3, segments → 1
        { 100, 100, 0f, NormalsType.Face, 40804, 121200 },   // the largest mesh the clamps allow
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Vertex_and_index_counts_follow_the_clamped_inputs(int sides, int rows, float slice, NormalsType normals, int vertices, int indices)
    {
        // Clears earlier messages so that the check at the end sees just what this generation
        // logged, including for the largest mesh.
        Log.ClearRecent();
        var mesh = Generate(1f, 2f, 1f, sides, rows, slice, normals);
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(vertices, mesh.normals.Length);
        Assert.Equal(vertices, mesh.uv.Length);
        Assert.Equal(indices, mesh.triangles.Length);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, vertices - 1));
        Assert.False(Log.Contains("Too much vertices!"));
    }

    [Fact]
    public void Small_partial_arc_with_smooth_walls_has_exact_arrays()
    {
        // R0 1, R1 2, H 2, S 4, one row, a quarter kept: E = 1, A = π/2.
        var m = Generate(1f, 2f, 2f, 4, 1, 270f, NormalsType.Vertex, PivotPosition.Botttom, radial: false);
        // In single precision this is a tiny non-zero number, so the expected positions carry the
        // same rounding as a generator that multiplies a radius by the cosine.
        float eps = 2f * MathF.Cos(3.1415927f * 0.5f); // the single-precision cos(π/2) at radius 2
        Vector3[] positions =
        {
            new(2, 0, 0), new(2, 2, 0), new(eps, 0, 2), new(eps, 2, 2),                       // outer wall
            new(1, 0, 0), new(1, 2, 0), new(eps / 2, 0, 1), new(eps / 2, 2, 1),               // inner wall
            new(1, 2, 0), new(2, 2, 0), new(eps / 2, 2, 1), new(eps, 2, 2),                   // top cap
            new(1, 0, 0), new(2, 0, 0), new(eps / 2, 0, 1), new(eps, 0, 2),                   // bottom cap
            new(2, 0, 0), new(1, 0, 0), new(2, 2, 0), new(1, 2, 0),                           // start face
            new(eps, 2, 2), new(eps / 2, 0, 1), new(eps, 0, 2), new(eps / 2, 2, 1),           // end face
        };
        AssertClose(positions, m.vertices);

        var x = Vector3.UnitX; var z = new Vector3(eps / 2, 0, 1);
        var up = Vector3.UnitY; var down = -Vector3.UnitY;
        // With v16 = (2,0,0), v17 = (1,0,0) and v18 = (2,2,0), the product (−1,0,0) × (0,2,0) is
        // (0,0,−2). Its length is the face's area, width 1 times height 2, so a unit-length normal
        // would fail here.
        var start = new Vector3(0, 0, -2);   // (v17 − v16) × (v18 − v16), left unnormalised
        var end = new Vector3(-2, 0, 0);
        AssertClose(new[] { x, x, z, z, -x, -x, -z, -z, up, up, up, up, down, down, down, down,
            start, start, start, start, end, end, end, end }, m.normals);

        // The outer wall uses V from 0 to 0.333 and the inner wall from 1 down to 0.667, so the
        // two walls occupy separate bands of the texture. Planar caps map a position to 0.5 + x/4
        // and 0.5 + z/4: the inner corner at x = 1 gives 0.75 and the outer one at x = 2 gives 1.
        float third = 0.333f, rest = 1f - 0.333f;
        Vector2[] uv =
        {
            new(0, 0), new(0, third), new(0.25f, 0), new(0.25f, third),
            new(0, 1), new(0, rest), new(0.25f, 1), new(0.25f, rest),
            new(0.75f, 0.5f), new(1f, 0.5f), new(0.5f, 0.75f), new(0.5f, 1f),    // planar: inner scale 0.25, outer 0.5
            new(0.75f, 0.5f), new(1f, 0.5f), new(0.5f, 0.75f), new(0.5f, 1f),
            Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.One,
        };
        AssertClose(uv, m.uv);

        // The winding matters as much as the indices. For the first triangle, (v1 − v0) × (v2 −
        // v0) = (4,0,4) points away from the axis, and the inner wall's triangles run the other
        // way so that they face the axis.
        Assert.Equal(new[]
        {
            0, 1, 2, 2, 1, 3,            // outer wall
            6, 5, 4, 7, 5, 6,            // inner wall
            10, 9, 8, 11, 9, 10,         // top cap
            12, 13, 14, 14, 13, 15,      // bottom cap
            16, 17, 18, 19, 18, 17, 20, 21, 22, 23, 21, 20,
        }, m.triangles);
    }

    [Fact]
    public void Small_partial_arc_with_faceted_walls_has_exact_arrays()
    {
        // Same shape as the smooth test, but faceted and with radial caps. Wall vertices now run
        // left, right for each row instead of bottom, top for each column, so the wall indices
        // differ too.
        var m = Generate(1f, 2f, 2f, 4, 1, 270f, NormalsType.Face, PivotPosition.Botttom, radial: true);
        float eps = 2f * MathF.Cos(3.1415927f * 0.5f);
        Vector3[] positions =
        {
            new(2, 0, 0), new(eps, 0, 2), new(2, 2, 0), new(eps, 2, 2),                       // outer: (left, right) per row
            new(1, 0, 0), new(eps / 2, 0, 1), new(1, 2, 0), new(eps / 2, 2, 1),               // inner
            new(1, 2, 0), new(2, 2, 0), new(eps / 2, 2, 1), new(eps, 2, 2),
            new(1, 0, 0), new(2, 0, 0), new(eps / 2, 0, 1), new(eps, 0, 2),
            new(2, 0, 0), new(1, 0, 0), new(2, 2, 0), new(1, 2, 0),
            new(eps, 2, 2), new(eps / 2, 0, 1), new(eps, 0, 2), new(eps / 2, 2, 1),
        };
        AssertClose(positions, m.vertices);

        // The one column spans 0° to 90°, so its flat normal points along 45°. All four vertices
        // of a wall quad carry it, with the sign reversed on the inner wall.
        var f = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.All(m.normals[..4], n => AssertClose(f, n));
        Assert.All(m.normals[4..8], n => AssertClose(-f, n));
        AssertClose(new Vector3(0, 0, -2), m.normals[16]);
        AssertClose(new Vector3(-2, 0, 0), m.normals[20]);

        Vector2[] uv =
        {
            new(0, 0), new(0.25f, 0), new(0, 1), new(0.25f, 1),
            new(0, 0), new(0.25f, 0), new(0, 1), new(0.25f, 1),
            new(0, 0.666f), new(0, 0.333f), new(0.25f, 0.666f), new(0.25f, 0.333f),   // radial caps
            new(0, 1), new(0, 0), new(0.25f, 1), new(0.25f, 0),
        };
        AssertClose(uv, m.uv[..16]);

        // Indices 0–11 are the two walls and 12–23 the caps, which are left out here; from 24 on
        // come the end faces, identical to those of the smooth mesh.
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1, 5, 6, 4, 5, 7, 6 }, m.triangles[..12]);
        Assert.Equal(new[] { 16, 17, 18, 19, 18, 17, 20, 21, 22, 23, 21, 20 }, m.triangles[24..]);
    }

    [Fact]
    public void Faceted_columns_step_by_whole_sides_whatever_the_arc()
    {
        // 350° cut with 100 sides: two columns of 3.6° each, while the caps spread over the full 10°.
        var m = Generate(4f, 4.4f, 0.5f, 100, 1, 350f, NormalsType.Face);
        // Each faceted column owns four outer vertices, so column 1 starts at 4 and its lower
        // right corner is 5. Two columns of 360/100 = 3.6° end at 7.2°.
        float wallEnd = AngleOf(m.vertices[4 + 1]);            // right edge of column 1, outer bottom
        // The walls take 2 × 2 × 4 = 16 vertices, so the top cap starts at 16. It stores an inner
        // and an outer vertex per step, which puts the outer vertex of step 2 at 21.
        float capEnd = AngleOf(m.vertices[16 + 2 * 2 + 1]);    // top outer cap vertex of the last column
        Assert.Equal(7.2f, wallEnd, 3);
        Assert.Equal(10f, capEnd, 3);
    }

    [Fact]
    public void Whole_ring_closes_on_its_seam_and_a_ten_degree_arc_spans_two_steps()
    {
        var whole = Generate(4f, 4.4f, 0.5f, 100, 1, 0f);
        // A smooth wall stores two vertices per column edge with one row, so edge 100 starts at
        // index 200. It repeats the position of edge 0 but needs U = 1 where edge 0 has 0, so the
        // seam cannot share vertices.
        int lastColumn = 2 * 100;
        AssertClose(whole.vertices[0], whole.vertices[lastColumn], 1e-5f);
        Assert.Equal(0f, whole.uv[0].X);
        Assert.Equal(1f, whole.uv[lastColumn].X);

        var tenDegrees = Generate(4f, 4.4f, 0.5f, 100, 1, 350f);
        // U counts columns against the full 100 sides, so edge 2 has 2/100 = 0.02, although smooth
        // columns are spread over the kept 10° and that edge stands at 10°, not 7.2°.
        Assert.Equal(0.02f, tenDegrees.uv[2 * 2].X);
        Assert.Equal(10f, AngleOf(tenDegrees.vertices[2 * 2]), 3);

        // Nothing is left of the ring, yet one column is still made; both its edges lie at angle
        // 0, so no vertex leaves the Z = 0 plane.
        var sliver = Generate(4f, 4.4f, 0.5f, 100, 1, 360f);
        Assert.All(sliver.vertices, v => Assert.Equal(0f, v.Z));
    }

    [Theory]
    [InlineData(PivotPosition.Botttom, 0f, 2f)]
    [InlineData(PivotPosition.Center, -1f, 1f)]
    [InlineData(PivotPosition.Top, -2f, 0f)]
    public void Pivot_moves_the_rows(PivotPosition pivot, float low, float high)
    {
        // With height 2 the pivot shifts the range of Y without stretching it. The bounds are
        // checked as well, since they must follow the vertices that were just written.
        var m = Generate(1f, 2f, 2f, 12, 2, 90f, NormalsType.Vertex, pivot);
        Assert.Equal(low, m.vertices.Min(v => v.Y), 5);
        Assert.Equal(high, m.vertices.Max(v => v.Y), 5);
        Assert.Equal(low, m.bounds.Min.Y, 5);
        Assert.Equal(high, m.bounds.Max.Y, 5);
    }

    [Theory]
    [InlineData(PivotPosition.Botttom)]
    [InlineData(PivotPosition.Center)]
    [InlineData(PivotPosition.Top)]
    public void Flat_disc_lies_on_the_plane_with_caps_facing_both_ways(PivotPosition pivot)
    {
        var m = Generate(3.9f, 4.3f, 0f, 103, 1, 0f, NormalsType.Vertex, pivot);
        Assert.All(m.vertices, v => Assert.Equal(0f, v.Y));
        // 103 sides are generated as 100, giving 101 column edges. The walls come first with 2 ×
        // 101 × 2 = 404 vertices, present even at zero height, and each cap then has 2 × 101 =
        // 202.
        int w = 2 * 101 * 2, capRow = 2 * 101;
        for (int j = 0; j < capRow; j++)
        {
            // The two caps coincide exactly at height zero and differ just in their normals, so
            // the disc has a face on either side.
            Assert.Equal(m.vertices[w + j], m.vertices[w + capRow + j]);
            Assert.Equal(Vector3.UnitY, m.normals[w + j]);
            Assert.Equal(-Vector3.UnitY, m.normals[w + capRow + j]);
        }
    }

    [Fact]
    public void Rows_are_a_running_single_precision_sum()
    {
        // Ten steps of 0.1f sum to 1.0000001f, not 1: the top wall row sits a hair above the top cap.
        var m = Generate(1f, 2f, 1f, 12, 10, 0f, NormalsType.Vertex);
        // Index 10 is the top of the first outer column, which has 11 rows. The caps start after 2
        // walls × 11 rows × 13 edges = 286 and use the height itself. The comparison has no
        // tolerance, since the difference of one rounding step is what is being tested.
        Assert.Equal(1.0000001f, m.vertices[10].Y);
        Assert.Equal(1f, m.vertices[2 * 11 * 13].Y);
        Assert.Equal(0.333f, m.uv[10].Y);
    }

    [Fact]
    public void Zero_outer_radius_gives_finite_planar_mapping()
    {
        // The outer radius is negative and below the inner one. The test asks just that no UV
        // becomes NaN or infinite, and fixes no particular values.
        var m = Generate(0.5f, -1f, 1f, 12, 1, 0f);
        Assert.All(m.uv, t => Assert.True(float.IsFinite(t.X) && float.IsFinite(t.Y)));
    }

    [Fact]
    public void Arcs_of_one_shape_share_a_mesh_equal_to_their_own_and_regenerating_one_leaves_the_others()
    {
        using var world = new World();
        var template = new GameObject("Part");
        template.AddComponent<MeshRenderer>();
        template.AddComponent<RingObject>();
        // Sets the radii on the instance before any mesh is made, so that the arcs made from 2
        // have equal shapes and the one from 3 does not.
        RingObject Arc(float r0) { var r = GameObject.Instantiate(template).GetComponent<RingObject>()!; r.radius0 = r0; r.radius1 = r0 + 0.5f; return r; }
        var shared = new Dictionary<RingObject.ArcKey, Mesh>();

        var a = Arc(2f);
        var b = Arc(2f);
        var other = Arc(3f);
        // The caller owns the table. The first arc of a shape adds its mesh and a later arc of the
        // same shape takes that mesh over, while a different radius leads to a separate entry.
        a.UseSharedMesh(300f, shared, limit: 8);
        b.UseSharedMesh(300f, shared, limit: 8);
        other.UseSharedMesh(300f, shared, limit: 8);
        Assert.Same(a.mesh, b.mesh);
        Assert.Same(b.mesh, b.meshFilter!.mesh);
        Assert.NotSame(a.mesh, other.mesh);
        Assert.Equal(300f, b.slice);

        var own = Arc(2f);
        own.UpdateMesh_New(300f);
        Assert.Equal(own.mesh!.vertices, b.mesh!.vertices);
        Assert.Equal(own.mesh.triangles, b.mesh.triangles);
        Assert.Equal(own.mesh.normals, b.mesh.normals);

        var before = a.mesh!.vertices;
        // Regenerating a sharer must move it to another mesh rather than refill the shared one, or
        // arc a would change shape with it. Arc a keeping the same vertex array shows that its
        // mesh was not written.
        b.UpdateMesh_New(100f);
        Assert.NotSame(a.mesh, b.mesh);
        Assert.Same(before, a.mesh.vertices);
        Assert.Same(b.mesh, b.meshFilter.mesh);

        // A full table makes each further arc its own mesh.
        var full = new Dictionary<RingObject.ArcKey, Mesh>();
        var c = Arc(2f);
        var d = Arc(2f);
        // A limit of 0 makes the table full from the start, so nothing is stored and nothing
        // shared, but the geometry must still equal that of an arc that generated its own.
        c.UseSharedMesh(300f, full, limit: 0);
        d.UseSharedMesh(300f, full, limit: 0);
        Assert.Empty(full);
        Assert.NotSame(c.mesh, d.mesh);
        Assert.Equal(own.mesh.vertices, d.mesh!.vertices);
    }

    public static TheoryData<float, float, float> DrawnArcs => new()
    {
        // inner radius, outer radius, slice
        { 3.9f, 4.3f, 0f },        // the disc of the first ring
        { 6.3f, 6.7f, 0f },        // the outermost disc
        { 6.3f, 6.7f, 200f },      // a flat arc
    };

    [Theory]
    [MemberData(nameof(DrawnArcs))]
    public void A_flat_arc_is_drawn_in_fewer_triangles_over_the_same_area_and_within_a_pixel_of_its_circle(float r0, float r1, float slice)
    {
        const float h = 0f;
        using var world = new World();
        var go = new GameObject("Part");
        go.AddComponent<MeshRenderer>();
        var arc = go.AddComponent<RingObject>();
        (arc.radius0, arc.radius1, arc.height, arc.sides, arc._normalType) = (r0, r1, h, RingsManager.SidesFor(r1), NormalsType.Vertex);
        arc.UseSharedMesh(slice, new Dictionary<RingObject.ArcKey, Mesh>(), limit: 8);
        // Reference mesh from the generator with the same inputs. The lighter mesh is held beside
        // the arc's arrays in drawnAs, so other readers of those arrays still find the full
        // geometry.
        var own = Generate(r0, r1, h, arc.sides, 1, slice);
        // The arc's own arrays stay exactly the generator's; only what is drawn changes.
        Assert.Equal(own.vertices, arc.mesh!.vertices);
        Assert.Equal(own.triangles, arc.mesh.triangles);
        var drawn = arc.mesh.drawnAs;
        Assert.NotNull(drawn);
        Assert.True(drawn!.triangles.Length < own.triangles.Length);
        var v = drawn.vertices;
        var t = drawn.triangles;
        Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
        Assert.Equal(v.Length, drawn.normals.Length);
        Assert.Equal(v.Length, drawn.uv.Length);
        float area = 0f, ownArea = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            float a = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
            // At zero height the generator's wall triangles collapse to lines. The drawn mesh must
            // contain none of them, which also accounts for part of the smaller triangle count.
            Assert.True(a > 1e-6f, "a triangle of no area is drawn");
            area += a;
        }
        for (int i = 0; i < own.triangles.Length; i += 3)
            ownArea += Vector3.Cross(own.vertices[own.triangles[i + 1]] - own.vertices[own.triangles[i]], own.vertices[own.triangles[i + 2]] - own.vertices[own.triangles[i]]).Length() * 0.5f;
        // Longer chords enclose slightly less area than the generator's, so 1% is allowed. Both
        // sums count the upper and lower cap.
        Assert.Equal(ownArea, area, ownArea * 0.01f);
        // Same radii, same ends of the arc, and the edge's chords within the tolerance of the circle.
        Assert.All(v, p => Assert.True(MathF.Abs(new Vector2(p.X, p.Z).Length() - r0) < 1e-4f || MathF.Abs(new Vector2(p.X, p.Z).Length() - r1) < 1e-4f));
        // Skipped for a whole disc, where the ends of the arc mean nothing and angles jump from
        // 180° to −180°. Slice 200 keeps 160°, which stays clear of that jump, so minimum and
        // maximum are the two ends.
        if (slice > 0f)
        {
            Assert.Equal(own.vertices.Min(p => AngleOf(p)), v.Min(p => AngleOf(p)), 2);
            Assert.Equal(own.vertices.Max(p => AngleOf(p)), v.Max(p => AngleOf(p)), 2);
        }
        int sides = RingObject.DrawnSides(r1, arc.sides);
        // r·(1 − cos(π/n)) is the largest gap between a circle and the chord of an n-sided polygon
        // inside it. For example, radius 2 with 6 sides strays by about 0.27. The outer radius is
        // used because the gap grows with it.
        Assert.True(r1 * (1f - MathF.Cos(MathF.PI / sides)) <= RingObject.DrawnTolerance);

        // A part with walls is drawn as it is.
        var partObject = new GameObject("Part");
        partObject.AddComponent<MeshRenderer>();
        var part = partObject.AddComponent<RingObject>();
        (part.radius0, part.radius1, part.height, part.sides) = (r0, r1, 0.5f, RingsManager.SidesFor(r1));
        part.UseSharedMesh(slice, new Dictionary<RingObject.ArcKey, Mesh>(), limit: 8);
        Assert.Null(part.mesh!.drawnAs);
    }

    [Fact]
    public void Component_keeps_its_fields_and_refills_one_mesh_per_copy()
    {
        using var world = new World();
        var template = new GameObject("Part");
        template.AddComponent<MeshRenderer>();
        var ring = template.AddComponent<RingObject>();
        ring.heightSegments = 1;
        ring._normalType = NormalsType.Vertex;

        var a = GameObject.Instantiate(template).GetComponent<RingObject>()!;
        var b = GameObject.Instantiate(template).GetComponent<RingObject>()!;
        // Each copy holds its own mesh, apart from the template's, before any geometry is asked
        // for. The last assertion relies on this: b is never generated, so its mesh stays empty
        // while a is refilled.
        Assert.NotNull(a.mesh);
        Assert.NotSame(a.mesh, b.mesh);
        Assert.NotSame(ring.mesh, a.mesh);
        Assert.Same(a.mesh, a.meshFilter!.mesh);

        var mesh = a.mesh;
        a.baseObjects(3.9f, 4.3f, 350f);
        // The generator limits the sides to 100 while the field keeps 103. The 32 vertices below
        // are those of two columns, which is what 100 sides give for a 10° arc.
        Assert.Equal(103, a.sides);                 // never clamped back into the field
        Assert.Equal(350f, a.slice);
        Assert.Equal(32, a.mesh!.vertexCount);
        // The argument is added to the current slice, 350 − 340 = 10, unlike UpdateMesh_New, which
        // takes the slice itself. The same Mesh object is refilled, so the filter's reference
        // stays valid.
        a.UpdateMesh(-340f);                        // widen to 10 + 340 = 350° kept
        Assert.Equal(10f, a.slice);
        Assert.Same(mesh, a.mesh);
        Assert.Equal(2 * 98 * 2 + 4 * 98 + 8, a.mesh.vertexCount);   // E = trunc(0.9722 × 100) = 97
        a.baseObjects(3.9f, 4.3f, 0f, 0f);
        Assert.Equal(0f, a.height);
        Assert.All(a.mesh.vertices, v => Assert.Equal(0f, v.Y));
        Assert.Equal(0, b.mesh!.vertexCount);
    }

    /// <summary>
    /// Angle around the Y axis in degrees, from −180 to 180, with +X at 0 and +Z at 90, the
    /// direction in which the columns advance.
    /// </summary>
    private static float AngleOf(Vector3 v) => MathF.Atan2(v.Z, v.X) * 180f / MathF.PI;

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-6f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares counts first, so that a short array fails with a clear message instead of an index
    /// error. The tolerance is an absolute distance, and the message names the first element that
    /// is off.
    /// </summary>
    private static void AssertClose(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) <= 1e-6f, $"[{i}] expected {expected[i]}, got {actual[i]}");
    }

    private static void AssertClose(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) <= 1e-6f, $"[{i}] expected {expected[i]}, got {actual[i]}");
    }
}
