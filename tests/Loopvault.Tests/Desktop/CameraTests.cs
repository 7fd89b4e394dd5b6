/*
 * Checks the engine's rendering maths and bookkeeping without opening a window: camera projection,
 * the main camera and light, the list of renderers, the winding of primitive meshes, and fog. Game
 * objects join the running World, so tests that make them open a World first. Camera.ScreenSize
 * and RenderSettings are static, and the tests that change them restore them in finally.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Tests.Desktop;

public class CameraTests
{
    /// <summary>
    /// Needs a running World, because the new object is given none explicitly. The orthographic
    /// size is set in both modes, though it matters just for the orthographic one.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var go = new GameObject("cam");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var c = go.AddComponent<Camera>();
        c.orthographic = orthographic;
        c.orthographicSize = 4f;
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_agrees_with_viewport_conversion_and_keeps_plus_x_on_the_right(bool orthographic)
    {
        using var world = new World();
        var saved = Camera.ScreenSize;
        Camera.ScreenSize = new Vector2(540, 960);
        try
        {
            var cam = MakeCamera(new Vector3(1, 2, -6), new Vector3(10, 25, 0), orthographic);
            foreach (var p in new[] { new Vector3(1, 2, 4), new Vector3(3, 0, 2), new Vector3(-2, 3, 8), new Vector3(0, -1, 20) })
            {
                // System.Numerics multiplies row vectors from the left, so the view matrix comes
                // first and the projection second.
                var clip = Vector4.Transform(new Vector4(p, 1), cam.ViewMatrix * cam.ProjectionMatrix);
                // Dividing by W gives the perspective its foreshortening; in an orthographic
                // projection W is 1 and the division changes nothing.
                var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
                var vp = cam.WorldToViewportPoint(p);
                // Maps -1 … 1 to the viewport's 0 … 1: an NDC value of 0 is the middle, 0.5.
                Assert.Equal(vp.X, ndc.X * 0.5f + 0.5f, 3);
                Assert.Equal(vp.Y, ndc.Y * 0.5f + 0.5f, 3);
                Assert.InRange(ndc.Z, -1f, 1f);
                // The screen point has to carry depth as well as X and Y, or the way back could
                // not tell points along one ray apart.
                var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
                Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
            }
            // The camera's right is the screen's right; its up the screen's up.
            var c = cam.transform.position + cam.transform.forward * 5;
            Assert.True(cam.WorldToViewportPoint(c + cam.transform.right).X > 0.5f);
            Assert.True(cam.WorldToViewportPoint(c + cam.transform.up).Y > 0.5f);
        }
        finally { Camera.ScreenSize = saved; }
    }

    [Fact]
    public void Positive_yaw_turns_the_view_from_plus_z_toward_plus_x()
    {
        using var world = new World();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 30, 0));
        // At 30 degrees this is about (5, 0, 8.66), ten units along the turned view. It must
        // therefore appear at the middle, with a depth of 10.
        var ahead = new Vector3(MathF.Sin(30 * Euler.Deg2Rad), 0, MathF.Cos(30 * Euler.Deg2Rad)) * 10;
        var v = cam.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(10f, v.Z, 3);
    }

    [Fact]
    public void Main_camera_and_light_belong_to_the_running_world()
    {
        // The first world is closed with its camera and light still in it, to show that neither
        // carries over into the next.
        using (var old = new World())
        {
            MakeCamera(Vector3.Zero, Vector3.Zero);
            new GameObject("sun").AddComponent<DirectionalLight>();
            Assert.NotNull(Camera.main);
            Assert.NotNull(DirectionalLight.Main);
        }
        using var world = new World();
        Assert.Null(Camera.main);
        Assert.Null(DirectionalLight.Main);

        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        // A later camera does not take over while the first is active; it becomes main once the
        // first is switched off.
        var second = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        Assert.Same(second, Camera.main);
        GameObject.Destroy(second.gameObject);
        // The step lets the destruction take effect before the check.
        world.Step();
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Render_list_follows_enable_disable_destroy_and_copies()
    {
        using var world = new World();
        // Fetched once, before there is a renderer, so the checks below also show that this same
        // list is kept up to date.
        var list = RenderList.For(world);
        var go = new GameObject("r");
        var r = go.AddComponent<MeshRenderer>();
        Assert.Equal(new[] { r }, list.Renderers);
        r.enabled = false;
        Assert.Empty(list.Renderers);
        r.enabled = true;
        var parent = new GameObject("p");
        go.transform.SetParent(parent.transform);
        // The renderer itself stays enabled; an inactive parent is enough to take it off the list.
        parent.SetActive(false);
        Assert.Empty(list.Renderers);
        parent.SetActive(true);
        var copy = GameObject.Instantiate(go);
        Assert.Equal(2, list.Renderers.Count);
        Assert.Contains(copy.GetComponent<MeshRenderer>(), list.Renderers);
        // Takes the original with it as a child. The copy is not under this parent, so it must be
        // the one left.
        GameObject.Destroy(parent);
        world.Step();
        Assert.Equal(new[] { copy.GetComponent<MeshRenderer>()! }, list.Renderers);
    }

    [Fact]
    public void Primitive_triangles_face_outwards()
    {
        foreach (var mesh in new[] { Primitives.Box(new Vector3(1, 2, 3)), Primitives.Cylinder(1, 2, 7), Primitives.Plane(2, 2) })
        {
            var v = mesh.vertices; var t = mesh.triangles;
            Assert.Equal(v.Length, mesh.normals.Length);
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
                // The cross product points to the side from which a, b, c run counter-clockwise;
                // swapping two indices would turn it round and fail the checks.
                var n = Vector3.Cross(b - a, c - a);
                var outward = (a + b + c) / 3 - mesh.bounds.Center;
                // A plane is flat, so the line from its centre to a triangle's middle lies within
                // it and its dot product with the normal would be 0. Up is used instead.
                if (mesh.name == "Plane") outward = Vector3.UnitY;
                Assert.True(Vector3.Dot(n, outward) > 0, $"{mesh.name} triangle {i / 3} faces inwards");
                Assert.True(Vector3.Dot(n, mesh.normals[t[i]]) > 0, $"{mesh.name} triangle {i / 3} disagrees with its normal");
            }
        }
    }

    [Fact]
    public void Fog_amount_is_linear_between_start_and_end()
    {
        try
        {
            // Over this range a distance of 20 gives (20 - 10) / (30 - 10) = 0.5, while 5 and 31
            // lie outside it and are held at 0 and 1.
            RenderSettings.fogStart = 10; RenderSettings.fogEnd = 30;
            Assert.Equal(0f, RenderSettings.FogAmount(5));
            Assert.Equal(0.5f, RenderSettings.FogAmount(20), 5);
            Assert.Equal(1f, RenderSettings.FogAmount(31));
            // At 100 the amount would be 1 by distance, so the 0 comes from the switch alone.
            RenderSettings.fog = false;
            Assert.Equal(0f, RenderSettings.FogAmount(100));
        }
        finally { RenderSettings.Reset(); }
    }
}
