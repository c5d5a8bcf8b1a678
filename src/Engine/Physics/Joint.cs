using System.Numerics;
using Jitter2.LinearMath;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

/// <summary>
/// Base of the joints. A joint links the <see cref="RigidBody"/> on its own object to <see cref="ConnectedBody"/>,
/// or to the world when that is empty. Linked bodies do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    [Serialized("connectedBody")] private RigidBody? _connectedBody;

    internal BodyLink? LinkA;
    internal BodyLink? LinkB;
    internal bool Registered;

    /// <summary>The other body, or none to hold on to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value)
            {
                return;
            }
            _connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>True while the simulation holds this joint.</summary>
    public bool IsBuilt => LinkA is not null;

    /// <summary>The body on this joint's object.</summary>
    public RigidBody? Body => GetComponent<RigidBody>();

    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody connected);

    internal abstract void Teardown(Jitter2.World world);

    protected void Rebuild()
    {
        if (Registered && SceneObject?.Host is { } host)
        {
            host.Physics.RebuildJoint(this);
        }
    }

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}
