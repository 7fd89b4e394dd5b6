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
    private static DirectionalLight? _main;
    /// <summary>The first enabled light of the current world (a light left over from an earlier world does not count).</summary>
    public static DirectionalLight? Main { get => Live(_main); private set => _main = value; }
    protected override void OnEnable() { Main ??= this; }
    protected override void OnDisable() { if (Main == this) Main = null; }
    internal static T? Live<T>(T? c) where T : Component => c != null && c.IsAlive && World.HasCurrent && c.world == World.Current ? c : null;
}

/// <summary>Scene-wide render settings: fog and ambient light.</summary>
public static class RenderSettings
{
    public static Colour fogColour = new(0.75f, 0.85f, 0.95f);
    public static bool fog = true;
    public static float fogStart = 18f;
    public static float fogEnd = 60f;
    public static Colour ambient = new(0.45f, 0.45f, 0.5f);
    /// <summary>1 = anti-aliasing off, 2 = on.</summary>
    public static int qualityLevel = 2;

    public static void Reset()
    {
        fogColour = new(0.75f, 0.85f, 0.95f); fog = true; fogStart = 18f; fogEnd = 60f; ambient = new(0.45f, 0.45f, 0.5f);
    }
}

/// <summary>A perspective camera. The main camera is the first enabled one.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Colour backgroundColour = new(0.75f, 0.85f, 0.95f);
    public bool orthographic;
    public float orthographicSize = 5f;
    public bool hdr;
    public bool msaa = true;
    /// <summary>Viewport size in pixels, kept by the host (the canvas' reference size when headless).</summary>
    public static Vector2 ScreenSize { get; set; } = new(1080, 1920);

    private static Camera? _main;
    /// <summary>The first enabled camera of the current world (a camera left over from an earlier world does not count).</summary>
    public static Camera? main { get => DirectionalLight.Live(_main); private set => _main = value; }
    protected override void OnEnable() { main ??= this; }
    protected override void OnDisable() { if (main == this) main = null; }
    protected override void OnDestroy() { if (main == this) main = null; }

    public float aspect => ScreenSize.X / MathF.Max(1f, ScreenSize.Y);

    /// <summary>View matrix (world to camera, camera looking along +z, +x to the right).</summary>
    public Matrix4x4 ViewMatrix => transform.worldToLocalMatrix;

    /// <summary>World point to viewport coordinates (0..1, origin bottom-left) and depth along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, ViewMatrix);
        if (p.Z <= 1e-5f) return new Vector3(0.5f, 0.5f, p.Z);
        float t = MathF.Tan(fieldOfView * 0.5f * Euler.Deg2Rad);
        float x = p.X / (p.Z * t * aspect);
        float y = p.Y / (p.Z * t);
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
        float t = MathF.Tan(fieldOfView * 0.5f * Euler.Deg2Rad);
        var local = new Vector3(vx * t * aspect * screen.Z, vy * t * screen.Z, screen.Z);
        return transform.TransformPoint(local);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * ScreenSize.X, viewport.Y * ScreenSize.Y, viewport.Z));
}
