/*
 * Checks how models are built, from single solids up to the whole arena. The lowest tests let
 * Shapes fill a MeshBuilder and examine the mesh; the next give ModelBuilder a NodeDef and a
 * MaterialTable and examine the scene objects; the last ones load real or broken content. Triangle
 * counts show which faces were dropped: a plain box has 12, two for each side. Tests that build
 * scene objects create a World or a GameFixture first. Log and ContentPaths.Root are static, so
 * tests that expect a message clear the log beforehand, and the one that moves the content root
 * puts it back.
 */
using System.Numerics;
using System.Text.Json;
using Loopvault.Arena;
using Loopvault.Arena.Models;
using Loopvault.Content;
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Physics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Tests.Core;

namespace Loopvault.Tests.Arena;

public class ModelKitTests
{
    /// <summary>
    /// A solid is drawn right when it is closed, every edge is walked once each way by its two
    /// triangles (consistent turning) and its volume is positive (the fronts face out).
    /// </summary>
    private static void AssertClosedAndOutward(Mesh mesh, string what)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.True(t.Length >= 12, $"{what}: too few triangles");
        // Corners are matched by place, rounded to a ten-thousandth, and not by vertex index.
        // Faces with different normals have their own copies of a shared corner, and comparing
        // indices would report each hard edge as open. For example, 0.5 and 0.50003 both become
        // 5000.
        static (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        double volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The signed volume of the tetrahedron between the triangle and the origin. Over a
            // closed mesh the parts add up to the enclosed volume wherever the origin lies, and
            // the sum is negative when the faces point inward.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // The edge keeps its direction: p to q and q to p are different keys.
                var e = (Key(p), Key(q));
                edges[e] = edges.TryGetValue(e, out int n) ? n + 1 : 1;
            }
        }
        foreach (var ((p, q), n) in edges)
        {
            // A second walk in the same direction means that a neighbour is turned the wrong way
            // or that a face is there twice.
            Assert.True(n == 1, $"{what}: an edge is walked {n} times the same way");
            // The neighbouring triangle must walk the same edge backwards exactly once. Where the
            // reverse is missing, the surface has a hole.
            Assert.True(edges.TryGetValue((q, p), out int back) && back == 1, $"{what}: an open or misturned edge");
        }
        // A solid turned completely inside out passes both edge checks; only the sign of the
        // volume gives it away.
        Assert.True(volume > 1e-4, $"{what}: faces point inward (volume {volume})");
    }

    /// <summary>
    /// The names label the cases in a failure message. The cut and partial solids, such as the
    /// dome, the half cylinder and the open tube, test that the cut surfaces are covered too, since
    /// a missing cover would leave open edges.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>> Solids => new()
    {
        { "box", mb => Shapes.Box(mb, new Vector3(1f, 2f, 3f)) },
        { "bevelled box", mb => Shapes.Box(mb, new Vector3(1f, 0.4f, 2f), 0.1f) },
        { "sphere", mb => Shapes.Sphere(mb, new Vector3(1f, 0.6f, 1.4f)) },
        { "dome", mb => Shapes.Sphere(mb, new Vector3(1f), 8, 4, 0f, 90f) },
        { "cut sphere", mb => Shapes.Sphere(mb, new Vector3(1f), 12, 6, -90f, -5f) },
        { "cylinder", mb => Shapes.Cylinder(mb, 0.5f, 0.5f, 1f, 12) },
        { "frustum", mb => Shapes.Cylinder(mb, 0.6f, 0.3f, 1f, 9) },
        { "cone", mb => Shapes.Cylinder(mb, 0.5f, 0f, 1f, 6) },
        { "half cylinder", mb => Shapes.Cylinder(mb, 0.5f, 0.5f, 1.5f, 10, 180f) },
        { "tube", mb => Shapes.Tube(mb, 0.3f, 0.5f, 0.2f, 16) },
        { "open tube", mb => Shapes.Tube(mb, 0.3f, 0.5f, 0.2f, 16, 290f) },
        { "capsule", mb => Shapes.Capsule(mb, 0.3f, 1.2f) },
        { "gem", mb => Shapes.Gem(mb, 0.4f, 0.7f) },
        { "rock", mb => Shapes.Rock(mb, new Vector3(4f, 2f, 3f), 7) },
        { "cut rock", mb => Shapes.Rock(mb, new Vector3(9f, 3f, 8f), 11, 1, 0.22f, 0.45f) },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_solid_is_closed_and_faces_outward(string name, Action<MeshBuilder> build)
    {
        var mb = new MeshBuilder();
        build(mb);
        AssertClosedAndOutward(mb.Build(name), name);
    }

    [Fact]
    public void A_mirrored_part_still_faces_outward_and_nodes_merge_their_parts_per_material()
    {
        using var world = new World();
        var shared = new Dictionary<string, Material> { ["$base"] = new("base", Colour.White) };
        // The value is JSON text, so the colour needs its own quotes inside the string. Clone
        // makes the element independent of the document it was parsed from.
        var table = new MaterialTable(new Dictionary<string, JsonElement> { ["red"] = JsonDocument.Parse("\"#FF0000\"").RootElement.Clone() }, shared, "test");
        var node = new NodeDef
        {
            name = "Pair",
            parts =
            {
                new PartDef { shape = "box", size = new[] { 0.2f, 0.2f, 0.2f }, pos = new[] { 1f, 0f, 0f }, rot = new[] { 0f, 30f, 10f }, mirrorX = true, mat = "red" },
                new PartDef { shape = "sphere", radius = 0.3f, mat = "$base" },
            },
        };
        var go = new ModelBuilder(table, "test").Build(node, null);
        var renderers = go.GetComponentsInChildren<MeshRenderer>();
        // Three solids but two materials: the box and its mirrored copy share one mesh, and the
        // sphere has the other.
        Assert.Equal(2, renderers.Count);
        Assert.Equal(Colour.FromBytes(255, 0, 0), renderers[0].material!.colour);
        Assert.Same(shared["$base"], renderers[1].material);
        var boxes = renderers[0].mesh!;
        // Two boxes of 12 triangles each.
        Assert.Equal(24, boxes.triangles.Length / 3);
        Assert.True(boxes.bounds.Min.X < -0.8f && boxes.bounds.Max.X > 0.8f, "the copy stands across x = 0");
        // Mirroring reverses the turning of each triangle, so the builder must turn the copy back.
        // Otherwise the copy would still be closed and consistent, but its volume of 0.008 would
        // cancel that of the first box, leaving 0 where 0.016 is expected.
        AssertClosedAndOutward(boxes, "mirrored pair");
    }

    /// <summary>
    /// The count covers one end face: 2 for a box, one triangle per segment for the cylinder and
    /// the frustum, and two per segment for the tube's ring, so 16 segments give 32.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder, Faces>, int> Omittable => new()
    {
        // solid, builder, triangles of one flat face
        { "box", (mb, o) => Shapes.Box(mb, new Vector3(1f, 2f, 3f), 0f, o), 2 },
        { "bevelled box", (mb, o) => Shapes.Box(mb, new Vector3(1f, 0.4f, 2f), 0.1f, o), 2 },
        { "cylinder", (mb, o) => Shapes.Cylinder(mb, 0.5f, 0.5f, 1f, 12, 360f, o), 12 },
        { "frustum", (mb, o) => Shapes.Cylinder(mb, 0.6f, 0.3f, 1f, 9, 360f, o), 9 },
        { "open tube", (mb, o) => Shapes.Tube(mb, 0.3f, 0.5f, 0.2f, 16, 290f, o), 32 },
    };

    [Theory]
    [MemberData(nameof(Omittable))]
    public void Omitted_faces_leave_only_that_flat_face_out(string name, Action<MeshBuilder, Faces> build, int perFace)
    {
        // Builds the solid anew for each choice of faces and sorts its triangles by the normal at
        // their first corner. The limit of 0.999 admits only faces within about 2.6 degrees of
        // level, so bevels and sloping sides count in the total alone.
        static (int up, int down, int total) Count(Action<MeshBuilder, Faces> build, Faces omit)
        {
            var mb = new MeshBuilder();
            build(mb, omit);
            var m = mb.Build("m");
            int up = 0, down = 0;
            for (int i = 0; i < m.triangles.Length; i += 3)
            {
                var n = m.normals[m.triangles[i]];
                if (n.Y > 0.999f) up++;
                if (n.Y < -0.999f) down++;
            }
            return (up, down, m.triangles.Length / 3);
        }
        var whole = Count(build, Faces.None);
        // The complete solid is checked first, because the expected numbers below are subtracted
        // from its total.
        Assert.True((whole.up, whole.down) == (perFace, perFace), $"{name}: {whole.up} up, {whole.down} down");
        // The total must fall by exactly one face, which shows that the sides were left alone. A
        // plain box goes from 12 triangles to 10, with 2 up and 0 down.
        Assert.Equal((perFace, 0, whole.total - perFace), Count(build, Faces.Bottom));
        Assert.Equal((0, perFace, whole.total - perFace), Count(build, Faces.Top));
        Assert.Equal((0, 0, whole.total - 2 * perFace), Count(build, Faces.Top | Faces.Bottom));
    }

    [Fact]
    public void A_part_omits_what_its_content_names_and_logs_a_face_it_cannot()
    {
        using var world = new World();
        Log.ClearRecent();
        var table = new MaterialTable(null, new Dictionary<string, Material>(), "omit.json");
        var node = new NodeDef { name = "N", parts = { new PartDef { shape = "box", omit = new() { "bottom", "side" }, mat = "$x" } } };
        var mesh = new ModelBuilder(table, "omit.json").Build(node, null).GetComponent<MeshRenderer>()!.mesh!;
        // The unknown "side" is only logged and does not stop "bottom" from taking effect, so 12
        // triangles become 10.
        Assert.Equal(10, mesh.triangles.Length / 3);
        Assert.DoesNotContain(mesh.normals, n => n.Y < -0.5f);
        // Messages number the parts from one, not from zero.
        Assert.True(Log.Contains("omit.json: node \"N\" part 1: cannot omit \"side\""), string.Join("\n", Log.Recent));
    }

    [Fact]
    public void Triangles_wholly_under_a_hiding_floor_are_left_out_of_upright_nodes_only()
    {
        using var world = new World();
        var table = new MaterialTable(null, new Dictionary<string, Material>(), "floor.json");
        // The three boxes stand apart along x, so the bounds of the merged mesh can tell which of
        // them is gone. A null rotation makes the node upright.
        NodeDef Node(float[]? rot) => new()
        {
            name = "N",
            pos = new[] { 0f, 1f, 0f },
            rot = rot,
            parts =
            {
                new PartDef { shape = "box", pos = new[] { 0f, -3f, 0f }, mat = "$a" },  // wholly under
                new PartDef { shape = "box", pos = new[] { 3f, -1f, 0f }, mat = "$a" },  // through the floor
                new PartDef { shape = "box", pos = new[] { 6f, 1f, 0f }, mat = "$a" },   // above
            },
        };
        // The floor at y = -0.5 in the parent's frame is -1.5 in the node's.
        var cut = new ModelBuilder(table, "floor.json").Build(Node(null), null, -0.5f).GetComponent<MeshRenderer>()!.mesh!;
        // Two boxes of 12 remain. The smallest x being above 2 shows that the missing one is the
        // box at x = 0.
        Assert.Equal(24, cut.triangles.Length / 3);
        Assert.True(cut.bounds.Min.X > 2f && cut.bounds.Min.Y < -1.4f, "the box through the floor stays whole");
        var tilted = new ModelBuilder(table, "floor.json").Build(Node(new[] { 10f, 0f, 0f }), null, -0.5f).GetComponent<MeshRenderer>()!.mesh!;
        // In a tilted node the floor no longer lies at one height of the node's own frame, so
        // nothing is cut and all three boxes stay.
        Assert.Equal(36, tilted.triangles.Length / 3);
    }

    [Fact]
    public void Faces_turned_away_from_every_camera_place_that_could_see_them_are_left_out()
    {
        using var world = new World();
        var table = new MaterialTable(null, new Dictionary<string, Material>(), "seen.json");
        // Unit boxes ahead of cameras that stand behind (z from -20 to 0) and above (y 2 to 4), x from -1 to 1.
        var places = new CameraPlaces(new Vector3(-1f, 2f, -20f), new Vector3(1f, 4f, 0f));
        var node = new NodeDef
        {
            name = "N",
            pos = new[] { 0f, 0f, 5f },
            parts = { new PartDef { shape = "box", pos = new[] { 4f, 0f, 0f }, mat = "$a", mirrorX = true } },
            children =
            {
                // Turned half round: its own +z faces the cameras.
                new NodeDef { name = "Turned", pos = new[] { 0f, 0f, 3f }, rot = new[] { 0f, 180f, 0f }, parts = { new PartDef { shape = "box", mat = "$a" } } },
                // Behind every camera: nothing of it can be seen.
                new NodeDef { name = "Behind", pos = new[] { 0f, 0f, -30f }, parts = { new PartDef { shape = "box", mat = "$a" } } },
            },
        };
        // The node has no parent, so its own position counts in the world: the mirrored boxes
        // stand at z = 5, "Turned" at z = 8 and "Behind" at z = -25.
        var root = new ModelBuilder(table, "seen.json").Build(node, null, places);
        var boxes = root.GetComponent<MeshRenderer>()!.mesh!;
        var turned = root.transform.Find("Turned")!.gameObject.GetComponent<MeshRenderer>()!.mesh!;
        var frame = root.transform.localToWorldMatrix;
        var turnedFrame = root.transform.Find("Turned")!.localToWorldMatrix;
        // Names the directions in which a mesh's triangles face after moving them into the given
        // frame. They are worked out from the order of the corners and not from the stored
        // normals, so a turned node is judged by how it stands in the world. What matches no other
        // test counts as -z.
        string[] Facing(Mesh m, Matrix4x4 toFrame) => Enumerable.Range(0, m.triangles.Length / 3).Select(i =>
        {
            var v = m.vertices; var t = m.triangles;
            var a = Vector3.Transform(v[t[3 * i]], toFrame); var b = Vector3.Transform(v[t[3 * i + 1]], toFrame); var c = Vector3.Transform(v[t[3 * i + 2]], toFrame);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            return n.X > 0.9f ? "+x" : n.X < -0.9f ? "-x" : n.Y > 0.9f ? "+y" : n.Y < -0.9f ? "-y" : n.Z > 0.9f ? "+z" : "-z";
        }).Distinct().Order().ToArray();
        // Kept: the faces toward the cameras (-z), the tops, and the sides a camera place is in front of (the
        // boxes at x = ±4 show only their inner sides). Left out: backs, bottoms, outer sides.
        Assert.Equal(12, boxes.triangles.Length / 3);
        // Both x directions appear because the mesh holds both boxes: the one at x = 4 keeps its
        // -x side and the one at x = -4 its +x side.
        Assert.Equal(new[] { "+x", "+y", "-x", "-z" }.Order(), Facing(boxes, frame));
        // This box reaches only from x = -0.5 to 0.5, while a camera may stand as far out as 1 on
        // either side, so it keeps both sides.
        Assert.Equal(new[] { "+x", "+y", "-x", "-z" }.Order(), Facing(turned, turnedFrame));
        // Its top and +z side are turned toward the camera places, yet they go as well, because
        // the whole box lies behind the rearmost camera at z = -20. The node's object remains, but
        // without a renderer.
        Assert.Null(root.transform.Find("Behind")!.gameObject.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void Faces_wholly_inside_a_closed_opaque_solid_of_the_node_are_left_out()
    {
        using var world = new World();
        var table = new MaterialTable(new Dictionary<string, JsonElement>
        {
            ["glass"] = JsonDocument.Parse("\"#FFFFFF80\"").RootElement.Clone(),
        }, new Dictionary<string, Material>(), "inside.json");
        // Builds the parts as one node and returns only the mesh of the "$inner" material, so the
        // counts below leave out the surrounding solid. First throws when there is no such mesh,
        // which is why the wholly hidden box is tested separately.
        Mesh Built(params PartDef[] parts)
        {
            var node = new NodeDef { name = "N" };
            node.parts.AddRange(parts);
            return new ModelBuilder(table, "inside.json").Build(node, null).GetComponentsInChildren<MeshRenderer>(true).First(r => r.mesh!.name == "N.$inner").mesh!;
        }
        // Its corners lie about 0.43 from the centre, well inside a sphere of radius 1.
        var small = new PartDef { shape = "box", size = new[] { 0.5f, 0.5f, 0.5f }, mat = "$inner" };
        // Spans x from 0.65 to 1.15. The corners of its -x face are about 0.74 from the centre and
        // so inside the sphere, while each other face has corners outside.
        var poking = new PartDef { shape = "box", size = new[] { 0.5f, 0.5f, 0.5f }, pos = new[] { 0.9f, 0f, 0f }, mat = "$inner" };
        // Wholly inside a sphere of another material: gone; poking out of it: only its faces inside go.
        var sphere = new PartDef { shape = "sphere", radius = 1f, segments = 16, rings = 12, mat = "$outer" };
        // Looks for the child object that would hold the second material; none is made when no
        // triangle of it is left.
        Assert.Null(new ModelBuilder(table, "inside.json").Build(new NodeDef { name = "N", parts = { sphere, small } }, null).transform.Find("N_inner"));
        var poke = Built(sphere, poking);
        Assert.Equal(10, poke.triangles.Length / 3);   // its inner face (-x) lies inside the sphere
        // A see-through, open or non-convex part hides nothing.
        Assert.Equal(12, Built(new PartDef { shape = "sphere", radius = 1f, mat = "glass" }, small).triangles.Length / 3);
        // Without its top the outer box is open, and the small box can be seen from above.
        Assert.Equal(12, Built(new PartDef { shape = "box", size = new[] { 2f, 2f, 2f }, omit = new() { "top" }, mat = "$outer" }, small).triangles.Length / 3);
        // The hole of radius 0.1 runs through the small box, which reaches 0.25 from the centre,
        // so lying within the tube's outer surface does not mean being covered.
        Assert.Equal(12, Built(new PartDef { shape = "tube", radius = 1f, innerRadius = 0.1f, height = 2f, mat = "$outer" }, small).triangles.Length / 3);
    }

    [Fact]
    public void Bad_parts_and_names_are_logged_and_skipped()
    {
        using var world = new World();
        Log.ClearRecent();
        var table = new MaterialTable(null, new Dictionary<string, Material>(), "broken.json");
        var node = new NodeDef
        {
            name = "N",
            pos = new[] { 1f, 2f },
            parts =
            {
                new PartDef { shape = "teapot", mat = "x" },
                new PartDef { shape = "box", mat = "nowhere" },
            },
        };
        // Neither fault stops the build: the unknown shape is dropped, while the part with the
        // unknown material is still drawn.
        var go = new ModelBuilder(table, "broken.json").Build(node, null);
        Assert.True(Log.Contains("broken.json: node \"N\" part 1: unknown shape \"teapot\"; skipped"));
        Assert.True(Log.Contains("broken.json: no material \"nowhere\"; drawing it grey"));
        Assert.True(Log.Contains("broken.json: node \"N\" pos: expected three numbers, found 2"));
        // A position with the wrong count is refused as a whole: the result is (0, 0, 0) and not
        // (1, 2, 0).
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
        Assert.Single(go.GetComponentsInChildren<MeshRenderer>());
        // Text that is not a colour gives back the default passed in, and the last argument
        // becomes the place named in the log.
        Assert.Equal(Colour.White, ContentFile.ColourOf("#12", Colour.White, "c"));
        Assert.True(Log.Contains("c: \"#12\" is not a colour"));
    }

    [Fact]
    public void The_shipped_scene_builds_without_a_content_complaint()
    {
        using var g = new GameFixture().Started();
        // Messages about content carry the path of their file, so the folder names are enough to
        // find them.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("arena/", StringComparison.Ordinal) || l.Contains("characters/", StringComparison.Ordinal));
        // The platform sides follow the palette's base colour, a shade darker.
        var shade = g.World.Roots.Select(r => r.GetComponent<MaterialShade>()).First(s => s != null)!;
        // The channels differ, so a mix-up between them would show. With a factor of 0.8, for
        // instance, the target would get 0.8 in red and 0.16 in blue.
        shade.source!.colour = new Colour(1f, 0.5f, 0.2f);
        // The new colour is compared after a step of the world, in which the shade passes it on to
        // the target.
        g.World.Step();
        Assert.Equal(shade.source.colour.R * shade.factor, shade.target!.colour.R, 4);
        Assert.Equal(shade.source.colour.B * shade.factor, shade.target.colour.B, 4);
    }

    [Fact]
    public void Missing_and_broken_arena_files_log_a_line_and_leave_a_playable_stand_in()
    {
        // The random name keeps test runs that overlap from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "loopvault-arena-" + Guid.NewGuid().ToString("N"));
        var arena = Directory.CreateDirectory(Path.Combine(root, "arena")).FullName;
        // Three kinds of damage are set up: this file breaks off in the middle, the next is valid
        // JSON with too few rocks, and rewards.json is not written at all.
        File.WriteAllText(Path.Combine(arena, "bases.json"), "{ \"count\": 3, \"platform\": ");
        File.WriteAllText(Path.Combine(arena, "rocks.json"), "{ \"small\": [] }");
        var before = ContentPaths.Root;
        try
        {
            // Must come before ArenaContent.Build, which then finds its files under the temporary
            // folder.
            ContentPaths.Root = root;
            using var world = new World();
            Log.ClearRecent();
            var templates = new GameObject("Templates");
            templates.SetActive(false);
            var manager = ArenaContent.Build(world, templates.transform);
            Assert.True(Log.Contains("arena/bases.json: not valid"));
            Assert.True(Log.Contains("arena/rewards.json: cannot be read"));
            Assert.True(Log.Contains("arena/rocks.json: 0 small rocks are fewer than the 5"));
            Assert.Equal(5, manager.BaseArray.Length);
            Assert.All(manager.BaseArray, b =>
            {
                Assert.NotNull(b.TankPos);
                Assert.NotNull(b.StackPos);
                Assert.NotNull(b.MiddlePos);
                Assert.NotNull(b.StaticCollider!.gameObject.GetComponent<BoxCollider>());
                Assert.NotNull(b.HitText);
            });
            Assert.Equal("Gem", manager.GemTemplate!.tag);
            Assert.Equal("TreasureBox", manager.ChestTemplate!.tag);
            Assert.NotNull(manager.ChestTemplate.GetComponent<Gem>()!.DoorSkeleton);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests would look for content in a
            // deleted folder. The world has been disposed by then, because its scope ends with the
            // try block.
            ContentPaths.Root = before;
            Directory.Delete(root, true);
        }
    }
}
