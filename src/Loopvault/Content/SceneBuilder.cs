using System.Numerics;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Content;

/// <summary>
/// Builds the game scene. Stand-in until the content loader lands: a small lit stage (base, disc
/// tower, a turning ring, a few rocks, sea) to check the window, lighting and fog.
/// </summary>
public static class SceneBuilder
{
    public static void Build(World world)
    {
        _ = world;
        var sky = new Colour(0.62f, 0.82f, 0.96f);
        RenderSettings.Reset();
        RenderSettings.fogColour = sky;
        RenderSettings.fogStart = 14f;
        RenderSettings.fogEnd = 70f;
        RenderSettings.ambient = new Colour(0.46f, 0.48f, 0.58f);

        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0f, 3.2f, -7.5f);
        cam.transform.eulerAngles = new Vector3(16f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColour = sky;
        camera.fieldOfView = 60f;

        var sun = new GameObject("Directional Light");
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>().colour = new Colour(1f, 0.95f, 0.85f);

        var sea = Box("Sea", Primitives.Plane(400f, 400f), new Vector3(0f, -3.4f, 60f), new Colour(0.25f, 0.62f, 0.78f));
        _ = sea;
        Box("Base", Primitives.Box(new Vector3(4.5f, 0.8f, 5f)), new Vector3(0f, -2.9f, 0f), new Colour(0.56f, 0.6f, 0.72f));
        Box("Tower Base", Primitives.Cylinder(7.2f, 0.8f, 20), new Vector3(0f, -2.9f, 10f), new Colour(0.56f, 0.6f, 0.72f));
        Box("Bridge", Primitives.Box(new Vector3(1.6f, 0.4f, 4f)), new Vector3(0f, -3.0f, 4.2f), new Colour(0.5f, 0.54f, 0.66f));
        Box("Character", Primitives.Box(new Vector3(0.9f, 0.9f, 0.9f)), new Vector3(0f, -2.05f, 0f), new Colour(1f, 0.8f, 0.2f));

        var discs = new[] { new Colour(0.98f, 0.38f, 0.62f), new Colour(0.72f, 0.36f, 0.9f), new Colour(0.99f, 0.6f, 0.75f) };
        var discMaterials = discs.Select((c, i) => new Material("Disc " + i, c)).ToArray();
        var discMesh = Primitives.Cylinder(0.75f, 0.5f, 10, "Disc");
        for (int i = 0; i < 14; i++)
        {
            var d = new GameObject("Disc " + i);
            d.transform.position = new Vector3(0f, -1.9f + 0.25f + i * 0.55f, 10f);
            d.transform.eulerAngles = new Vector3(0f, i * 9f, 0f);
            var r = d.AddComponent<MeshRenderer>();
            r.mesh = discMesh;
            r.material = discMaterials[i % discMaterials.Length];
        }

        var ring = new GameObject("Ring");
        ring.transform.position = new Vector3(0f, -1.75f, 10f);
        ring.AddComponent<Spin>().degreesPerSecond = 40f;
        var danger = new Material("Border", new Colour(0.93f, 0.2f, 0.22f));
        var piece = Primitives.Box(new Vector3(0.9f, 0.6f, 0.35f), "Ring Piece");
        for (int i = 0; i < 24; i++)
        {
            if (i % 6 >= 4) continue; // gaps to shoot through
            float a = i * MathF.Tau / 24f;
            var p = new GameObject("Piece " + i, ring.transform);
            p.transform.localPosition = new Vector3(MathF.Cos(a) * 3.9f, 0f, MathF.Sin(a) * 3.9f);
            p.transform.localEulerAngles = new Vector3(0f, 90f - a * Euler.Rad2Deg, 0f);
            var r = p.AddComponent<MeshRenderer>();
            r.mesh = piece;
            r.material = danger;
        }

        var stone = new Colour(0.7f, 0.66f, 0.6f);
        var rocks = new (Vector3 pos, float size)[]
        {
            (new(5.5f, -3.2f, 3f), 1.6f), (new(-6.5f, -3.2f, 8f), 2.2f), (new(9f, -3.2f, 16f), 2.8f),
            (new(-10f, -3.2f, 24f), 3.2f), (new(14f, -3.2f, 36f), 4f), (new(-16f, -3.2f, 48f), 5f),
        };
        foreach (var (pos, size) in rocks)
        {
            var rock = Box("Rock", Primitives.Cylinder(size * 0.5f, size, 6, "Rock"), pos + new Vector3(0f, size * 0.3f, 0f), stone);
            rock.transform.eulerAngles = new Vector3(8f, pos.X * 17f, 5f);
        }
    }

    private static GameObject Box(string name, Mesh mesh, Vector3 position, Colour colour)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(name, colour);
        return go;
    }

    private sealed class Spin : Component
    {
        public float degreesPerSecond;
        protected override void Update() => transform.Rotate(new Vector3(0f, degreesPerSecond * Time.deltaTime, 0f));
    }
}
