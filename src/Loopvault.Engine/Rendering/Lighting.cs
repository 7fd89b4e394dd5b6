using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Engine.Rendering;

/// <summary>The directional light: shines along its object's forward.</summary>
public sealed class DirectionalLight : Component, IColourTarget
{
    public Colour colour { get; set; } = Colour.White;
    public float intensity = 1f;

    /// <summary>The first enabled light of the running world.</summary>
    public static DirectionalLight? Main
    {
        get { var list = RenderList.Current; return list != null && list.lights.Count > 0 ? list.lights[0] : null; }
    }

    /// <summary>Unit vector the light travels along, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(transform.forward);

    protected override void OnEnable() => RenderList.For(world).lights.Add(this);
    protected override void OnDisable() => RenderList.For(world).lights.Remove(this);
}

/// <summary>Scene-wide render settings: fog and ambient light.</summary>
public static class RenderSettings
{
    public static Colour fogColour = new(0.75f, 0.85f, 0.95f);
    public static bool fog = true;
    /// <summary>Distance from the camera where fog begins, and where it hides everything.</summary>
    public static float fogStart = 18f;
    public static float fogEnd = 60f;
    public static Colour ambient = new(0.45f, 0.45f, 0.5f);
    /// <summary>1 = anti-aliasing off, 2 = on. The desktop reads it once, before the window opens.</summary>
    public static int qualityLevel = 2;

    public static void Reset()
    {
        fogColour = new(0.75f, 0.85f, 0.95f); fog = true; fogStart = 18f; fogEnd = 60f; ambient = new(0.45f, 0.45f, 0.5f);
    }

    /// <summary>How much of the fog colour covers a surface at <paramref name="distance"/> from the camera (0..1).</summary>
    public static float FogAmount(float distance)
    {
        if (!fog) return 0f;
        float span = fogEnd - fogStart;
        if (span <= 1e-6f) return distance >= fogEnd ? 1f : 0f;
        return Math.Clamp((distance - fogStart) / span, 0f, 1f);
    }
}

/// <summary>A perspective (or orthographic) camera looking along its object's +z. The main camera is the first enabled one.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Colour backgroundColour = new(0.75f, 0.85f, 0.95f);
    public bool orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    public bool hdr;
    public bool msaa = true;
    /// <summary>Viewport size in pixels, kept by the host (the canvas' reference size when headless).</summary>
    public static Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>The first enabled camera of the running world.</summary>
    public static Camera? main
    {
        get { var list = RenderList.Current; return list != null && list.cameras.Count > 0 ? list.cameras[0] : null; }
    }

    protected override void OnEnable() => RenderList.For(world).cameras.Add(this);
    protected override void OnDisable() => RenderList.For(world).cameras.Remove(this);

    public float aspect => ScreenSize.X / MathF.Max(1f, ScreenSize.Y);

    /// <summary>View matrix (world to camera, camera looking along +z, +x to the right, +y up).</summary>
    public Matrix4x4 ViewMatrix => transform.worldToLocalMatrix;

    /// <summary>
    /// Camera space to clip space (row vectors, as System.Numerics multiplies). Depth runs from −1 at the
    /// near plane to +1 at the far plane; +x stays right and +y up, so nothing is mirrored.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(1e-4f, nearClip), f = MathF.Max(n + 1e-3f, farClip);
            if (orthographic)
            {
                float h = MathF.Max(1e-4f, orthographicSize), w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * Euler.Deg2Rad);
            return new Matrix4x4(
                t / aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    private float HalfHeightAt(float depth) =>
        orthographic ? orthographicSize : depth * MathF.Tan(fieldOfView * 0.5f * Euler.Deg2Rad);

    /// <summary>World point to viewport coordinates (0..1, origin bottom-left) and depth along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, ViewMatrix);
        if (!orthographic && p.Z <= 1e-5f) return new Vector3(0.5f, 0.5f, p.Z);
        float h = HalfHeightAt(p.Z);
        float x = p.X / (h * aspect);
        float y = p.Y / h;
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * ScreenSize.X, v.Y * ScreenSize.Y, v.Z);
    }

    /// <summary>Screen point (pixels, origin bottom-left, z = distance along the view) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float vx = screen.X / ScreenSize.X * 2f - 1f, vy = screen.Y / ScreenSize.Y * 2f - 1f;
        float h = HalfHeightAt(screen.Z);
        var local = new Vector3(vx * h * aspect, vy * h, screen.Z);
        return transform.TransformPoint(local);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * ScreenSize.X, viewport.Y * ScreenSize.Y, viewport.Z));
}
