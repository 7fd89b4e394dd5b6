using System.Numerics;
using Loopvault.Engine;
using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>
/// The one shader of the 3D pass, drawn instanced: a directional light plus ambient, worked out per
/// vertex from the normals of the uploaded mesh (faceted meshes: the triangle's normal on its last vertex, taken flat),
/// and linear distance fog towards the fog colour. The distance to the camera is taken per vertex and
/// interpolated (triangles are small against their distance, so it stays within a fraction of a unit);
/// the fog ramp's clamp and the mix stay per pixel, so a triangle across the fog's start keeps its
/// clear part clear. Software GL shades every pixel on the CPU: a lean pixel stage is most of the
/// 3D pass's cost there. It can also lift a flat grid by the water's swells (the slopes are gentle,
/// so the grid is lit by its smooth normals).
/// </summary>
internal sealed class SceneShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform vec4 waves; // amplitude, wavenumber, phase, on
        uniform vec3 cameraPos;
        uniform vec3 fogParams; // start, 1 / (end - start), on
        out float fragFog;
        QUALIFIER out vec4 fragColour;

        void main()
        {
            vec3 pos = vertexPosition;
            vec3 n = vertexNormal;
            if (waves.w > 0.5)
            {
                // A flat grid lifted by the swells, its normal from their slope.
                float a = pos.x * waves.y + waves.z, b = (pos.z * 0.8 - pos.x * 0.3) * waves.y - waves.z * 1.3;
                pos.y = (sin(a) * 0.6 + sin(b) * 0.4) * waves.x;
                float s = waves.x * waves.y;
                n = vec3(-s * (0.6 * cos(a) - 0.12 * cos(b)), 1.0, -s * 0.32 * cos(b));
            }
            // Each instance's colour rides in the bottom row of its (affine) transform.
            vec4 colour = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(pos, 1.0);
            // The fog ramp before its clamp: linear along the distance, so it interpolates as the distance does.
            fragFog = (length(cameraPos - world.xyz) - fogParams.x) * fogParams.y;
            vec3 rgb = colour.rgb;
            if (unlit < 0.5)
            {
                // Normals turn with the inverse transpose: the cofactors, signed by the determinant.
                mat3 m = mat3(model);
                mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
                vec3 wn = cof * n * sign(dot(m[0], cof[0]));
                float len = length(wn);
                wn = len > 1e-12 ? wn / len : vec3(0.0, 1.0, 0.0);
                rgb *= ambient + lightColour * max(dot(wn, -lightDir), 0.0);
            }
            fragColour = vec4(rgb, colour.a);
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in float fragFog;
        QUALIFIER in vec4 fragColour;
        uniform vec3 fogColour;
        uniform vec3 fogParams; // start, 1 / (end - start), on
        out vec4 finalColor;
        void main()
        {
            float fog = fogParams.z * clamp(fragFog, 0.0, 1.0);
            finalColor = vec4(min(mix(fragColour.rgb, fogColour, fog), vec3(1.0)), fragColour.a);
        }
        """;

    public Shader Shader { get; }
    public bool Valid { get; }
    private readonly int _unlit, _waves, _cameraPos, _lightDir, _lightColour, _ambient, _fogColour, _fogParams;
    // Uploaded only when they change; draws come sorted, so a frame changes them a few times at most.
    private float _lastUnlit = float.NaN;
    private Vector4 _lastWaves = new(float.NaN);

    /// <param name="flat">Each triangle takes its colour from its last vertex (faceted meshes, see <see cref="FacetLayout"/>) instead of blending its corners'.</param>
    /// <param name="fog">
    /// Off, for draws wholly nearer than the fog's start (or with no fog): the ramp would be below zero at
    /// every corner, so at every pixel, and its clamp would leave the colour as it is. Without it no vertex
    /// takes a distance and no pixel interpolates the ramp: the same picture for less work.
    /// </param>
    public unsafe SceneShader(bool flat, bool fog = true)
    {
        string qualifier = flat ? "flat" : "";
        string vertex = VertexSource, fragment = FragmentSource;
        if (!fog)
        {
            vertex = Without(vertex, "out float fragFog;", "fragFog = (length(cameraPos - world.xyz) - fogParams.x) * fogParams.y;");
            fragment = Without(fragment, "in float fragFog;", "float fog = fogParams.z * clamp(fragFog, 0.0, 1.0);")
                .Replace("min(mix(fragColour.rgb, fogColour, fog), vec3(1.0))", "min(fragColour.rgb, vec3(1.0))");
        }
        Shader = Raylib.LoadShaderFromMemory(vertex.Replace("QUALIFIER", qualifier), fragment.Replace("QUALIFIER", qualifier));
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Line("3D shader did not compile; the scene is drawn with raylib's default shader");
        else
        {
            // Raylib's instanced draw feeds the per-instance matrices to the model-matrix slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        _unlit = Loc("unlit");
        _waves = Loc("waves");
        _cameraPos = Loc("cameraPos");
        _lightDir = Loc("lightDir");
        _lightColour = Loc("lightColour");
        _ambient = Loc("ambient");
        _fogColour = Loc("fogColour");
        _fogParams = Loc("fogParams");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    private static string Without(string source, params string[] lines)
    {
        foreach (var line in lines)
        {
            if (!source.Contains(line, StringComparison.Ordinal)) throw new InvalidOperationException($"the 3D shader has no line '{line}'");
            source = source.Replace(line, "");
        }
        return source;
    }

    /// <summary>Where the per-instance transform goes in; draws of one mesh copy may switch only between programs that agree.</summary>
    public unsafe int InstanceLocation => Valid ? Shader.Locs[(int)ShaderLocationIndex.MatrixModel] : -1;

    public void SetFrame(Vector3 cameraPos, Vector3 lightDir, Vector3 lightColour, Vector3 ambient, Vector3 fogColour, Vector3 fogParams)
    {
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColour, lightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColour, fogColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, fogParams, ShaderUniformDataType.Vec3);
    }

    public void SetUnlit(bool unlit)
    {
        float u = unlit ? 1f : 0f;
        if (u != _lastUnlit) { Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float); _lastUnlit = u; }
    }

    /// <summary>Swells for the next draws: amplitude, wavenumber, phase; null draws meshes as they are.</summary>
    public void SetWaves(Vector3? swells)
    {
        var w = swells is { } s ? new Vector4(s, 1f) : Vector4.Zero;
        if (w != _lastWaves) { Raylib.SetShaderValue(Shader, _waves, w, ShaderUniformDataType.Vec4); _lastWaves = w; }
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
