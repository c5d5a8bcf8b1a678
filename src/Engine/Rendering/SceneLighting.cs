using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>The scene's light: one directional light, an ambient colour and a two-colour sky. The most recently enabled one is in force.</summary>
public sealed class SceneLighting : Component
{
    [Serialized("lightDirection")] private Vector3 _lightDirection = new(0.4f, -1f, 0.3f);
    [Serialized("lightColor")] private Color _lightColor = Color.White;
    [Serialized("lightIntensity")] private float _lightIntensity = 1f;
    [Serialized("ambient")] private Color _ambient = new(0.45f, 0.45f, 0.5f);
    [Serialized("ambientSource")] private AmbientSource _ambientSource = AmbientSource.Color;
    [Serialized("skyTop")] private Color _skyTop = new(0.36f, 0.62f, 0.9f);
    [Serialized("skyBottom")] private Color _skyBottom = new(0.85f, 0.92f, 0.98f);

    /// <summary>The lighting of the current host, if any.</summary>
    public static SceneLighting? Current => SceneDrawList.For(GameHost.Current).Lighting;

    /// <summary>Unit direction the light travels in (from the light towards the scene).</summary>
    public Vector3 LightDirection
    {
        get => MathX.SafeNormalize(_lightDirection) is var d && d != Vector3.Zero ? d : -Vector3.UnitY;
        set => _lightDirection = value;
    }

    public Color LightColor
    {
        get => _lightColor;
        set => _lightColor = value;
    }

    public float LightIntensity
    {
        get => _lightIntensity;
        set => _lightIntensity = value;
    }

    public Color Ambient
    {
        get => _ambient;
        set => _ambient = value;
    }

    public AmbientSource AmbientSource
    {
        get => _ambientSource;
        set => _ambientSource = value;
    }

    public Color SkyTop
    {
        get => _skyTop;
        set => _skyTop = value;
    }

    public Color SkyBottom
    {
        get => _skyBottom;
        set => _skyBottom = value;
    }

    /// <summary>Grows on each <see cref="UpdateEnvironment"/>, so a drawer knows to rebuild what it derived.</summary>
    public int EnvironmentVersion { get; private set; }

    /// <summary>Recomputes the environment light; with a sky source the ambient colour becomes the sky's mean.</summary>
    public void UpdateEnvironment()
    {
        if (_ambientSource == AmbientSource.Sky)
        {
            _ambient = Color.Lerp(_skyTop, _skyBottom, 0.5f).WithAlpha(1f);
        }
        EnvironmentVersion++;
    }

    protected internal override void OnEnable() => SceneDrawList.For(Host).Add(this);

    protected internal override void OnDisable()
    {
        if (SceneObject.Host is { } host)
        {
            SceneDrawList.For(host).Remove(this);
        }
    }
}
