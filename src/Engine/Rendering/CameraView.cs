using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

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
