using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Raylib_cs;
using RlCamera = Raylib_cs.Camera3D;
using RlMaterial = Raylib_cs.Material;

namespace Loopvault.Desktop;

/// <summary>
/// The 3D pass: clears the viewport to the camera's background and draws every enabled renderer of
/// the world, opaque ones first, then see-through ones from far to near.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly SceneShader _shader;
    private readonly GpuMeshCache _meshes = new();
    private RlMaterial _material;
    private readonly List<(float distance, int order, MeshRenderer renderer)> _transparent = new();
    private static readonly FarFirst FarFirstComparer = new();

    public GpuMeshCache Meshes => _meshes;
    public int DrawCalls { get; private set; }

    public SceneRenderer()
    {
        _shader = new SceneShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <param name="viewport">Where in the window to draw (top-left origin).</param>
    /// <param name="framebufferHeight">Height of the target in pixels, to place the viewport for GL.</param>
    public void Render(World world, Viewport viewport, int framebufferHeight)
    {
        DrawCalls = 0;
        _meshes.BeginFrame();
        var list = RenderList.For(world);
        var camera = list.Cameras.Count > 0 ? list.Cameras[0] : null;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Raylib.ClearBackground(ToRl(camera?.backgroundColour ?? Colour.Black));
        Raylib.EndScissorMode();
        if (camera == null) return;

        Camera.ScreenSize = viewport.Size;
        Raylib.BeginMode3D(new RlCamera(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(viewport.X, framebufferHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        // Raylib multiplies column vectors; ours are rows, hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        // Our front faces wind clockwise on screen, so the counter-clockwise ones are the backs.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        SetFrameUniforms(list, camera);
        var camPos = camera.transform.position;
        _transparent.Clear();
        var renderers = list.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh == null || r.material == null) continue;
            if (r.material.colour.A < 1f)
            {
                _transparent.Add((Vector3.DistanceSquared(r.transform.position, camPos), i, r));
                continue;
            }
            Draw(r);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirstComparer);
            Rlgl.DisableDepthMask();
            foreach (var (_, _, r) in _transparent) Draw(r);
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void SetFrameUniforms(RenderList list, Camera camera)
    {
        var light = list.Lights.Count > 0 ? list.Lights[0] : null;
        var lightDir = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lightColour = light != null ? Rgb(light.colour) * MathF.Max(0f, light.intensity) : Vector3.Zero;
        float span = RenderSettings.fogEnd - RenderSettings.fogStart;
        var fog = new Vector3(RenderSettings.fogStart, span > 1e-6f ? 1f / span : 1e6f, RenderSettings.fog ? 1f : 0f);
        _shader.SetFrame(camera.transform.position, lightDir, lightColour, Rgb(RenderSettings.ambient), Rgb(RenderSettings.fogColour), fog);
    }

    private void Draw(MeshRenderer r)
    {
        if (!_meshes.TryGet(r.mesh!, out var gpu)) return;
        var m = r.material!;
        var c = m.colour;
        _shader.SetSurface(new Vector4(c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f)), m.unlit, m.flatShading);
        var world = r.transform.localToWorldMatrix;
        // A mirroring scale turns the winding around.
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(1);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.SetCullFace(0);
        DrawCalls++;
    }

    private static Vector3 Rgb(Colour c) => new(c.R, c.G, c.B);

    public static Color ToRl(Colour c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    private sealed class FarFirst : IComparer<(float distance, int order, MeshRenderer renderer)>
    {
        public int Compare((float distance, int order, MeshRenderer renderer) a, (float distance, int order, MeshRenderer renderer) b)
        {
            int d = b.distance.CompareTo(a.distance);
            return d != 0 ? d : a.order.CompareTo(b.order);
        }
    }

    public unsafe void Dispose()
    {
        _meshes.Dispose();
        // The material's maps belong to raylib; the shader is ours and unloaded separately.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
    }
}
