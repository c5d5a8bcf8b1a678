using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>
/// The scene's camera: placed and aimed by its transform (looking along the transform's forward, +z local),
/// with a field of view, a background colour and a decaying shake. The most recently enabled camera views the scene,
/// so a level carrying its own camera frames itself while it lives.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Levels are framed for 16:9; narrower screens keep that width.</summary>
    public const float DefaultMinAspect = 16f / 9f;

    [Serialized("fieldOfView"), ValueRange(0, 180, AboveMin = true, BelowMax = true)] private float _fieldOfView = 45f;
    [Serialized("minAspect"), ValueRange(0, double.PositiveInfinity)] private float _minAspect = DefaultMinAspect;
    [Serialized("maxWidening"), ValueRange(0, double.PositiveInfinity)] private float _maxWidening;
    [Serialized("bandAnchor"), ValueRange(0, 1)] private float _bandAnchor = 0.5f;
    [Serialized("focusMargin"), ValueRange(0, double.PositiveInfinity)] private float _focusMargin = 1.5f;
    [Serialized("background")] private Color _background = new(0.53f, 0.76f, 0.92f);
    [Serialized("orthographic")] private bool _orthographic;
    [Serialized("orthographicSize"), ValueRange(0, double.PositiveInfinity, AboveMin = true)] private float _orthographicSize = 5f;
    [Serialized("nearClip"), ValueRange(0, double.PositiveInfinity, AboveMin = true)] private float _nearClip = 0.1f;
    [Serialized("farClip"), ValueRange(0, double.PositiveInfinity, AboveMin = true)] private float _farClip = 500f;

    private float _shakeStrength;
    private float _shakeDuration;
    private float _shakeTime;

    /// <summary>The camera viewing the current host's scene, if any.</summary>
    public static Camera? Main => SceneDrawList.For(GameHost.Current).MainCamera;

    /// <summary>The view of the current host: its main camera's, else <see cref="CameraView.Default"/>.</summary>
    public static CameraView CurrentView => Main?.View ?? CameraView.Default;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>
    /// Screens narrower than this aspect (width over height) see as wide a view as this aspect would, and more
    /// height; 0 keeps the field of view whatever the screen.
    /// </summary>
    public float MinAspect
    {
        get => _minAspect;
        set => _minAspect = MathF.Max(0f, value);
    }

    /// <summary>
    /// On a screen narrower than <see cref="MinAspect"/>, the most times the framed height it sees before its sides are
    /// cut (keeping the focus in view); 0 never cuts them.
    /// </summary>
    public float MaxWidening
    {
        get => _maxWidening;
        set => _maxWidening = MathF.Max(0f, value);
    }

    /// <summary>Where the framed band sits on a taller screen: 0 at its bottom, 0.5 in the middle, 1 at the top.</summary>
    public float BandAnchor
    {
        get => _bandAnchor;
        set => _bandAnchor = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>World units kept beside the focus when the sides are cut.</summary>
    public float FocusMargin
    {
        get => _focusMargin;
        set => _focusMargin = MathF.Max(0f, value);
    }

    /// <summary>Two world points a cut view keeps on screen (a level's start and goal); null for none.</summary>
    public (Vector3 A, Vector3 B)? Focus { get; set; }

    public Color Background
    {
        get => _background;
        set => _background = value;
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the visible height when orthographic.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value;
    }

    public float FarClip
    {
        get => _farClip;
        set => _farClip = value;
    }

    /// <summary>The transform's world position plus the shake.</summary>
    public Vector3 Position => Transform.Position + ShakeOffset;

    /// <summary>A point one unit ahead along the view direction.</summary>
    public Vector3 Target => Position + Transform.Forward;

    public Vector3 Up => Transform.Up;

    /// <summary>World offset of the shake this frame; zero when still.</summary>
    public Vector3 ShakeOffset { get; private set; }

    public bool IsShaking => _shakeTime < _shakeDuration;

    public CameraView View => new(Position, Target, Up, _fieldOfView, _orthographic, _orthographicSize, _nearClip, _farClip, _minAspect)
    {
        MaxWidening = _maxWidening > 0f ? _maxWidening : float.PositiveInfinity,
        BandAnchor = _bandAnchor,
        Focus = Focus,
        FocusMargin = _focusMargin,
    };

    /// <summary>Shakes the view by up to <paramref name="strength"/> units, fading to nothing over <paramref name="seconds"/> of real time.</summary>
    public void Shake(float strength, float seconds)
    {
        if (strength <= 0f || seconds <= 0f)
        {
            return;
        }
        // A stronger shake replaces a fading one; a weaker one does not cut a strong one short.
        if (IsShaking && CurrentAmplitude() > strength)
        {
            return;
        }
        _shakeStrength = strength;
        _shakeDuration = seconds;
        _shakeTime = 0f;
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreenPoint(world, Input.ScreenSize);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => View.ScreenToWorldPoint(screen, Input.ScreenSize);

    public Ray ScreenPointToRay(Vector2 screen) => View.ScreenPointToRay(screen, Input.ScreenSize);

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    protected internal override void OnEnable() => SceneDrawList.For(Host).Add(this);

    protected internal override void OnDisable()
    {
        ShakeOffset = Vector3.Zero;
        if (SceneObject.Host is { } host)
        {
            SceneDrawList.For(host).Remove(this);
        }
    }

    protected internal override void OnLateUpdate()
    {
        if (!IsShaking)
        {
            ShakeOffset = Vector3.Zero;
            return;
        }
        _shakeTime += Time.UnscaledDeltaTime;
        if (!IsShaking)
        {
            ShakeOffset = Vector3.Zero;
            return;
        }
        var a = CurrentAmplitude();
        // Two incommensurate wobbles in the screen plane: lively, but the same on every run.
        var t = _shakeTime;
        var view = new CameraView(Transform.Position, Transform.Position + Transform.Forward, Transform.Up, _fieldOfView);
        ShakeOffset = view.Right * (a * MathF.Sin(t * 53f)) + view.TrueUp * (a * MathF.Sin(t * 71f + 1.3f));
    }

    private float CurrentAmplitude()
    {
        var left = 1f - Math.Clamp(_shakeTime / _shakeDuration, 0f, 1f);
        return _shakeStrength * left * left;
    }
}
