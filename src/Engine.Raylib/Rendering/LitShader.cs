using System.Numerics;
using Raylib_cs;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Our lighting: one directional light with a soft wrap-around falloff, a sky/ground ambient, a faint highlight and
/// rim. Flat normals (boxes, discs) light a face evenly; smooth ones (round shapes) blend across it. Two-sided surfaces
/// (quads) seen from behind light their front; closed shapes never turn a normal round, or the interpolated normals
/// along their outline would light as facing the ground.
/// </summary>
public sealed class LitShader : IDisposable
{
    // The lighting terms, shared by the vertex and the pixel programs: `light` multiplies the surface colour and
    // `add` is added on top.
    private const string Lighting = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform int twoSided;
        void shade(vec3 position, vec3 normal, out vec3 light, out vec3 add)
        {
            vec3 n = normalize(normal);
            vec3 v = normalize(viewPosition - position);
            if (twoSided != 0 && dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDirection);
            float wrap = clamp((dot(n, l) + 0.4) / 1.4, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), 24.0) * 0.18;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            light = ambient + lightColor * (wrap * wrap);
            add = lightColor * highlight + vec3(rim);
        }
        """;

    public const string VertexLitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragLight;
        out vec3 fragAdd;
        out vec2 fragTexCoord;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            shade(position, vec3(matNormal * vec4(vertexNormal, 0.0)), fragLight, fragAdd);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Without a texture the whole colour is worked out per vertex: the material's colour is the same over a mesh, so
    // interpolating the lit colour equals lighting the interpolated terms, with one value less to carry to every pixel.
    public const string VertexColorVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 light;
            vec3 add;
            shade(position, vec3(matNormal * vec4(vertexNormal, 0.0)), light, add);
            fragColor = vec4(colDiffuse.rgb * light + add, colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string VertexLitTexturedFragmentSource = """
        #version 330
        in vec3 fragLight;
        in vec3 fragAdd;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(base.rgb * fragLight + fragAdd, base.a);
        }
        """;

    public const string PixelLitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PixelLitFragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 light;
            vec3 add;
            shade(fragPosition, fragNormal, light, add);
            finalColor = vec4(base.rgb * light + add, base.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientSky;
    private readonly int _ambientGround;
    private readonly int _viewPosition;
    private readonly int _twoSided;
    private bool? _twoSidedValue;

    public LitShader(Shading shading)
    {
        var (vertex, fragment) = Sources(shading);
        Shading = shading;
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        IsValid = Raylib_cs.Raylib.IsShaderValid(Shader);
        _lightDirection = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientSky = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientSky");
        _ambientGround = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientGround");
        _viewPosition = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewPosition");
        _twoSided = Raylib_cs.Raylib.GetShaderLocation(Shader, "twoSided");
    }

    /// <summary>The vertex and fragment programs of a kind of shading.</summary>
    public static (string Vertex, string Fragment) Sources(Shading shading) => shading switch
    {
        Shading.Vertex => (VertexColorVertexSource, VertexLitFragmentSource),
        Shading.VertexTextured => (VertexLitVertexSource, VertexLitTexturedFragmentSource),
        _ => (PixelLitVertexSource, PixelLitFragmentSource),
    };

    public Shading Shading { get; }

    public Shader Shader { get; }

    /// <summary>False when the driver rejected the program (raylib then uses its default shader).</summary>
    public bool IsValid { get; }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambientSky, Vector3 ambientGround, Vector3 viewPosition)
    {
        Set(_lightDirection, direction);
        Set(_lightColor, color);
        Set(_ambientSky, ambientSky);
        Set(_ambientGround, ambientGround);
        Set(_viewPosition, viewPosition);
    }

    /// <summary>Whether the next meshes are seen from both sides (their back lights like their front).</summary>
    public void SetTwoSided(bool twoSided)
    {
        if (_twoSided < 0 || _twoSidedValue == twoSided)
        {
            return;
        }
        _twoSidedValue = twoSided;
        Raylib_cs.Raylib.SetShaderValue(Shader, _twoSided, twoSided ? 1 : 0, ShaderUniformDataType.Int);
    }

    private void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
}
