/*
 * Draws a fixed, scripted scene through a small shader pair and times it. Main reads the
 * arguments, opens the window, loads shader and mesh, sets the uniforms that stay constant, then
 * runs 60 untimed frames before the timed ones. The window has to come first, because shader and
 * mesh need its graphics context, and they are released before it closes. The exit code is 0 after
 * a run, 1 without a window and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Loopvault.MinimalScene;

/// <summary>
/// The floor the game's renderer is measured against: 60 lit cubes with linear fog, drawn as fast as
/// the display allows in a window of the given size. Prints the mean milliseconds per drawn frame.
/// usage: Loopvault.MinimalScene WIDTH HEIGHT [FRAMES] [--msaa]
/// </summary>
public static class Program
{
    /// <summary>
    /// Raylib finds these attribute and matrix names by itself when it loads the shader and fills
    /// them at each draw; Main never sets them, so renaming one here would leave it unfed.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 normal;
        void main()
        {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            normal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog starts 18 units from the camera and is full at 60: at 39 it is (39 - 18) / 42 = 0.5.
    /// lightDir points away from the light, hence the minus sign.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 normal;
        uniform vec4 colour;
        uniform vec3 cameraPos;
        uniform vec3 lightDir;
        uniform vec3 fogColour;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(normal), -lightDir), 0.0);
            vec3 rgb = colour.rgb * (vec3(0.45) + vec3(0.8) * diffuse);
            float fog = clamp((length(cameraPos - worldPos) - 18.0) / 42.0, 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColour, fog), colour.a);
        }
        """;

    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], out int width) || !int.TryParse(args[1], out int height))
        {
            Console.Error.WriteLine("usage: Loopvault.MinimalScene WIDTH HEIGHT [FRAMES] [--msaa]");
            return 2;
        }
        // FRAMES counts only as the third argument; if that is missing or no number, 600 is used.
        // --msaa may stand anywhere.
        int frames = args.Length > 2 && int.TryParse(args[2], out int f) ? f : 600;
        bool msaa = args.Contains("--msaa");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen when the window is created, so the flag must be set before
        // InitWindow.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "Loopvault minimal scene");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }

        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int colourLoc = Raylib.GetShaderLocation(shader, "colour");
        int cameraLoc = Raylib.GetShaderLocation(shader, "cameraPos");
        int lightLoc = Raylib.GetShaderLocation(shader, "lightDir");
        int fogLoc = Raylib.GetShaderLocation(shader, "fogColour");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var cube = Raylib.GenMeshCube(1.2f, 0.5f, 1.2f);

        var fogColour = new Vector3(0.75f, 0.85f, 0.95f);
        var camera = new Camera3D(new Vector3(0, 6, -9), new Vector3(0, 1, 10), Vector3.UnitY, 60f, CameraProjection.Perspective);
        // Uniforms keep their value in the shader, and light, fog and camera never change, so once
        // before the loop is enough.
        Raylib.SetShaderValue(shader, lightLoc, Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogLoc, fogColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, cameraLoc, camera.Position, ShaderUniformDataType.Vec3);

        const int warmup = 60;
        var clock = new Stopwatch();
        for (int frame = 0; frame < warmup + frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == warmup) clock.Start();
            // Time comes from the frame number, not the clock, so a slow and a fast machine draw
            // the same pictures.
            float t = frame / 60f;
            Raylib.BeginDrawing();
            // The fog colour in bytes (0.75 × 255 ≈ 191), so that fogged cubes fade into the
            // background; change both together.
            Raylib.ClearBackground(new Color(191, 217, 242, 255));
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < 60; i++)
            {
                // A tower of discs in a ring of columns: 6 × 10, turning.
                int column = i / 10, level = i % 10;
                float a = column * MathF.Tau / 6f + t * 0.3f;
                var at = new Vector3(MathF.Cos(a) * 4f, level * 0.55f - 1.9f, 10f + MathF.Sin(a) * 4f);
                // Spin first, then move: the other order would swing the cube around the world's
                // origin.
                var model = Matrix4x4.CreateRotationY(t + i) * Matrix4x4.CreateTranslation(at);
                var c = new Vector4((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f, 1f);
                Raylib.SetShaderValue(shader, colourLoc, c, ShaderUniformDataType.Vec4);
                // System.Numerics keeps the translation in the last row, raylib expects it in the
                // last column.
                Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(model));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        clock.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"minimal {width}x{height}{(msaa ? " msaa" : "")}: {clock.Elapsed.TotalMilliseconds / frames:0.00} ms per drawn frame over {frames} frames"));
        Raylib.UnloadMesh(cube);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return 0;
    }
}
