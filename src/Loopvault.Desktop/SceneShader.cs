using System.Numerics;
using Loopvault.Engine;
using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>
/// The one shader of the 3D pass: a directional light plus ambient, faceted by default, with linear
/// distance fog towards the fog colour.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        void main()
        {
            fragWorldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        uniform vec4 baseColour;
        uniform float unlit;
        uniform float flatShading;
        uniform vec3 cameraPos;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform vec3 fogColour;
        uniform vec3 fogParams; // start, 1 / (end - start), on
        out vec4 finalColor;
        void main()
        {
            vec3 toCamera = cameraPos - fragWorldPos;
            vec3 rgb = baseColour.rgb;
            if (unlit < 0.5)
            {
                // The triangle's own plane, turned to face the viewer: low-poly facets whatever the mesh normals.
                vec3 faceN = cross(dFdx(fragWorldPos), dFdy(fragWorldPos));
                faceN = dot(faceN, faceN) > 1e-20 ? normalize(faceN) : vec3(0.0, 1.0, 0.0);
                if (dot(faceN, toCamera) < 0.0) faceN = -faceN;
                vec3 n = faceN;
                if (flatShading < 0.5)
                {
                    float len = length(fragNormal);
                    if (len > 1e-4 && !isnan(len)) n = fragNormal / len;
                }
                float diffuse = max(dot(n, -lightDir), 0.0);
                rgb *= ambient + lightColour * diffuse;
            }
            float fog = fogParams.z * clamp((length(toCamera) - fogParams.x) * fogParams.y, 0.0, 1.0);
            rgb = mix(rgb, fogColour, fog);
            finalColor = vec4(min(rgb, vec3(1.0)), baseColour.a);
        }
        """;

    public Shader Shader { get; }
    public bool Valid { get; }
    private readonly int _baseColour, _unlit, _flat, _cameraPos, _lightDir, _lightColour, _ambient, _fogColour, _fogParams;

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Line("3D shader did not compile; the scene is drawn with raylib's default shader");
        _baseColour = Loc("baseColour");
        _unlit = Loc("unlit");
        _flat = Loc("flatShading");
        _cameraPos = Loc("cameraPos");
        _lightDir = Loc("lightDir");
        _lightColour = Loc("lightColour");
        _ambient = Loc("ambient");
        _fogColour = Loc("fogColour");
        _fogParams = Loc("fogParams");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 cameraPos, Vector3 lightDir, Vector3 lightColour, Vector3 ambient, Vector3 fogColour, Vector3 fogParams)
    {
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColour, lightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColour, fogColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, fogParams, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(Vector4 colour, bool unlit, bool flatShading)
    {
        Raylib.SetShaderValue(Shader, _baseColour, colour, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _flat, flatShading ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
