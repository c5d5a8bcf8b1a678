using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

/// <summary>One simulated body and what it serves: a <see cref="RigidBody"/> component, or a single static collider.</summary>
internal sealed class BodyLink
{
    public BodyLink(PhysicsWorld world, Jitter2.Dynamics.RigidBody native, RigidBody? component, Transform transform, int order)
    {
        World = world;
        Native = native;
        Component = component;
        Transform = transform;
        Order = order;
    }

    public PhysicsWorld World { get; }
    public Jitter2.Dynamics.RigidBody Native { get; }

    /// <summary>The component, or none for static geometry.</summary>
    public RigidBody? Component { get; }

    /// <summary>The transform whose pose the body has.</summary>
    public Transform Transform { get; }

    public int Order { get; }
    public readonly List<Collider> Colliders = [];
    public readonly List<Joint> Joints = [];

    /// <summary>Bodies linked to this one by a joint; they do not collide with it. One entry per joint.</summary>
    public readonly List<BodyLink> Jointed = [];

    /// <summary>Centre of mass in the transform's frame (rotated, unscaled).</summary>
    public Vector3 ComLocal;

    public int SeenVersion = -1;
    public int Depth;
    public bool Teleported;
    public bool HasKinematicTarget;
    public Vector3 KinematicPosition;
    public Quaternion KinematicRotation;

    /// <summary>Velocities and centre before the running step.</summary>
    public Vector3 PreVelocity, PreAngularVelocity, PreCenter;

    /// <summary>Woken since the last step; the simulation takes it up at the start of the next.</summary>
    public bool WakeRequested;

    public bool IsStatic => Component is null;

    public bool IsSleeping => !Native.IsActive && !WakeRequested;

    public void Wake()
    {
        if (!IsStatic)
        {
            Native.SetActivationState(true);
            WakeRequested = true;
        }
    }
    public bool IsKinematic => Component is { IsKinematic: true };
    public bool IsDynamic => Component is { IsKinematic: false };

    /// <summary>Where the transform belongs for the body's current pose.</summary>
    public Vector3 TransformPosition()
    {
        var q = (Quaternion)Native.Orientation;
        return (Vector3)Native.Position - Vector3.Transform(ComLocal, q);
    }

    public void SetPose(Vector3 transformPosition, Quaternion rotation)
    {
        Native.Orientation = rotation;
        Native.Position = transformPosition + Vector3.Transform(ComLocal, rotation);
    }
}

/// <summary>A collider's shape in the simulation: the collider's geometry placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    /// <summary>Shape centre in the body transform's frame, before the centre-of-mass shift.</summary>
    public Vector3 BodyLocalCenter;

    public Quaternion BodyLocalRotation = Quaternion.Identity;

    /// <summary>Solid volume, for sharing out the body's mass.</summary>
    public float Volume;
}
