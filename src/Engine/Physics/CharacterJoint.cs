using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

/// <summary>
/// A ball-and-socket joint with a twist range about <see cref="Axis"/> and a swing cone: <see cref="Swing1Limit"/>
/// about <see cref="SwingAxis"/>, <see cref="Swing2Limit"/> about the axis at right angles to both. Limits are in
/// degrees and may be changed while the joint runs.
/// </summary>
public sealed class CharacterJoint : Joint
{
    [Serialized("anchor")] private Vector3 _anchor;
    [Serialized("connectedAnchor")] private Vector3 _connectedAnchor;
    [Serialized("autoConfigureConnectedAnchor")] private bool _autoConfigureConnectedAnchor = true;
    [Serialized("axis")] private Vector3 _axis = Vector3.UnitX;
    [Serialized("swingAxis")] private Vector3 _swingAxis = Vector3.UnitY;
    [Serialized("lowTwistLimit")] private JointLimit _lowTwistLimit = new(-20f);
    [Serialized("highTwistLimit")] private JointLimit _highTwistLimit = new(70f);
    [Serialized("swing1Limit")] private JointLimit _swing1Limit = new(40f);
    [Serialized("swing2Limit")] private JointLimit _swing2Limit = new(40f);

    private BallSocket? _socket;
    private TwistAngle? _twist;
    private EllipticalConeLimit? _cone;

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Rebuild(); }
    }

    /// <summary>The pivot in the connected body's local space (world space without one); used when not configured automatically.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _autoConfigureConnectedAnchor = false; Rebuild(); }
    }

    /// <summary>When set, the connected pivot is wherever <see cref="Anchor"/> is when the joint comes alive.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; Rebuild(); }
    }

    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Rebuild(); }
    }

    /// <summary>Axis of <see cref="Swing1Limit"/> in this object's local space.</summary>
    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set { _swingAxis = value; Rebuild(); }
    }

    public JointLimit LowTwistLimit
    {
        get => _lowTwistLimit;
        set { _lowTwistLimit = value; ApplyLimits(); }
    }

    public JointLimit HighTwistLimit
    {
        get => _highTwistLimit;
        set { _highTwistLimit = value; ApplyLimits(); }
    }

    public JointLimit Swing1Limit
    {
        get => _swing1Limit;
        set { _swing1Limit = value; ApplyLimits(); }
    }

    public JointLimit Swing2Limit
    {
        get => _swing2Limit;
        set { _swing2Limit = value; ApplyLimits(); }
    }

    /// <summary>The current twist of the connected pair in degrees, or 0 while the joint is not simulated.</summary>
    public float TwistAngle => _twist is { } t ? (float)t.Angle * MathX.Rad2Deg : 0f;

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody connected)
    {
        var t = Transform;
        var anchor = t.TransformPoint(_anchor);
        var axis = MathX.SafeNormalize(t.TransformDirection(_axis));
        if (axis == Vector3.Zero)
        {
            axis = t.Right;
        }
        var swing = MathX.SafeNormalize(t.TransformDirection(_swingAxis));
        // The twist axis tilts towards swing × axis when turning about the swing axis.
        var reference = MathX.SafeNormalize(Vector3.Cross(swing, axis));
        if (reference == Vector3.Zero)
        {
            reference = MathX.SafeNormalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        }

        _socket = world.CreateConstraint<BallSocket>(connected, own);
        _socket.Initialize(J(anchor));
        if (!_autoConfigureConnectedAnchor)
        {
            var connectedAnchor = connected == world.NullBody ? _connectedAnchor : ConnectedTransformPoint(_connectedAnchor);
            _socket.Anchor1 = J(connectedAnchor);
        }

        _twist = world.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(connected, own);
        _twist.Initialize(J(axis), J(axis), TwistRange());

        _cone = world.CreateConstraint<EllipticalConeLimit>(connected, own);
        _cone.Initialize(J(axis), J(reference), SwingRange(_swing1Limit), SwingRange(_swing2Limit));
    }

    internal override void Teardown(Jitter2.World world)
    {
        foreach (var c in new Constraint?[] { _socket, _twist, _cone })
        {
            if (c is { IsValid: true })
            {
                world.Remove(c);
            }
        }
        _socket = null;
        _twist = null;
        _cone = null;
    }

    private Vector3 ConnectedTransformPoint(Vector3 local) => ConnectedBody is { } cb ? cb.Transform.TransformPoint(local) : local;

    private AngularLimit TwistRange()
    {
        var low = Math.Clamp(_lowTwistLimit.Limit, -180f, 180f);
        var high = Math.Clamp(_highTwistLimit.Limit, -180f, 180f);
        return low <= high ? AngularLimit.FromDegree(low, high) : AngularLimit.FromDegree(high, low);
    }

    private static AngularLimit SwingRange(JointLimit limit) =>
        AngularLimit.FromDegree(0f, Math.Clamp(MathF.Abs(limit.Limit), 0.5f, 179f));

    private void ApplyLimits()
    {
        if (_twist is { IsValid: true } t)
        {
            t.Limit = TwistRange();
        }
        if (_cone is { IsValid: true } c)
        {
            c.SetLimits(SwingRange(_swing1Limit), SwingRange(_swing2Limit));
        }
        LinkA?.Wake();
        LinkB?.Wake();
    }
}
