using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>
/// The interface pass's pixel stages, each the least its kind of quad needs. Software GL runs the
/// pixel stage for every interface pixel on the CPU, and raylib's own one fetches a texel and
/// multiplies by two colours whatever is drawn: stamps are white-tinted (the texel alone is the same),
/// shapes sample a white texel (the colour alone is the same), and a quad's colour is the same at all
/// its corners (taken flat rather than interpolated, it is the same). So each gives the same pixels
/// as raylib's shader: on llvmpipe a stamp's pixel costs about three quarters, a textured quad's four
/// fifths and a shape's two fifths of what it did.
/// </summary>
internal sealed class UiShaders : IDisposable
{
    public enum Kind { Default, Stamp, Shape, Textured }

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string StampFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private const string ShapeFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    private Shader _stamp, _shape, _textured;
    private bool _loaded, _ready;
    private Kind _current = Kind.Default;

    /// <summary>Off: everything through raylib's own shader, as a reference.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Makes <paramref name="kind"/> the shader of the quads that follow; true when that ended raylib's batch.</summary>
    public bool Use(Kind kind)
    {
        if (!Enabled || !Load()) kind = Kind.Default;
        if (kind == _current) return false;
        _current = kind;
        // Raylib draws what it has batched with the shader it was batched for.
        Rlgl.DrawRenderBatchActive();
        switch (kind)
        {
            case Kind.Stamp: Raylib.BeginShaderMode(_stamp); break;
            case Kind.Shape: Raylib.BeginShaderMode(_shape); break;
            case Kind.Textured: Raylib.BeginShaderMode(_textured); break;
            default: Raylib.EndShaderMode(); break;
        }
        return true;
    }

    private bool Load()
    {
        if (_loaded) return _ready;
        _loaded = true;
        _stamp = Raylib.LoadShaderFromMemory(Vertex, StampFragment);
        _shape = Raylib.LoadShaderFromMemory(Vertex, ShapeFragment);
        _textured = Raylib.LoadShaderFromMemory(Vertex, TexturedFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        _ready = Built(_stamp, fallback) && Built(_shape, fallback) && Built(_textured, fallback);
        if (!_ready)
        {
            Loopvault.Engine.Log.Line("the interface's shaders did not build: drawing with raylib's own");
            Unload();
        }
        return _ready;
    }

    // Raylib hands back its own shader (or none) for one that did not build.
    private static bool Built(Shader s, uint fallback) => s.Id != 0 && s.Id != fallback;

    private void Unload()
    {
        uint fallback = Rlgl.GetShaderIdDefault();
        foreach (var s in new[] { _stamp, _shape, _textured })
            if (s.Id != 0 && s.Id != fallback) Raylib.UnloadShader(s);
        _stamp = _shape = _textured = default;
    }

    public void Dispose()
    {
        if (_current != Kind.Default) Use(Kind.Default);
        if (_ready) Unload();
        _ready = false;
        _loaded = false;
    }
}
