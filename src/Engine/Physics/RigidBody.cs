using System.Numerics;
using Jitter2.LinearMath;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

/// <summary>
/// Puts its object under physics: the body moves by gravity, forces and contacts, and the engine writes its pose
/// to the transform after each step. Colliders on this object and on descendants without a body of their own
/// make up its shape. Setting the transform teleports the body.
/// </summary>
public sealed class RigidBody : Component
{
    [Serialized("mass"), ValueRange(0, double.PositiveInfinity, AboveMin = true)] private float _mass = 1f;
    [Serialized("isKinematic")] private bool _isKinematic;
    [Serialized("useGravity")] private bool _useGravity = true;
    [Serialized("linearDamping")] private float _linearDamping;
    [Serialized("angularDamping")] private float _angularDamping = 0.05f;
    [Serialized("constraints")] private BodyConstraints _constraints;
    [Serialized("enableCcd")] private bool _enableCcd = true;
    [Serialized("friction")] private float _friction = 0.2f;

    // Values set while no simulated body exists; handed over when it is made.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal BodyLink? Link;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;

    /// <summary>Total mass in kilograms; the colliders share it by volume.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            }
            _mass = value;
            Link?.World.UpdateMass(Link);
        }
    }

    /// <summary>Fastest a body is set moving, in metres or radians per second: far beyond any throw, short of speeds at which the solver's numbers overflow.</summary>
    public const float MaxSpeed = 1000f;

    public Vector3 Velocity
    {
        get => Link is { } l ? (Vector3)l.Native.Velocity : _velocity;
        set
        {
            value = Limited(value, _velocity);
            _velocity = value;
            if (Link is { } l && !_isKinematic)
            {
                l.Native.Velocity = Mask(value, true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is { } l ? (Vector3)l.Native.AngularVelocity : _angularVelocity;
        set
        {
            value = Limited(value, _angularVelocity);
            _angularVelocity = value;
            if (Link is { } l && !_isKinematic)
            {
                l.Native.AngularVelocity = Mask(value, false);
            }
        }
    }

    /// <summary>A velocity within <see cref="MaxSpeed"/>; one that is not a number at all leaves the old one.</summary>
    private static Vector3 Limited(Vector3 value, Vector3 old)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            return old;
        }
        var largest = MathF.Max(MathF.Abs(value.X), MathF.Max(MathF.Abs(value.Y), MathF.Abs(value.Z)));
        if (largest == 0f)
        {
            return value;
        }
        // Scaled first, so a vector whose length would overflow keeps its direction.
        var unit = value / largest;
        var speed = largest * unit.Length();
        return speed > MaxSpeed ? Vector3.Normalize(unit) * MaxSpeed : value;
    }

    /// <summary>A kinematic body is moved only by its transform or MovePosition/MoveRotation, and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            Link?.World.ApplyBodySettings(Link);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Link?.World.ApplyBodySettings(Link);
        }
    }

    /// <summary>Linear velocity lost per second, as a rate (0 keeps it all).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = MathF.Max(0f, value);
            Link?.World.ApplyBodySettings(Link);
        }
    }

    /// <summary>Angular velocity lost per second, as a rate (0 keeps it all).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = MathF.Max(0f, value);
            Link?.World.ApplyBodySettings(Link);
        }
    }

    /// <summary>World axes the body may not move along or turn about. Changing them wakes the body.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Link?.World.ApplyBodySettings(Link);
        }
    }

    /// <summary>Continuous collision detection: fast small bodies do not pass through thin walls.</summary>
    public bool EnableCcd
    {
        get => _enableCcd;
        set
        {
            _enableCcd = value;
            Link?.World.ApplyBodySettings(Link);
        }
    }

    /// <summary>Friction coefficient of the body's contacts (0 slides freely); a pair uses the larger of its two values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0.2f;
            Link?.World.ApplyBodySettings(Link);
        }
    }

    /// <summary>Centre of mass in world space (the transform's position while no body is simulated).</summary>
    public Vector3 WorldCenterOfMass => Link is { } l ? l.Native.Position : Transform.Position;

    /// <summary>Position of the body's transform as the simulation has it.</summary>
    public Vector3 Position => Link is { } l ? l.TransformPosition() : Transform.Position;

    public Quaternion Rotation => Link is { } l ? (Quaternion)l.Native.Orientation : Transform.Rotation;

    public bool IsSleeping => Link is { IsSleeping: true };

    /// <summary>True while the simulation holds a body for this component.</summary>
    public bool IsSimulated => Link is not null;

    public IReadOnlyList<Collider> AttachedColliders => Link?.Colliders ?? (IReadOnlyList<Collider>)Array.Empty<Collider>();

    public void WakeUp() => Link?.Wake();

    public void Sleep()
    {
        if (Link is { } l && !_isKinematic)
        {
            l.Native.Velocity = JVector.Zero;
            l.Native.AngularVelocity = JVector.Zero;
            l.Native.SetActivationState(false);
            l.WakeRequested = false;
        }
    }

    /// <summary>Changes the velocity at once; <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> count one fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(force))
        {
            return;
        }
        var dv = LinearChange(force, mode);
        Velocity = Velocity + dv;
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: the linear change of <see cref="AddForce"/> plus the turn it causes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(force))
        {
            return;
        }
        var dv = LinearChange(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        var dw = AngularChange(torque, mode);
        Velocity = Velocity + dv;
        AngularVelocity = AngularVelocity + dw;
        WakeUp();
    }

    /// <summary>Changes the angular velocity at once; torque and angular impulse go through the inertia in world space.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(torque))
        {
            return;
        }
        AngularVelocity = AngularVelocity + AngularChange(torque, mode);
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// Pushes the body away from an explosion. The strength falls off linearly from <paramref name="explosionForce"/>
    /// at the centre to zero at <paramref name="radius"/> (a radius of zero or less does not fall off); nothing
    /// happens beyond it. The push acts at the point of the body's colliders closest to the centre, pointing away
    /// from the centre moved down by <paramref name="upwardsModifier"/>.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Link is null || _isKinematic)
        {
            return;
        }
        var point = ClosestPointOnColliders(explosionPosition);
        var distance = Vector3.Distance(point, explosionPosition);
        float scale = 1f;
        if (radius > 0f)
        {
            if (distance > radius)
            {
                return;
            }
            scale = 1f - distance / radius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = point - from;
        if (dir.LengthSquared() < 1e-12f)
        {
            dir = WorldCenterOfMass - from;
        }
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * scale), point, mode);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves the body to a world position in the next step; a kinematic body sweeps there and pushes what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        PendingPosition = position;
        WakeUp();
    }

    /// <summary>Turns the body to a world rotation in the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        PendingRotation = Quaternion.Normalize(rotation);
        WakeUp();
    }

    /// <summary>The closest point on this body's colliders, or the centre of mass when it has none.</summary>
    public Vector3 ClosestPointOnColliders(Vector3 point)
    {
        var best = WorldCenterOfMass;
        var bestDistance = float.MaxValue;
        if (Link is { } l)
        {
            foreach (var c in l.Colliders)
            {
                if (c.IsTrigger)
                {
                    continue;
                }
                var p = c.ClosestPoint(point);
                var d = Vector3.DistanceSquared(p, point);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = p;
                }
            }
        }
        return best;
    }

    internal Vector3 InitialVelocity => _velocity;
    internal Vector3 InitialAngularVelocity => _angularVelocity;

    internal void RememberVelocity(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    private bool CanBePushed(Vector3 v) => Link is not null && !_isKinematic && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vector3 LinearChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * (StepTime() / _mass),
        ForceMode.Acceleration => v * StepTime(),
        ForceMode.Impulse => v / _mass,
        _ => v,
    };

    private Vector3 AngularChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => InverseInertiaWorld(v * StepTime()),
        ForceMode.Acceleration => v * StepTime(),
        ForceMode.Impulse => InverseInertiaWorld(v),
        _ => v,
    };

    private float StepTime() => SceneObject.Host?.Time.FixedDeltaTime ?? (1f / 50f);

    private Vector3 InverseInertiaWorld(Vector3 v)
    {
        if (Link is not { } l)
        {
            return v / _mass;
        }
        // I⁻¹ in world space = R · I⁻¹(local) · Rᵀ.
        var q = (Quaternion)l.Native.Orientation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = l.Native.InverseInertia;
        var jl = new JVector(local.X, local.Y, local.Z);
        var r = JVector.Transform(jl, inv);
        return Vector3.Transform((Vector3)r, q);
    }

    internal Vector3 Mask(Vector3 v, bool linear)
    {
        var c = _constraints;
        if (c == BodyConstraints.None)
        {
            return v;
        }
        if (linear)
        {
            return new Vector3(
                (c & BodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
                (c & BodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
                (c & BodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);
        }
        return new Vector3(
            (c & BodyConstraints.FreezeRotationX) != 0 ? 0f : v.X,
            (c & BodyConstraints.FreezeRotationY) != 0 ? 0f : v.Y,
            (c & BodyConstraints.FreezeRotationZ) != 0 ? 0f : v.Z);
    }
}
