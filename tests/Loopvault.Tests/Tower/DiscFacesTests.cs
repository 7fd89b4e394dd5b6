using System.Numerics;
using Loopvault.Content;
using Loopvault.Engine.Rendering;
using Loopvault.Tests.Core;
using Loopvault.Tower;

namespace Loopvault.Tests.Tower;

/// <summary>The disc copies without the faces turned away from the camera: the same picture in fewer triangles.</summary>
public class DiscFacesTests
{
    private static DiscShapes Shipped() =>
        DiscShapes.FromText(File.ReadAllText(Path.Combine(ContentPaths.Root, "tower", "shapes.json")) + "    ", "shapes under test");

    private static (Vector3 a, Vector3 b, Vector3 c) Corners(Mesh m, int i) =>
        (m.vertices[m.triangles[3 * i]], m.vertices[m.triangles[3 * i + 1]], m.vertices[m.triangles[3 * i + 2]]);

    // The triangles of a mesh whose front faces the eye, as their corners (a copy's triangles are the whole's own).
    private static HashSet<(Vector3, Vector3, Vector3)> FrontFaces(Mesh m, Vector3 eye)
    {
        var front = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < m.triangles.Length / 3; i++)
        {
            var (a, b, c) = Corners(m, i);
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, eye - a) > 1e-6f * n.Length()) front.Add((a, b, c));
        }
        return front;
    }

    private static HashSet<(Vector3, Vector3, Vector3)> All(Mesh m) =>
        Enumerable.Range(0, m.triangles.Length / 3).Select(i => Corners(m, i)).ToHashSet();

    [Fact]
    public void Every_face_in_front_of_the_eye_is_kept_wherever_the_eye_stands()
    {
        var shapes = Shipped();
        // Below, level with the bottom, the middle and the top, and above; on the axis, near it, just
        // either side of the nearest distance for the copies by direction, and far; all round, sector edges included.
        float[] heights = { -6f, 0f, 0.01f, 0.25f, 0.49f, 0.5f, 0.51f, 7f };
        float[] distances = { 0f, 0.5f, DiscFaces.NearestAside - 0.01f, DiscFaces.NearestAside, 6f, 40f };
        var angles = Enumerable.Range(0, 48).Select(k => k * 7.5f).Concat(new[] { 44.99f, 45.01f, 359.99f });
        foreach (var whole in shapes.Meshes)
        {
            var faces = DiscFaces.For(whole);
            foreach (float y in heights)
                foreach (float d in distances)
                    foreach (float deg in angles)
                    {
                        float rad = deg * MathF.PI / 180f;
                        var eye = new Vector3(d * MathF.Cos(rad), y, d * MathF.Sin(rad));
                        var copy = faces.Facing(eye);
                        var kept = All(copy);
                        var missing = FrontFaces(whole, eye).Where(t => !kept.Contains(t)).ToList();
                        Assert.True(missing.Count == 0, $"{whole.name} from {eye}: {missing.Count} faces in front are left out");
                        Assert.Same(whole.lowDetail, copy.lowDetail);
                    }
        }
    }

    [Fact]
    public void A_disc_seen_from_play_distance_draws_little_more_than_its_front_half_and_a_plain_one_loses_its_far_cap()
    {
        var shapes = Shipped();
        var eyes = new[] { new Vector3(0.3f, 4f, -9f), new Vector3(-7f, -2f, 6f), new Vector3(5f, 3f, 5f) };
        foreach (var type in new[] { StackElementType.Strawberry, StackElementType.RoundRing, StackElementType.Gear, StackElementType.Leaf })
        {
            var whole = shapes.Meshes[(int)type];
            var faces = DiscFaces.For(whole);
            foreach (var eye in eyes)
            {
                int drawn = faces.Facing(eye).triangles.Length / 3, front = FrontFaces(whole, eye).Count, all = whole.triangles.Length / 3;
                Assert.True(drawn <= front + (all - front) * 0.35, $"{type} from {eye}: {drawn} drawn of {all}, {front} in front");
            }
        }
        // Few walls: one copy for every direction on each side of the middle, without the cap on the far side.
        var plain = shapes.Meshes[(int)StackElementType.DiamondRing];
        var plainFaces = DiscFaces.For(plain);
        Assert.Same(plainFaces.Facing(eyes[0]), plainFaces.Facing(eyes[2]));
        Assert.NotSame(plainFaces.Facing(eyes[0]), plainFaces.Facing(eyes[1]));
        int caps = Enumerable.Range(0, plain.triangles.Length / 3).Count(i => MathF.Abs(plain.normals[plain.triangles[3 * i]].Y) > 0.99f);
        Assert.Equal(plain.triangles.Length / 3 - caps / 2, plainFaces.Facing(eyes[0]).triangles.Length / 3);
    }

    [Fact]
    public void In_play_every_disc_draws_all_its_faces_the_camera_can_see()
    {
        using var g = new GameFixture().Started();
        var stack = StackManager.instance!;
        var camera = RenderList.For(g.World).Cameras[0];
        // Checked as it rises and spins, once it stands, and after hits as the removed discs shrink away.
        for (int step = 0; step < 200; step++)
        {
            g.World.Step();
            if (step % 25 == 24 && stack.stackList.Count > 2 && stack.isStackOut) stack.RemoveLast();
            if (step % 10 != 0) continue;
            foreach (var disc in stack.stackList)
            {
                var child = disc.GetComponent<StackElement>()!.CurrentActiveChild!;
                var r = child.GetComponent<MeshRenderer>()!;
                var faces = DiscFaces.Of(r.mesh!);
                Assert.NotNull(faces);
                var eye = child.transform.InverseTransformPoint(camera.transform.position);
                var kept = All(r.mesh!);
                Assert.All(FrontFaces(faces!.Whole, eye), t => Assert.Contains(t, kept));
                Assert.True(r.mesh!.triangles.Length < faces.Whole.triangles.Length, $"step {step}: {disc.name} draws the whole disc");
                Assert.Same(faces.Facing(eye), r.mesh);
            }
        }
        Assert.True(stack.isStackOut);
    }
}
