using System.Numerics;
using Loopvault.Desktop;
using Loopvault.Engine;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Raylib_cs;
using EngineCamera = Loopvault.Engine.Rendering.Camera;
using EngineMaterial = Loopvault.Engine.Rendering.Material;
using EngineMesh = Loopvault.Engine.Rendering.Mesh;

namespace Loopvault.Tests.Desktop;

/// <summary>One square window for the class: a 9:16 picture letterboxed inside it.</summary>
public sealed class RenderWindow : IDisposable
{
    public const int Size = 400;
    internal FramePainter? Painter { get; }

    public RenderWindow()
    {
        if (WindowTestEnvironment.SkipReason != null) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        WindowOpening.Open(Size, Size, "Loopvault render test");
        if (Raylib.IsWindowReady()) Painter = new FramePainter();
    }

    /// <summary>Draws one frame of <paramref name="world"/> and returns the whole window's pixels (top-left origin).</summary>
    internal Color[,] Render(World world, out Viewport viewport)
    {
        Assert.True(Painter != null, "the window could not be opened (no display or no OpenGL)");
        viewport = Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var saved = EngineCamera.ScreenSize;
        Raylib.BeginDrawing();
        Painter!.Paint(world, viewport, Raylib.GetRenderHeight());
        var image = FramePainter.Capture(new Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Raylib.EndDrawing();
        EngineCamera.ScreenSize = saved;
        var pixels = new Color[image.Width, image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++) pixels[x, y] = Raylib.GetImageColor(image, x, y);
        Raylib.UnloadImage(image);
        return pixels;
    }

    public void Dispose()
    {
        Painter?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

public class WindowRenderTests : IClassFixture<RenderWindow>
{
    private readonly RenderWindow _window;
    public WindowRenderTests(RenderWindow window) { _window = window; }

    private static readonly Colour Background = new(0.2f, 0.3f, 0.5f);
    private static readonly Colour FogColour = new(0.9f, 0.5f, 0.9f);

    private static (GameObject go, MeshRenderer r) Cube(Vector3 at, float size, Colour colour, bool unlit = false)
    {
        var go = new GameObject("cube");
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(Vector3.One * size);
        r.material = new EngineMaterial("m", colour) { unlit = unlit };
        return (go, r);
    }

    private static void Stage(out EngineCamera camera)
    {
        RenderSettings.ambient = new Colour(0.25f, 0.25f, 0.25f);
        RenderSettings.fog = true;
        RenderSettings.fogStart = 10f;
        RenderSettings.fogEnd = 40f;
        RenderSettings.fogColour = FogColour;
        var cam = new GameObject("camera");
        camera = cam.AddComponent<EngineCamera>();
        camera.backgroundColour = Background;
        camera.fieldOfView = 60f;
        var sun = new GameObject("sun");
        // Travels along (0, −0.866, 0.5): a face looking at the camera (−z) gets half the light.
        sun.transform.eulerAngles = new Vector3(60f, 0f, 0f);
        sun.AddComponent<DirectionalLight>().colour = new Colour(0.5f, 0.5f, 0.5f);
    }

    /// <summary>The window pixel showing world point <paramref name="p"/>.</summary>
    private static (int x, int y) PixelOf(EngineCamera cam, Viewport vp, Vector3 p)
    {
        var saved = EngineCamera.ScreenSize;
        EngineCamera.ScreenSize = vp.Size;
        var s = cam.WorldToScreenPoint(p);
        EngineCamera.ScreenSize = saved;
        return (vp.X + (int)s.X, vp.Y + vp.Height - 1 - (int)s.Y);
    }

    private static void AssertColour(Colour expected, Color actual, string what, int tolerance = 3)
    {
        int er = (int)MathF.Round(expected.R * 255), eg = (int)MathF.Round(expected.G * 255), eb = (int)MathF.Round(expected.B * 255);
        bool ok = Math.Abs(er - actual.R) <= tolerance && Math.Abs(eg - actual.G) <= tolerance && Math.Abs(eb - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected ({er}, {eg}, {eb}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    private static Colour Scale(Colour c, float k) => new(c.R * k, c.G * k, c.B * k);

    [WindowFact]
    public void Lit_unlit_fogged_and_see_through_surfaces_get_their_colours()
    {
        using var world = new World();
        try
        {
            Stage(out var cam);
            var litColour = new Colour(0.8f, 0.3f, 0.2f);
            var lit = Cube(new Vector3(0.9f, 0.9f, 6f), 1f, litColour);
            var unlitColour = new Colour(0.1f, 0.7f, 0.3f);
            Cube(new Vector3(-0.9f, -0.9f, 6f), 1f, unlitColour, unlit: true);
            // Smooth shading takes the mesh normals: all pointing up here, so the front face is lit as a top.
            var smooth = Cube(new Vector3(-0.9f, 0.9f, 6f), 1f, litColour);
            smooth.r.material!.flatShading = false;
            smooth.r.mesh!.normals = Enumerable.Repeat(Vector3.UnitY, smooth.r.mesh.vertexCount).ToArray();
            Cube(new Vector3(0f, 20f, 60f), 8f, new Colour(0.1f, 0.9f, 0.1f));                  // past the fog's end
            var halfway = Cube(new Vector3(3f, -3f, 20f), 2f, Colour.White, unlit: true);     // inside the fog band
            // Registered before the surface behind it: it must still be drawn after it.
            Cube(new Vector3(0f, -1.5625f, 5f), 0.5f, new Colour(1f, 0f, 0f, 0.5f), unlit: true);
            var behindColour = new Colour(0.2f, 0.2f, 1f);
            Cube(new Vector3(0f, -2.5f, 8f), 1f, behindColour, unlit: true);

            var px = _window.Render(world, out var vp);

            var (lx, ly) = PixelOf(cam, vp, new Vector3(0.9f, 0.9f, 5.5f));
            Assert.True(lx > vp.X + vp.Width / 2 && ly < vp.Y + vp.Height / 2, "a cube at +x, +y shows right of and above the centre");
            AssertColour(Scale(litColour, 0.25f + 0.5f * 0.5f), px[lx, ly], "lit front face");
            // Seen from below, its bottom faces away from the light: ambient only.
            var (tx, ty) = PixelOf(cam, vp, new Vector3(0.9f, 0.4f, 6f));
            AssertColour(Scale(litColour, 0.25f), px[tx, ty], "bottom face in shade");

            var (ux, uy) = PixelOf(cam, vp, new Vector3(-0.9f, -0.9f, 5.5f));
            AssertColour(unlitColour, px[ux, uy], "unlit face");
            var (sx, sy) = PixelOf(cam, vp, new Vector3(-0.9f, 0.9f, 5.5f));
            AssertColour(Scale(litColour, 0.25f + 0.5f * 0.866f), px[sx, sy], "smooth-shaded face");

            var (fx, fy) = PixelOf(cam, vp, new Vector3(0f, 20f, 56f));
            AssertColour(FogColour, px[fx, fy], "surface beyond the fog end");
            var hp = new Vector3(3f, -3f, 19f);
            var (hx, hy) = PixelOf(cam, vp, hp);
            AssertColour(Colour.Lerp(Colour.White, FogColour, RenderSettings.FogAmount(hp.Length())), px[hx, hy], "surface inside the fog band");

            var (gx, gy) = PixelOf(cam, vp, new Vector3(0f, -1.5625f, 4.75f));
            AssertColour(Colour.Lerp(behindColour, new Colour(1f, 0f, 0f), 0.5f), px[gx, gy], "half see-through face over another");

            AssertColour(Background, px[vp.X + 4, vp.Y + 4], "empty sky");
            AssertColour(Colour.Black, px[vp.X / 2, RenderWindow.Size / 2], "letterbox bar");
            AssertColour(Colour.Black, px[RenderWindow.Size - 1 - vp.X / 2, RenderWindow.Size / 2], "letterbox bar");

            // A shared material recolours every renderer that holds it; a hidden renderer leaves the sky.
            lit.r.material!.colour = new Colour(0.2f, 0.2f, 0.8f);
            halfway.go.SetActive(false);
            px = _window.Render(world, out vp);
            AssertColour(Scale(lit.r.material.colour, 0.5f), px[lx, ly], "recoloured face");
            AssertColour(Background, px[hx, hy], "hidden cube");
        }
        finally { RenderSettings.Reset(); }
    }

    [WindowFact]
    public void Smooth_meshes_with_corners_of_their_own_share_the_equal_ones_and_look_the_same()
    {
        using var world = new World();
        var meshes = _window.Painter!.Scene.Meshes;
        try
        {
            Stage(out _);
            // Faces with normals of their own on corners of their own (as a model's boxes come), one mirrored:
            // corners shared across an edge where the normals differ show as a smooth blend.
            var shapes = new List<MeshRenderer>();
            for (int i = 0; i < 4; i++)
            {
                var (go, r) = Cube(new Vector3(-1f + (i % 2) * 2f, i < 2 ? 1.2f : -1.2f, 6f + i), 1f, new Colour(0.9f, 0.6f - i * 0.1f, 0.3f));
                r.mesh = Unshared(i % 2 == 0 ? Primitives.Cylinder(0.6f, 1.2f, 9) : Primitives.Box(new Vector3(1f, 0.7f, 1.3f)));
                r.material!.flatShading = false;
                go.transform.eulerAngles = new Vector3(25f + 20f * i, 35f * i, 10f);
                if (i == 3) go.transform.localScale = new Vector3(-1f, 1f, 1.4f);
                shapes.Add(r);
            }

            var welded = _window.Render(world, out _);
            long weldedVertices = _window.Painter.Scene.Vertices;
            meshes.WeldCorners = false;
            // New copies of the meshes, so they go up again as they are.
            foreach (var r in shapes) r.mesh = new EngineMesh { vertices = r.mesh!.vertices, normals = r.mesh.normals, triangles = r.mesh.triangles };
            var plain = _window.Render(world, out _);
            Assert.True(weldedVertices * 10 < _window.Painter.Scene.Vertices * 8, $"welded {weldedVertices} vertices against {_window.Painter.Scene.Vertices}");
            Assert.Equal(plain.Cast<Color>(), welded.Cast<Color>());
        }
        finally
        {
            meshes.WeldCorners = true;
            RenderSettings.Reset();
        }

        // Every triangle with three corners of its own, each with the face's normal.
        static EngineMesh Unshared(EngineMesh m)
        {
            var t = m.triangles;
            var v = new Vector3[t.Length];
            var n = new Vector3[t.Length];
            var own = new int[t.Length];
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
                var fn = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                (v[i], v[i + 1], v[i + 2]) = (a, b, c);
                n[i] = n[i + 1] = n[i + 2] = fn;
                (own[i], own[i + 1], own[i + 2]) = (i, i + 1, i + 2);
            }
            return new EngineMesh { vertices = v, normals = n, triangles = own };
        }
    }

    [WindowFact]
    public void Faceted_meshes_drawn_indexed_look_as_with_three_vertices_a_triangle()
    {
        using var world = new World();
        var meshes = _window.Painter!.Scene.Meshes;
        try
        {
            Stage(out _);
            RenderSettings.fogStart = 4f;
            RenderSettings.fogEnd = 14f;
            // Lit facets at many angles sharing corners with their neighbours, some inside the fog band,
            // one mirrored: a facet lit by a neighbour's normal shows as a patch of the wrong shade.
            var shapes = new List<MeshRenderer>();
            for (int i = 0; i < 6; i++)
            {
                var (go, r) = Cube(new Vector3(-1.6f + (i % 3) * 1.6f, i < 3 ? 1.2f : -1.2f, 6f + i), 1f, new Colour(0.9f, 0.6f - i * 0.08f, 0.3f));
                r.mesh = i % 2 == 0 ? Primitives.Cylinder(0.6f, 1.2f, 7 + i) : Primitives.Box(new Vector3(1f, 0.7f, 1.3f));
                go.transform.eulerAngles = new Vector3(25f + 20f * i, 35f * i, 10f);
                if (i == 4) go.transform.localScale = new Vector3(-1f, 1f, 1.4f);
                shapes.Add(r);
            }

            var indexed = _window.Render(world, out var vp);
            long indexedVertices = _window.Painter.Scene.Vertices;
            meshes.IndexFacets = false;
            // New copies of the meshes, so they go up again in the old form.
            foreach (var r in shapes) r.mesh = new EngineMesh { vertices = r.mesh!.vertices, triangles = r.mesh.triangles };
            var plain = _window.Render(world, out _);
            Assert.True(indexedVertices * 2 < _window.Painter.Scene.Vertices, $"indexed {indexedVertices} vertices against {_window.Painter.Scene.Vertices}");

            int differ = 0, lit = 0;
            for (int y = vp.Y; y < vp.Y + vp.Height; y++)
                for (int x = vp.X; x < vp.X + vp.Width; x++)
                {
                    Color a = indexed[x, y], b = plain[x, y];
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 1) differ++;
                    if (b.R != plain[vp.X + 2, vp.Y + 2].R) lit++;
                }
            Assert.True(lit > vp.Width * vp.Height / 20, "the shapes cover part of the picture");
            Assert.Equal(0, differ);
        }
        finally
        {
            meshes.IndexFacets = true;
            RenderSettings.Reset();
        }
    }

    [WindowFact]
    public void Turned_faces_under_stretched_mirrored_or_evenly_scaled_parents_are_lit_by_their_true_facing()
    {
        using var world = new World();
        try
        {
            Stage(out var cam);
            RenderSettings.fog = false;
            var colour = new Colour(0.9f, 0.8f, 0.7f);
            // A turned cube under a stretched parent is sheared: its faces' normals are not its edges'
            // turned directions. Under an evenly scaled or mirrored parent they are.
            var parents = new[] { new Vector3(3f, 1f, 1f), new Vector3(-1.5f, 1.5f, 1.5f), new Vector3(1f, 0.4f, 1f) };
            var at = new[] { new Vector3(-1.2f, 1.2f, 7f), new Vector3(1.2f, 1.2f, 7f), new Vector3(0f, -1.2f, 7f) };
            var cubes = new List<MeshRenderer>();
            for (int i = 0; i < 3; i++)
            {
                var parent = new GameObject("parent");
                parent.transform.position = at[i];
                parent.transform.localScale = parents[i];
                var (go, r) = Cube(Vector3.Zero, 0.5f, colour);
                go.transform.SetParent(parent.transform, false);
                go.transform.localEulerAngles = new Vector3(-20f, 30f, 40f);
                cubes.Add(r);
            }
            var px = _window.Render(world, out var vp);
            var toLight = -Vector3.Normalize(new Vector3(0f, -0.866f, 0.5f));
            for (int i = 0; i < 3; i++)
            {
                var m = cubes[i].transform.localToWorldMatrix;
                Assert.True(Matrix4x4.Invert(m, out var inv));
                // The inverse transpose turns normals right for any transform, mirrored ones too.
                foreach (var local in new[] { -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY })
                {
                    var normal = Vector3.Normalize(Vector3.TransformNormal(local, Matrix4x4.Transpose(inv)));
                    var centre = Vector3.Transform(local * 0.25f, m);
                    // Only faces turned well towards the camera, sampled at their centre.
                    if (Vector3.Dot(normal, Vector3.Normalize(-centre)) < 0.4f) continue;
                    var (x, y) = PixelOf(cam, vp, centre);
                    float light = 0.25f + 0.5f * MathF.Max(0f, Vector3.Dot(normal, toLight));
                    AssertColour(Scale(colour, light), px[x, y], $"cube {i}, face {local}");
                }
            }
        }
        finally { RenderSettings.Reset(); }
    }

    [WindowFact]
    public void Changed_meshes_are_uploaded_again_and_broken_ones_skipped()
    {
        using var world = new World();
        try
        {
            Stage(out var cam);
            RenderSettings.fog = false;
            var colour = new Colour(0.9f, 0.8f, 0.1f);
            var (_, r) = Cube(new Vector3(0f, 0f, 6f), 1f, colour, unlit: true);
            var broken = new EngineMesh { name = "broken", vertices = new Vector3[3], triangles = new[] { 0, 1, 7 } };
            var (_, b) = Cube(new Vector3(0f, 0f, 4f), 1f, Colour.Red, unlit: true);
            b.mesh = broken;

            var px = _window.Render(world, out var vp);
            var (cx, cy) = PixelOf(cam, vp, new Vector3(0f, 0f, 5.5f));
            var (ox, oy) = PixelOf(cam, vp, new Vector3(1.5f, 0f, 5.5f));
            AssertColour(colour, px[cx, cy], "cube");
            AssertColour(Background, px[ox, oy], "beside the cube");
            Assert.True(Log.Contains("mesh 'broken' is not drawn"));

            // Same sizes, moved right: updated in place.
            int uploads = _window.Painter!.Scene.Meshes.Uploads;
            r.mesh!.vertices = r.mesh.vertices.Select(v => v + new Vector3(1.5f, 0f, 0f)).ToArray();
            px = _window.Render(world, out vp);
            AssertColour(Background, px[cx, cy], "where the cube was");
            AssertColour(colour, px[ox, oy], "where it moved");
            Assert.Equal(uploads + 1, _window.Painter.Scene.Meshes.Uploads);

            // Different sizes: uploaded afresh.
            r.mesh = Primitives.Cylinder(0.5f, 1f, 9);
            px = _window.Render(world, out vp);
            AssertColour(colour, px[cx, cy], "cylinder in its place");
            AssertColour(Background, px[ox, oy], "old place");

            // Unchanged meshes are not uploaded again.
            uploads = _window.Painter.Scene.Meshes.Uploads;
            _window.Render(world, out _);
            Assert.Equal(uploads, _window.Painter.Scene.Meshes.Uploads);
        }
        finally { RenderSettings.Reset(); }
    }

    [WindowFact]
    public void Renderers_sharing_a_mesh_draw_in_one_call_each_in_its_own_colour_and_unseen_ones_not_at_all()
    {
        using var world = new World();
        try
        {
            Stage(out var cam);
            RenderSettings.fog = false;
            var mesh = Primitives.Box(Vector3.One);
            var colours = new[] { new Colour(0.9f, 0.1f, 0.1f), new Colour(0.1f, 0.8f, 0.2f), new Colour(0.2f, 0.3f, 0.9f) };
            // Far enough that each lies wholly in view (one reaching out of it would draw apart).
            var at = new[] { new Vector3(-1.5f, 0f, 8f), new Vector3(0f, 0f, 8f), new Vector3(1.5f, 0f, 8f) };
            for (int i = 0; i < 3; i++)
            {
                var (go, r) = Cube(at[i], 1f, colours[i], unlit: true);
                r.mesh = mesh;
                // A mirrored one must still show its front faces.
                if (i == 2) go.transform.localScale = new Vector3(-1f, 1f, 1f);
            }
            // Behind the camera, and past the far plane: never sent.
            Cube(new Vector3(0f, 0f, -6f), 1f, Colour.White, unlit: true).r.mesh = mesh;
            Cube(new Vector3(0f, 0f, 500f), 1f, Colour.White, unlit: true).r.mesh = mesh;

            var px = _window.Render(world, out var vp);
            for (int i = 0; i < 3; i++)
            {
                var (x, y) = PixelOf(cam, vp, at[i] - new Vector3(0f, 0f, 0.5f));
                AssertColour(colours[i], px[x, y], $"cube {i}");
            }
            var scene = _window.Painter!.Scene;
            Assert.Equal(3, scene.Drawn);
            Assert.Equal(2, scene.DrawCalls);   // the mirrored one draws apart, with its winding turned
            // Draws that name their first instance read the same stretches as re-pointed columns do.
            bool fromBase = scene.BaseInstances;
            scene.BaseInstances = !fromBase;
            var other = _window.Render(world, out _);
            scene.BaseInstances = fromBase;
            Assert.Equal(px.Cast<Color>(), other.Cast<Color>());
        }
        finally { RenderSettings.Reset(); }
    }

    /// <summary>A 24-sided opaque body whose top lies below the eye of <see cref="Stage"/>, hiding what lies under it.</summary>
    private static (Occluder body, MeshRenderer top) OccludingBody()
    {
        var (platform, top) = Cube(new Vector3(0f, -3f, 8f), 1f, new Colour(0.8f, 0.7f, 0.6f));
        top.mesh = Primitives.Cylinder(3f, 1f, 24);
        var body = platform.AddComponent<Occluder>();
        Assert.True(body.SetShape(Vector2.Zero, 24, new Vector2[] { new(-0.5f, 3f), new(0.5f, 3f) }));
        body.surfaces = new[] { top };
        return (body, top);
    }

    [WindowFact]
    public void What_a_body_and_a_sheet_hide_together_is_not_drawn_and_the_picture_stays_the_same()
    {
        using var world = new World();
        try
        {
            Stage(out var cam);
            RenderSettings.fog = false;
            // Over an opaque sheet.
            var (body, top) = OccludingBody();
            var sheetObject = new GameObject("sheet");
            sheetObject.transform.position = new Vector3(0f, -4.5f, 10f);
            // A rolling sea, lit by its swells' slopes: the part the body hides is left out of its one draw.
            var sheetSurface = sheetObject.AddComponent<MeshRenderer>();
            sheetSurface.mesh = Loopvault.Tower.TerrainMeshes.Grid(40f, 40f, 40, "sea");
            sheetSurface.material = new EngineMaterial("sea", new Colour(0.1f, 0.4f, 0.7f)) { flatShading = false };
            sheetSurface.castShadow = false;
            sheetSurface.waves = new MeshWaves { amplitude = 0.1f, wavenumber = 1.3f, phase = 0.4f };
            var sheet = sheetObject.AddComponent<Occluder>();
            sheet.SetSheet(new Vector2(-20f), new Vector2(20f), -0.1f, 0.1f);
            sheet.surfaces = new[] { sheetSurface };
            // Under the body; across the sheet under the body (its lower half hidden by the sheet); in front of the body.
            Cube(new Vector3(0f, -4.2f, 9f), 0.9f, new Colour(0.9f, 0.1f, 0.1f));
            Cube(new Vector3(0.5f, -4.5f, 9.5f), 1f, new Colour(0.1f, 0.9f, 0.1f));
            var besideAt = new Vector3(1.2f, -2.2f, 4.5f);
            var beside = new Colour(0.2f, 0.2f, 0.9f);
            Cube(besideAt, 0.8f, beside, unlit: true);

            var px = _window.Render(world, out var vp);
            var scene = _window.Painter!.Scene;
            Assert.Equal(2, scene.HiddenBehind);
            long triangles = scene.Triangles;
            var (bx, by) = PixelOf(cam, vp, besideAt - new Vector3(0f, 0f, 0.4f));
            AssertColour(beside, px[bx, by], "the cube in front of the body");

            body.enabled = false;
            sheet.enabled = false;
            var all = _window.Render(world, out _);
            Assert.Equal(0, scene.HiddenBehind);
            Assert.True(scene.Triangles - triangles > 24 + 12 + 12, $"the sea's hidden triangles are left out too ({triangles} drawn, {scene.Triangles} with nothing hidden)");
            int differ = 0;
            for (int y = 0; y < all.GetLength(1); y++)
                for (int x = 0; x < all.GetLength(0); x++)
                    if (!all[x, y].Equals(px[x, y])) differ++;
            Assert.Equal(0, differ);

            // The sea's grid drawn a second time elsewhere (upright, far off, unlit): the two draws share one
            // index order, so nothing is left out of either, and the picture is still the same.
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0f, 6f, 60f);
            wall.transform.eulerAngles = new Vector3(-90f, 0f, 0f);
            var wallSurface = wall.AddComponent<MeshRenderer>();
            wallSurface.mesh = sheetSurface.mesh;
            wallSurface.castShadow = false;
            wallSurface.material = new EngineMaterial("wall", new Colour(0.9f, 0.9f, 0.2f)) { unlit = true, flatShading = false };
            var twice = _window.Render(world, out _);
            body.enabled = true;
            sheet.enabled = true;
            var twiceHidden = _window.Render(world, out _);
            Assert.Equal(twice.Cast<Color>(), twiceHidden.Cast<Color>());
            Assert.Equal(2, scene.HiddenBehind);
            wallSurface.enabled = false;

            // A body that is see-through hides nothing.
            body.enabled = true;
            top.material!.colour = new Colour(0.8f, 0.7f, 0.6f, 0.5f);
            _window.Render(world, out _);
            Assert.Equal(0, scene.HiddenBehind);
        }
        finally { RenderSettings.Reset(); }
    }

    [WindowFact]
    public void A_see_through_copy_a_body_hides_wholly_is_left_out_and_the_picture_stays_the_same()
    {
        using var world = new World();
        try
        {
            Stage(out _);
            RenderSettings.fog = false;
            var (body, _) = OccludingBody();
            // Fading pieces of one mesh: wholly under the body; in front of its near side, within its outline
            // as the eye sees it; under its near rim, the far half hidden.
            Cube(new Vector3(0f, -4.2f, 9f), 0.9f, new Colour(0.9f, 0.1f, 0.1f, 0.5f));
            Cube(new Vector3(0f, -2.8f, 4.4f), 0.5f, new Colour(0.1f, 0.9f, 0.1f, 0.4f));
            Cube(new Vector3(0f, -4.2f, 5.3f), 0.9f, new Colour(0.1f, 0.1f, 0.9f, 0.6f));

            var px = _window.Render(world, out _);
            var scene = _window.Painter!.Scene;
            Assert.Equal(1, scene.HiddenBehind);
            body.enabled = false;
            var all = _window.Render(world, out _);
            Assert.Equal(0, scene.HiddenBehind);
            Assert.Equal(all.Cast<Color>(), px.Cast<Color>());
        }
        finally { RenderSettings.Reset(); }
    }

    [WindowFact]
    public void Meshes_reaching_out_of_view_leave_out_what_lies_outside_and_the_picture_stays_the_same()
    {
        using var world = new World();
        try
        {
            Stage(out var cam);
            // A rolling sea under the whole view and a flat ground across its left edge, both reaching
            // behind the camera; a bar from behind the camera to far ahead (across the near plane).
            var sea = new GameObject("sea");
            sea.transform.position = new Vector3(0f, -3f, 12f);
            var seaSurface = sea.AddComponent<MeshRenderer>();
            seaSurface.mesh = Loopvault.Tower.TerrainMeshes.Grid(60f, 60f, 40, "sea");
            seaSurface.material = new EngineMaterial("sea", new Colour(0.1f, 0.4f, 0.7f)) { flatShading = false };
            seaSurface.castShadow = false;
            seaSurface.waves = new MeshWaves { amplitude = 0.3f, wavenumber = 1.1f, phase = 0.7f };
            var ground = new GameObject("ground");
            ground.transform.position = new Vector3(-6f, -2f, 6f);
            ground.transform.eulerAngles = new Vector3(0f, 30f, 0f);
            var groundSurface = ground.AddComponent<MeshRenderer>();
            groundSurface.mesh = Loopvault.Tower.TerrainMeshes.Grid(12f, 20f, 12, "ground");
            groundSurface.material = new EngineMaterial("ground", new Colour(0.5f, 0.7f, 0.3f));
            var (bar, barSurface) = Cube(new Vector3(1.2f, -1.2f, 3f), 1f, new Colour(0.8f, 0.4f, 0.2f));
            bar.transform.localScale = new Vector3(0.4f, 0.4f, 20f);
            barSurface.mesh = Primitives.Cylinder(1f, 1f, 24);
            bar.transform.eulerAngles = new Vector3(90f, 0f, 0f);
            // Three of one mesh: one in view, two across the sides (the nearer draws apart).
            var mesh = Primitives.Cylinder(0.6f, 1.2f, 32);
            foreach (var at in new[] { new Vector3(0f, 0.5f, 9f), new Vector3(-2.6f, 0f, 7f), new Vector3(2.9f, 0.3f, 8f) })
                Cube(at, 1f, new Colour(0.9f, 0.8f, 0.2f)).r.mesh = mesh;
            // The ground's mesh drawn a second time, wholly in view: it draws every triangle.
            var far = new GameObject("far ground");
            far.transform.position = new Vector3(0f, 6f, 50f);
            far.transform.eulerAngles = new Vector3(-80f, 0f, 0f);
            far.transform.localScale = Vector3.One * 0.5f;
            var farSurface = far.AddComponent<MeshRenderer>();
            farSurface.mesh = groundSurface.mesh;
            farSurface.material = new EngineMaterial("far", new Colour(0.8f, 0.3f, 0.6f));

            var scene = _window.Painter!.Scene;
            scene.LeaveOutOfView = false;
            var whole = _window.Render(world, out _);
            long wholeTriangles = scene.Triangles;
            int wholeDraws = scene.DrawCalls;
            scene.LeaveOutOfView = true;
            var cut = _window.Render(world, out _);
            Assert.Equal(whole.Cast<Color>(), cut.Cast<Color>());
            Assert.True(scene.Triangles < wholeTriangles * 0.8, $"what lies out of view is left out ({scene.Triangles} drawn of {wholeTriangles})");
            // The nearer cylinder across a side draws apart, between the other two as they were enabled (two
            // more draws); the ground draws apart from its far copy (one more).
            Assert.Equal(wholeDraws + 3, scene.DrawCalls);
            // The next frame keeps the order; a turned camera takes a new one and still matches.
            Assert.Equal(cut.Cast<Color>(), _window.Render(world, out _).Cast<Color>());
            cam.transform.eulerAngles = new Vector3(8f, -20f, 0f);
            var turned = _window.Render(world, out _);
            scene.LeaveOutOfView = false;
            Assert.Equal(_window.Render(world, out _).Cast<Color>(), turned.Cast<Color>());
        }
        finally
        {
            _window.Painter?.Scene.LeaveOutOfView = true;
            RenderSettings.Reset();
        }
    }

    [WindowFact]
    public void Draws_nearer_than_the_fog_skip_it_and_the_picture_stays_the_same()
    {
        using var world = new World();
        try
        {
            Stage(out _);
            // Fog from 10 to 40: wholly nearer (lit, unlit, faceted, see-through), across the start, and far in.
            Cube(new Vector3(-1f, 0.5f, 5f), 1f, new Colour(0.8f, 0.3f, 0.2f));
            Cube(new Vector3(0.2f, -0.8f, 6f), 1f, new Colour(0.2f, 0.8f, 0.3f), unlit: true);
            var (ball, ballSurface) = Cube(new Vector3(1.2f, 0.4f, 7f), 1f, new Colour(0.9f, 0.9f, 0.2f));
            ballSurface.mesh = Primitives.Cylinder(0.5f, 1f, 20);
            ballSurface.material!.flatShading = false;
            Cube(new Vector3(0.4f, 0.3f, 4f), 0.6f, new Colour(0.3f, 0.3f, 0.9f, 0.5f));
            Cube(new Vector3(-0.5f, -1.6f, 9.6f), 3f, new Colour(0.1f, 0.6f, 0.6f));
            Cube(new Vector3(0.8f, 1.5f, 25f), 4f, new Colour(0.4f, 0.9f, 0.9f));
            var scene = _window.Painter!.Scene;
            scene.UnfoggedNear = false;
            var fogged = _window.Render(world, out _);
            scene.UnfoggedNear = true;
            Assert.Equal(fogged.Cast<Color>(), _window.Render(world, out _).Cast<Color>());
            // With no fog at all, every draw skips it.
            RenderSettings.fog = false;
            var clear = _window.Render(world, out _);
            scene.UnfoggedNear = false;
            Assert.Equal(clear.Cast<Color>(), _window.Render(world, out _).Cast<Color>());
        }
        finally
        {
            _window.Painter?.Scene.UnfoggedNear = true;
            RenderSettings.Reset();
        }
    }

    [Fact]
    public void A_corner_counts_as_surely_past_a_plane_of_the_view_only_clear_of_rounding()
    {
        // (clip-space point, planes it may lie past, planes it surely lies past)
        var cases = new (Vector4 point, int may, int surely)[]
        {
            (new(0f, 0f, 0f, 1f), 0, 0),
            (new(1.0001f, 0f, 0f, 1f), 1, 0),
            (new(1.5f, 0f, 0f, 1f), 1, 1),
            (new(-3f, 2f, 0f, 1f), 2 | 4, 2 | 4),
            (new(0f, -1.0001f, 0f, 1f), 8, 0),
            (new(0f, 0f, 5f, 2f), 16, 16),
            (new(0f, 0f, -1.0001f, 1f), 32, 0),
            (new(0.5f, 0f, -1.5f, 1f), 32, 32),
            // Behind the eye no point lies between opposite planes.
            (new(0f, 0f, 0.5f, -1f), 63, 63),
        };
        foreach (var (point, may, surely) in cases)
        {
            int code = SceneRenderer.OutCode(point);
            Assert.True((code & 0x3F) == may && (code >> 8) == surely, $"{point}: {code:x}, expected may {may:x}, surely {surely:x}");
        }
    }

    [WindowFact]
    public void See_through_pieces_of_one_mesh_draw_together_unless_a_piece_between_them_overlaps_on_screen()
    {
        using var world = new World();
        try
        {
            Stage(out var cam);
            RenderSettings.fog = false;
            var boxA = Primitives.Box(Vector3.One);
            var boxB = Primitives.Box(Vector3.One);
            var red = new Colour(1f, 0f, 0f, 0.5f);
            var blue = new Colour(0f, 0f, 1f, 0.5f);
            // Far to near A, B, A, B in the four corners of a square: nothing overlaps, so two draws do.
            var apart = new List<GameObject>();
            for (int i = 0; i < 4; i++)
            {
                var (go, r) = Cube(new Vector3(i % 2 == 0 ? -1.5f : 1.5f, i < 2 ? 3f : 0.5f, 14f - i), 0.5f, i % 2 == 0 ? red : blue, unlit: true);
                r.mesh = i % 2 == 0 ? boxA : boxB;
                apart.Add(go);
            }
            _window.Render(world, out _);
            Assert.Equal(2, _window.Painter!.Scene.DrawCalls);

            // Far to near A, B, A on one line of sight: the middle one must stay between the other two.
            foreach (var go in apart) go.SetActive(false);
            var z = new[] { 9f, 8f, 7f };
            for (int i = 0; i < 3; i++) Cube(new Vector3(0f, -1.5f, z[i]), 0.8f, i == 1 ? blue : red, unlit: true).r.mesh = i == 1 ? boxB : boxA;
            var px = _window.Render(world, out var vp);
            Assert.Equal(3, _window.Painter!.Scene.DrawCalls);
            var (x, y) = PixelOf(cam, vp, new Vector3(0f, -1.5f, 6.6f));
            var expected = Colour.Lerp(Colour.Lerp(Colour.Lerp(Background, new Colour(1f, 0f, 0f), 0.5f), new Colour(0f, 0f, 1f), 0.5f), new Colour(1f, 0f, 0f), 0.5f);
            AssertColour(expected, px[x, y], "red over blue over red");
        }
        finally { RenderSettings.Reset(); }
    }

    [WindowFact]
    public void A_lower_render_scale_draws_the_same_scene_smaller_and_stretches_it_over_the_picture()
    {
        using var world = new World();
        try
        {
            Stage(out var cam);
            RenderSettings.fog = false;
            var colour = new Colour(0.9f, 0.6f, 0.1f);
            Cube(new Vector3(0f, 0f, 6f), 1f, colour, unlit: true);
            _window.Painter!.Scene.RenderScale = 0.5f;
            var px = _window.Render(world, out var vp);
            var (cx, cy) = PixelOf(cam, vp, new Vector3(0f, 0f, 5.5f));
            var (ox, oy) = PixelOf(cam, vp, new Vector3(1.5f, 0f, 5.5f));
            AssertColour(colour, px[cx, cy], "cube at half resolution");
            AssertColour(Background, px[ox, oy], "beside it");
            AssertColour(Colour.Black, px[vp.X / 2, RenderWindow.Size / 2], "letterbox bar");
        }
        finally
        {
            _window.Painter!.Scene.RenderScale = 1f;
            RenderSettings.Reset();
        }
    }

    [WindowFact]
    public void The_window_executable_saves_its_last_frame()
    {
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "shots", "frame.png");
        var (code, stdout, stderr) = DesktopProcess.Run(DesktopProcess.BinDir, "--frames", "3", "--screenshot", shot, "--stats", "--data-dir", dir.Path);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("frames: 3", stdout);
        var png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        // 540 × 960, or the largest 9:16 size that fits 90 % of a smaller screen.
        Assert.InRange(height, WindowPlacement.MinHeight, WindowPlacement.PreferredHeight);
        Assert.InRange(width * 16 - height * 9, -16, 16);
        Assert.Contains("screenshot saved", File.ReadAllText(Path.Combine(dir.Path, DataFolder.LogFile)));
    }
}
