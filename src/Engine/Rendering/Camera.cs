using System.Numerics;

namespace Whiskerfling.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Where the scene is seen from, with the projection maths. Conventions are those of a right-handed look-at view
/// (the same as the drawer's): the screen's right is forward × up. Screen points are pixels, origin bottom-left, y up;
/// the z of a screen point is the depth along the view direction. <see cref="FieldOfView"/> and
/// <see cref="OrthographicSize"/> hold for screens at least <see cref="MinAspect"/> wide; a narrower screen sees
/// the same width and more height, so nothing at the sides is cut off.
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Vector3 Target,
    Vector3 Up,
    float FieldOfView,
    bool Orthographic = false,
    float OrthographicSize = 5f,
    float NearClip = 0.1f,
    float FarClip = 500f,
    float MinAspect = 0f)
{
    /// <summary>The view without a camera: perspective, from the −x side looking along +x at the y–z plane.</summary>
    public static CameraView Default { get; } =
        new(new Vector3(-20f, 2f, 0f), new Vector3(0f, 2f, 0f), Vector3.UnitY, 45f, MinAspect: Camera.DefaultMinAspect);

    public Vector3 Forward => MathX.SafeNormalize(Target - Position) is var f && f != Vector3.Zero ? f : Vector3.UnitX;

    /// <summary>The screen's right in the world.</summary>
    public Vector3 Right
    {
        get
        {
            var r = MathX.SafeNormalize(Vector3.Cross(Forward, Up));
            return r == Vector3.Zero ? MathX.SafeNormalize(Vector3.Cross(Forward, Vector3.UnitZ)) : r;
        }
    }

    /// <summary>The screen's up in the world (the given up made square to the view direction).</summary>
    public Vector3 TrueUp => Vector3.Cross(Right, Forward);

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Target, TrueUp);

    public Matrix4x4 ProjectionMatrix(float aspect) => Orthographic
        ? Matrix4x4.CreateOrthographic(2f * OrthographicHalfHeight(aspect) * aspect, 2f * OrthographicHalfHeight(aspect), NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(VerticalFieldOfView(aspect) * MathX.Deg2Rad, aspect, NearClip, FarClip);

    // How much taller than the field of view says a screen of this aspect (width over height) sees.
    private float Widening(float aspect) => aspect > 0f && aspect < MinAspect ? MinAspect / aspect : 1f;

    /// <summary>The vertical field of view, in degrees, on a screen of this aspect (width over height).</summary>
    public float VerticalFieldOfView(float aspect)
    {
        var widening = Widening(aspect);
        if (widening <= 1f)
        {
            return FieldOfView;
        }
        var half = MathF.Atan(MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * widening);
        return 2f * half / MathX.Deg2Rad;
    }

    /// <summary>Half the visible height when orthographic, on a screen of this aspect.</summary>
    public float OrthographicHalfHeight(float aspect) => OrthographicSize * Widening(aspect);

    /// <summary>Pixel position of a world point; z is its depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var rel = world - Position;
        var depth = Vector3.Dot(rel, Forward);
        var x = Vector3.Dot(rel, Right);
        var y = Vector3.Dot(rel, TrueUp);
        var (hx, hy) = HalfExtents(depth, screenSize);
        return new Vector3((x / hx + 1f) * 0.5f * screenSize.X, (y / hy + 1f) * 0.5f * screenSize.Y, depth);
    }

    /// <summary>The world point seen at a pixel, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, Vector2 screenSize)
    {
        var (hx, hy) = HalfExtents(screen.Z, screenSize);
        var nx = screen.X / screenSize.X * 2f - 1f;
        var ny = screen.Y / screenSize.Y * 2f - 1f;
        return Position + Forward * screen.Z + Right * (nx * hx) + TrueUp * (ny * hy);
    }

    /// <summary>The ray from the camera through a pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        if (Orthographic)
        {
            var start = ScreenToWorldPoint(new Vector3(screen, NearClip), screenSize);
            return new Ray(start, Forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen, 1f), screenSize);
        return new Ray(Position, Vector3.Normalize(far - Position));
    }

    // Half width and height of the visible area at a depth.
    private (float X, float Y) HalfExtents(float depth, Vector2 screenSize)
    {
        var aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        var hy = (Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * depth) * Widening(aspect);
        if (MathF.Abs(hy) < 1e-6f)
        {
            hy = 1e-6f;
        }
        return (hy * aspect, hy);
    }
}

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
    [Serialized("background")] private Color _background = new(0.53f, 0.76f, 0.92f);
    [Serialized("orthographic")] private bool _orthographic;
    [Serialized("orthographicSize"), ValueRange(0, double.PositiveInfinity, AboveMin = true)] private float _orthographicSize = 5f;
    [Serialized("nearClip"), ValueRange(0, double.PositiveInfinity, AboveMin = true)] private float _nearClip = 0.1f;
    [Serialized("farClip"), ValueRange(0, double.PositiveInfinity, AboveMin = true)] private float _farClip = 500f;

    private float _shakeStrength;
    private float _shakeDuration;
    private float _shakeTime;

    /// <summary>The camera viewing the current host's scene, if any.</summary>
    public static Camera? Main => GameHost.Current is { } host ? SceneDrawList.For(host).MainCamera : null;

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

    public CameraView View => new(Position, Target, Up, _fieldOfView, _orthographic, _orthographicSize, _nearClip, _farClip, _minAspect);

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
