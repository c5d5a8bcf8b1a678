using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>
/// Where the scene is seen from, with the projection maths. Conventions are those of a right-handed look-at view
/// (the same as the drawer's): the screen's right is forward × up. Screen points are pixels, origin bottom-left, y up;
/// the z of a screen point is the depth along the view direction. <see cref="FieldOfView"/> and
/// <see cref="OrthographicSize"/> frame a screen at least <see cref="MinAspect"/> wide; a narrower screen sees the
/// same width and more height, but never more than <see cref="MaxWidening"/> times the framed height unless the
/// <see cref="Focus"/> needs it: then the sides are cut, the view sliding sideways (within the framed width) to keep
/// the focus in the middle, and the framed band sits at <see cref="BandAnchor"/> of the taller screen. These rules
/// frame the plane of the focus (else of the target) exactly.
/// <see cref="ForAspect"/> gives the plain view a screen of one shape sees; every method here goes through it.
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

    /// <summary>The look-at matrix of this view as it stands; a screen's is <c>ForAspect(aspect).ViewMatrix</c>.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Target, TrueUp);

    /// <summary>
    /// A screen taller than <see cref="MinAspect"/> sees at most this many times the framed height (beyond it the sides
    /// are cut); infinite keeps the whole framed width.
    /// </summary>
    public float MaxWidening { get; init; } = float.PositiveInfinity;

    /// <summary>Where the framed band sits on a taller screen: 0 at its bottom, 0.5 in the middle, 1 at the top.</summary>
    public float BandAnchor { get; init; } = 0.5f;

    /// <summary>Two world points a cut view keeps on screen, with <see cref="FocusMargin"/> world units beside them.</summary>
    public (Vector3 A, Vector3 B)? Focus { get; init; }

    public float FocusMargin { get; init; } = 1.5f;

    /// <summary>True when the view looks the same whatever the screen's shape (besides its width).</summary>
    public bool IsPlain => MinAspect <= 0f;

    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var v = ForAspect(aspect);
        return v.Orthographic
            ? Matrix4x4.CreateOrthographic(2f * v.OrthographicSize * aspect, 2f * v.OrthographicSize, v.NearClip, v.FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfView(v.FieldOfView * MathX.Deg2Rad, aspect, v.NearClip, v.FarClip);
    }

    /// <summary>The vertical field of view, in degrees, on a screen of this aspect (width over height).</summary>
    public float VerticalFieldOfView(float aspect) => ForAspect(aspect).FieldOfView;

    /// <summary>Half the visible height when orthographic, on a screen of this aspect.</summary>
    public float OrthographicHalfHeight(float aspect) => ForAspect(aspect).OrthographicSize;

    /// <summary>
    /// The plain view (<see cref="IsPlain"/>) a screen of this aspect (width over height) sees: the field of view or
    /// orthographic size it needs, moved sideways and up as the framing rules say. The same view for every screen at
    /// least <see cref="MinAspect"/> wide.
    /// </summary>
    public CameraView ForAspect(float aspect)
    {
        if (IsPlain)
        {
            return this;
        }
        var plain = this with { MinAspect = 0f, MaxWidening = float.PositiveInfinity, Focus = null };
        if (aspect <= 0f || aspect >= MinAspect)
        {
            return plain;
        }
        var full = MinAspect / aspect;
        var depth = FocusDepth();
        // Half the framed height at the focus depth, and the focus's half span across the screen there.
        var framedHalf = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * depth;
        var (centre, halfSpan) = FocusAcross();
        var needed = Focus is null ? 0f : full * (halfSpan + FocusMargin) / (framedHalf * MinAspect);
        var widening = MathF.Min(full, MathF.Max(MaxWidening, needed));
        widening = MathF.Max(widening, 1f);
        // The view slides towards the focus, never past the framed width's edges.
        var room = MathF.Max(0f, framedHalf * MinAspect - widening * framedHalf * aspect);
        var across = Math.Clamp(centre, -room, room);
        var up = (widening - 1f) * framedHalf * (1f - 2f * Math.Clamp(BandAnchor, 0f, 1f));
        var shift = Right * across + TrueUp * up;
        if (Orthographic)
        {
            return plain with { Position = Position + shift, Target = Target + shift, OrthographicSize = OrthographicSize * widening };
        }
        var half = MathF.Atan(MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * widening);
        return plain with { Position = Position + shift, Target = Target + shift, FieldOfView = 2f * half / MathX.Deg2Rad };
    }

    // The depth whose plane the framing rules frame: the focus's (the middle of its two points), else the target's.
    private float FocusDepth()
    {
        var depth = Focus is { } f ? Vector3.Dot((f.A + f.B) * 0.5f - Position, Forward) : Vector3.Distance(Target, Position);
        return depth > NearClip ? depth : 1f;
    }

    // The focus's middle along the screen's right, from the view's centre line, and half its span that way.
    private (float Centre, float HalfSpan) FocusAcross()
    {
        if (Focus is not { } f)
        {
            return (0f, 0f);
        }
        var right = Right;
        var a = Vector3.Dot(f.A - Position, right);
        var b = Vector3.Dot(f.B - Position, right);
        return ((a + b) * 0.5f, MathF.Abs(a - b) * 0.5f);
    }

    /// <summary>Pixel position of a world point; z is its depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var v = ForAspect(AspectOf(screenSize));
        var rel = world - v.Position;
        var depth = Vector3.Dot(rel, v.Forward);
        var x = Vector3.Dot(rel, v.Right);
        var y = Vector3.Dot(rel, v.TrueUp);
        var (hx, hy) = v.HalfExtents(depth, screenSize);
        return new Vector3((x / hx + 1f) * 0.5f * screenSize.X, (y / hy + 1f) * 0.5f * screenSize.Y, depth);
    }

    /// <summary>The world point seen at a pixel, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, Vector2 screenSize)
    {
        var v = ForAspect(AspectOf(screenSize));
        var (hx, hy) = v.HalfExtents(screen.Z, screenSize);
        var nx = screen.X / screenSize.X * 2f - 1f;
        var ny = screen.Y / screenSize.Y * 2f - 1f;
        return v.Position + v.Forward * screen.Z + v.Right * (nx * hx) + v.TrueUp * (ny * hy);
    }

    /// <summary>The ray from the camera through a pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        var v = ForAspect(AspectOf(screenSize));
        if (v.Orthographic)
        {
            var start = v.ScreenToWorldPoint(new Vector3(screen, v.NearClip), screenSize);
            return new Ray(start, v.Forward);
        }
        var far = v.ScreenToWorldPoint(new Vector3(screen, 1f), screenSize);
        return new Ray(v.Position, Vector3.Normalize(far - v.Position));
    }

    private static float AspectOf(Vector2 screenSize) => screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;

    // Half width and height of the visible area at a depth, for a plain view.
    private (float X, float Y) HalfExtents(float depth, Vector2 screenSize)
    {
        var hy = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * depth;
        if (MathF.Abs(hy) < 1e-6f)
        {
            hy = 1e-6f;
        }
        return (hy * AspectOf(screenSize), hy);
    }
}
