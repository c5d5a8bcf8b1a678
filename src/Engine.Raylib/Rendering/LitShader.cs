using System.Numerics;
using Raylib_cs;

namespace Whiskerfling.Engine.Raylib;

/// <summary>
/// Our lighting: one directional light with a soft wrap-around falloff, a sky/ground ambient,
/// a faint highlight and rim, all per pixel. Two-sided surfaces (quads) seen from behind light their front; closed
/// shapes never turn a normal round, or the interpolated normals along their outline would light as facing the ground.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const string VertexSource = """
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

    public const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform int twoSided;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            if (twoSided != 0 && dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDirection);
            float wrap = clamp((dot(n, l) + 0.4) / 1.4, 0.0, 1.0);
            float diffuse = wrap * wrap;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 24.0) * 0.18;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * spec + vec3(rim);
            finalColor = vec4(lit, base.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientSky;
    private readonly int _ambientGround;
    private readonly int _viewPosition;
    private readonly int _twoSided;
    private bool? _twoSidedValue;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib_cs.Raylib.IsShaderValid(Shader);
        _lightDirection = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientSky = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientSky");
        _ambientGround = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientGround");
        _viewPosition = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewPosition");
        _twoSided = Raylib_cs.Raylib.GetShaderLocation(Shader, "twoSided");
    }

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
